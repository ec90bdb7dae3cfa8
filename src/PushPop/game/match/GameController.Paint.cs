using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

// Minimal paint splash and bomb blast.
public sealed partial class GameController
{
    public void ShowPaintEffect(Vector3 position, Color color, float scale)
    {
        _ = color; _ = scale;
        SpawnEffect(position, paintEffect);
    }

    public void ExplodeBomb(Vector3 position)
    {
        SoundManager.Instance?.PlaySound("fx_bomb");
        SpawnEffect(position, bombEffect);
        StartCoroutine(ExplodeBombRoutine(position));
    }

    public IEnumerator ExplodeBombRoutine(Vector3 position)
    {
        var hits = new List<(Bubble bubble, float sqr)>();
        foreach (var c in Physics.OverlapSphere(position, 2f, raycastLayerMask))
        {
            var b = c.GetComponentInParent<Bubble>();
            if (b is null) continue;
            hits.Add((b, Vector3.DistanceSquared(b.transform.position, position)));
            b.ReservePop();
        }
        hits.Sort((x, y) => x.sqr.CompareTo(y.sqr));
        for (int i = 0; i < hits.Count; i++) Log.Info("hitBubble " + i.ToString(CultureInfo.InvariantCulture) + " sqrMagnitude : " + hits[i].sqr.ToString(CultureInfo.InvariantCulture));
        waitFinishBombEffectCount++;
        yield return YieldInstructionCache.GetTimedWait(bombDelayTime);
        while (hits.Count > 0)
        {
            int pick = Random.Range(0, hits.Count);
            var b = hits[pick].bubble;
            hits.RemoveAt(pick);
            if (b.IsLive()) b.Pop();
            if (hits.Count > 0) yield return YieldInstructionCache.GetTimedWait(bombGapTime);
        }
        OnFinishBombEffect();
    }
}
