using System.Collections;
using System.Numerics;
using Engine;
using Engine.Haptics;
using Vantle.PoolManager;

// Pooled pop, coin, paint and bomb effects, each returned to the "effect" pool when its time is up; haptic pulses.
public sealed partial class GameController
{
    /// <summary>Spawns the effect from the "effect" pool at a world position and lists it for its countdown; null when the effect is off or the pool yields nothing.</summary>
    public GameObject? SpawnEffect(Vector3 position, EffectPrefabInfo info)
    {
        if (!info.template.IsLive() || info.duration == 0) return null;
        var pool = NaPoolManager.Instance?[effectPoolKey];
        var go = pool?.Spawn(info.template, 0);
        if (go is null) return null;

        go.transform.position = position;
        spawnedEffects.Add(new SpawnEffectInfo(go, info.duration));
        // A handle that is done was stopped from outside (the controller's object went inactive): start afresh.
        if (despawnEffectRoutine is null || despawnEffectRoutine.isDone) despawnEffectRoutine = StartCoroutine(CheckDespawnEffect());
        return go;
    }

    public void ShowPopEffect(Vector3 position) => SpawnEffect(position, popEffect);

    public void ShowBonusPopEffect(Vector3 position) => SpawnEffect(position, bonusPopEffect);

    /// <summary>Returns an effect to the pool before its time, unlisting it.</summary>
    public void DespawnEffect(GameObject? go)
    {
        if (go is null) return;
        for (int i = 0; i < spawnedEffects.Count; i++)
        {
            if (spawnedEffects[i].go != go) continue;
            spawnedEffects.RemoveAt(i);
            break;
        }
        NaPoolManager.Instance?[effectPoolKey]?.Despawn(go);
    }

    /// <summary>Counts every listed effect down once a frame and returns those whose time is up; ends when none is left.</summary>
    public IEnumerator CheckDespawnEffect()
    {
        // One reusable enumerator: a pop after a quiet spell restarts the countdown without making a new one.
        if (despawnEffectRoutine is not null && !despawnEffectRoutine.isDone) return new DespawnEffectCountdown(this);
        var routine = _despawnEffectRoutineObject ??= new DespawnEffectCountdown(this);
        routine.Reset();
        return routine;
    }

    DespawnEffectCountdown? _despawnEffectRoutineObject;

    // Advances the countdown by one frame; false once the list is empty.
    bool StepDespawnEffects()
    {
        float dt = Time.deltaTime;
        NaSpawnPool? pool = null;
        for (int i = spawnedEffects.Count - 1; i >= 0; i--)
        {
            var e = spawnedEffects[i];
            float left = e.duration - dt;
            if (left <= 0)
            {
                pool ??= NaPoolManager.Instance?[effectPoolKey];
                pool?.Despawn(e.go);
                spawnedEffects.RemoveAt(i);
            }
            else
            {
                spawnedEffects[i] = new SpawnEffectInfo(e.go, left);
            }
        }
        return spawnedEffects.Count > 0;
    }

    /// <summary>Plays the haptics package's continuous haptic; hapticType is what devices without continuous haptics play.</summary>
    public static void StartVibrate(float intensity, float sharpness, float duration, HapticType hapticType) =>
        Haptics.ContinuousHaptic(intensity, sharpness, duration, hapticType, null, false, -1, false, true);

    public static void StopVibrate() => Haptics.StopContinuousHaptic(false);

    // The despawn routine as a resettable enumerator: wait a frame, count down, repeat while effects are listed.
    sealed class DespawnEffectCountdown : IEnumerator
    {
        readonly GameController _owner;
        bool _waited;

        public DespawnEffectCountdown(GameController owner) => _owner = owner;

        public object? Current => null;

        public bool MoveNext()
        {
            if (_waited)
            {
                _waited = false;
                if (_owner.StepDespawnEffects())
                {
                    _waited = true;
                    return true;
                }
                Finish();
                return false;
            }
            if (_owner.spawnedEffects.Count == 0)
            {
                Finish();
                return false;
            }
            _waited = true;
            return true;
        }

        void Finish() => _owner.despawnEffectRoutine = null;

        public void Reset() => _waited = false;
    }
}
