using System.Collections;
using System.Numerics;
using Engine;
using Engine.Haptics;

// Minimal effect spawning (copies destroyed after their time, no pool yet) and haptics.
public sealed partial class GameController
{
    public GameObject? SpawnEffect(Vector3 position, EffectPrefabInfo info)
    {
        if (!info.template.IsLive() || info.duration == 0) return null;
        var go = Instantiate(info.template!);
        go.transform.position = position;
        spawnedEffects.Add(new SpawnEffectInfo(go, info.duration));
        if (despawnEffectRoutine is null) despawnEffectRoutine = StartCoroutine(CheckDespawnEffect());
        return go;
    }

    public void ShowPopEffect(Vector3 position) => SpawnEffect(position, popEffect);

    public void ShowBonusPopEffect(Vector3 position) => SpawnEffect(position, bonusPopEffect);

    public void DespawnEffect(GameObject? go)
    {
        if (go is null) return;
        int i = spawnedEffects.FindIndex(e => e.go == go);
        if (i >= 0) spawnedEffects.RemoveAt(i);
        Destroy(go);
    }

    public IEnumerator CheckDespawnEffect()
    {
        while (spawnedEffects.Count > 0)
        {
            yield return null;
            for (int i = spawnedEffects.Count - 1; i >= 0; i--)
            {
                var e = spawnedEffects[i];
                float left = e.duration - Time.deltaTime;
                if (left <= 0)
                {
                    Destroy(e.go);
                    spawnedEffects.RemoveAt(i);
                }
                else spawnedEffects[i] = new SpawnEffectInfo(e.go, left);
            }
        }
        despawnEffectRoutine = null;
    }

    public static void StartVibrate(float intensity, float sharpness, float duration, HapticType hapticType) =>
        Haptics.ContinuousHaptic(intensity, sharpness, duration, hapticType);

    public static void StopVibrate() => Haptics.StopContinuousHaptic(false);
}
