using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

// Paint splashes and bomb blasts.
public sealed partial class GameController
{
    // Bubbles within this distance of a bomb's contact point go with its blast.
    const float BombRadius = 2f;

    // Overlap results of one blast, copied into its own hit list before the blast's first wait.
    Collider[] _bombOverlap = new Collider[64];

    /// <summary>Spawns the paint effect at a world position and plays it in the given colour and size.</summary>
    public void ShowPaintEffect(Vector3 position, Color color, float scale)
    {
        var go = SpawnEffect(position, paintEffect);
        if (go is null) return;
        var effect = go.GetComponent<PaintEffect>();
        effect?.PlayEffect(color, scale);
    }

    /// <summary>A bomb bubble's pop: its sound, its blast effect and the timed chain of pops around it.</summary>
    public void ExplodeBomb(Vector3 position)
    {
        SoundManager.Instance?.PlaySound("fx_bomb");
        SpawnEffect(position, bombEffect);
        StartCoroutine(ExplodeBombRoutine(position));
    }

    /// <summary>
    /// Takes every bubble within 2 units out of play at once, then pops them one by one in random
    /// order, <see cref="bombDelayTime"/> after the blast and <see cref="bombGapTime"/> apart. Turn changes wait
    /// until every running blast has ended.
    /// </summary>
    public IEnumerator ExplodeBombRoutine(Vector3 position)
    {
        int found;
        while ((found = Physics.OverlapSphereNonAlloc(position, BombRadius, _bombOverlap, raycastLayerMask)) == _bombOverlap.Length)
            _bombOverlap = new Collider[_bombOverlap.Length * 2];

        var hits = new List<(Bubble bubble, float sqrMagnitude)>(found);
        for (int i = 0; i < found; i++)
        {
            var bubble = _bombOverlap[i].GetComponentInParent<Bubble>();
            _bombOverlap[i] = null!;
            if (bubble is null) continue;
            float sqr = Vector3.DistanceSquared(bubble.transform.position, position);
            // Nearest first; equal distances keep the order found.
            int at = hits.Count;
            while (at > 0 && hits[at - 1].sqrMagnitude > sqr) at--;
            hits.Insert(at, (bubble, sqr));
            bubble.ReservePop();
        }
        for (int i = 0; i < hits.Count; i++)
            Log.Info("hitBubble " + i.ToString(CultureInfo.InvariantCulture) + " sqrMagnitude : " + hits[i].sqrMagnitude.ToString(CultureInfo.InvariantCulture));

        waitFinishBombEffectCount++;
        yield return YieldInstructionCache.GetTimedWait(bombDelayTime);

        while (hits.Count > 0)
        {
            int pick = Random.Range(0, hits.Count);
            var bubble = hits[pick].bubble;
            hits.RemoveAt(pick);
            if (bubble.IsLive()) bubble.Pop();
            if (hits.Count > 0) yield return YieldInstructionCache.GetTimedWait(bombGapTime);
        }
        OnFinishBombEffect();
    }
}
