/*
 * Tests how the controller spawns, times and returns pooled effects, and which haptic calls it
 * makes. SpawnEffect takes a copy from the effect pool and lists it in spawnedEffects, and one
 * shared routine counts the listed copies down and hands them back. The tests move time on with
 * Frames and Seconds, then read the list, the routine handle and the pool. The frame counts rest
 * on a step of 1/60 s, so an effect of 0.5 s lasts 30 frames.
 */
using System.Numerics;
using Engine;
using Engine.Haptics;

namespace PushPop.Tests.Effects;

public sealed class EffectSpawnTests : EffectsFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one begins with a freshly started
    /// match and an empty effect list.
    /// </summary>
    public EffectSpawnTests() => StartWithEffects(Level(Grid(3, 3)));

    /// <summary>
    /// Each row breaks one condition and keeps the other good: no template with a valid time, then
    /// a template with zero time.
    /// </summary>
    public static TheoryData<bool, float> SwitchedOff => new() { { false, 0.5f }, { true, 0f } };

    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void An_effect_without_a_template_or_with_no_time_spawns_nothing_and_starts_no_routine(bool withTemplate, float duration)
    {
        var info = new EffectPrefabInfo(withTemplate ? Blank() : null, duration);
        Assert.Null(controller.SpawnEffect(Vector3.Zero, info));
        Assert.Equal(0, Listed);
        Assert.Null(controller.despawnEffectRoutine);
        Assert.False(NaPoolManagerKnowsEffect());
    }

    /// <summary>
    /// CheckInstance comes first so that Instance is read only when a manager exists. False
    /// therefore means either no manager or a manager without the effect pool's key.
    /// </summary>
    static bool NaPoolManagerKnowsEffect() =>
        Vantle.PoolManager.NaPoolManager.CheckInstance() && Vantle.PoolManager.NaPoolManager.Instance!.ContainsKey(GameController.effectPoolKey);

    [Fact]
    public void A_spawned_effect_comes_from_the_effect_pool_at_the_given_place_and_is_listed_with_its_time()
    {
        var go = controller.SpawnEffect(new Vector3(2, -3, 0.5f), new EffectPrefabInfo(Blank(), 0.5f))!;
        Assert.Equal(new Vector3(2, -3, 0.5f), go.transform.position);
        Assert.Equal("effect Pool", go.transform.parent!.name);
        Assert.Same(effectPool.transform, go.transform.parent);
        Assert.Equal(0.5f, controller.spawnedEffects.Single().duration);
        Assert.NotNull(controller.despawnEffectRoutine);
    }

    [Fact]
    public void Effects_spawned_in_one_frame_go_back_together_once_their_time_is_up_and_the_routine_ends_then()
    {
        var info = new EffectPrefabInfo(Blank(), 0.5f);
        var copies = Enumerable.Range(0, 3).Select(i => controller.SpawnEffect(new Vector3(i, 0, 0), info)!).ToArray();
        Assert.Equal(3, copies.Distinct().Count());

        // 0.5 s is 30 frames: after 29 the copies must still be active, and the 30th returns all
        // three at once.
        Frames(29);
        Assert.All(copies, c => Assert.True(c.activeSelf));
        Assert.NotNull(controller.despawnEffectRoutine);
        Frames(1);
        Assert.All(copies, c => Assert.False(c.activeSelf));
        Assert.Equal(0, Listed);
        Assert.Null(controller.despawnEffectRoutine);
        // The pool files copies under their template's name. Three waiting copies show that each
        // one came back and that no extra was made.
        Assert.Equal(3, effectPool.PrefabPools["Blank"].DespawnedPool.Count);
    }

    [Fact]
    public void An_effect_spawned_while_the_countdown_runs_joins_it_from_the_next_frame_on()
    {
        var info = new EffectPrefabInfo(Blank(), 0.5f);
        var early = controller.SpawnEffect(Vector3.Zero, info)!;
        // The handle is kept to prove that the second spawn joins the running routine and does not
        // start another.
        var routine = controller.despawnEffectRoutine;
        Frames(10);
        var late = controller.SpawnEffect(Vector3.One, info)!;
        Assert.Same(routine, controller.despawnEffectRoutine);

        // The early effect ends at frame 30 (10 + 20). The late one was spawned after frame 10, so
        // it is still active at frame 39 and goes at frame 40, having had its own full 30 frames.
        Frames(20);
        Assert.False(early.activeSelf);
        Assert.True(late.activeSelf);
        Frames(9);
        Assert.True(late.activeSelf);
        Frames(1);
        Assert.False(late.activeSelf);
        Assert.Null(controller.despawnEffectRoutine);
    }

    [Fact]
    public void DespawnEffect_returns_an_effect_at_once_listed_or_not_and_ignores_nothing()
    {
        var info = new EffectPrefabInfo(Blank(), 0.5f);
        var listed = controller.SpawnEffect(Vector3.Zero, info)!;
        var kept = controller.SpawnEffect(Vector3.Zero, info)!;
        controller.DespawnEffect(listed);
        Assert.False(listed.activeSelf);
        Assert.Same(kept, controller.spawnedEffects.Single().go);

        // Spawning straight from the pool bypasses the controller, so this copy never enters
        // spawnedEffects, yet DespawnEffect must still return it.
        var unlisted = effectPool.Spawn(info.template, 0)!;
        controller.DespawnEffect(unlisted);
        Assert.False(unlisted.activeSelf);
        controller.DespawnEffect(null);
        Assert.Single(controller.spawnedEffects);
    }

    [Fact]
    public void A_warm_pool_hands_the_same_copy_back_and_makes_no_new_one()
    {
        var info = controller.popEffect;
        var first = controller.SpawnEffect(Vector3.Zero, info)!;
        Seconds(info.duration + 0.05f);
        Assert.False(first.activeSelf);
        // Counted once the first copy is back, 0.05 s after its time ran out. Count does not
        // change when a waiting copy is taken out, so a higher number later would mean a new copy
        // was made.
        int before = effectPool.Count;

        var again = controller.SpawnEffect(new Vector3(1, 1, 0), info);
        Assert.Same(first, again);
        Assert.Equal(before, effectPool.Count);
    }

    [Fact]
    public void The_countdown_starts_again_after_the_controllers_object_was_switched_off_and_on()
    {
        var info = new EffectPrefabInfo(Blank(), 0.2f);
        controller.SpawnEffect(Vector3.Zero, info);
        controller.gameObject.SetActive(false);
        controller.gameObject.SetActive(true);
        // Switching the object off ends the routine but leaves its finished handle in the field. A
        // null check alone would take the countdown for running, so a later spawn has to look at
        // isDone as well.
        Assert.True(controller.despawnEffectRoutine!.isDone);

        var second = controller.SpawnEffect(Vector3.Zero, info)!;
        Assert.False(controller.despawnEffectRoutine!.isDone);
        Seconds(0.25f);
        Assert.False(second.activeSelf);
        // The first effect, whose countdown was cut short, must leave the list too, not only the
        // second.
        Assert.Equal(0, Listed);
    }

    public static TheoryData<float, float, float, HapticType> Pulses => new()
    {
        { 0.1f, 0.2f, 0.2f, HapticType.SoftImpact },
        { 0.5f, 0.2f, 0.5f, HapticType.SoftImpact },
        { 1f, 0.7f, 0.05f, HapticType.HeavyImpact },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void StartVibrate_asks_for_a_continuous_haptic_without_host_rumble_or_thread_at_full_intensity(float intensity, float sharpness, float duration, HapticType type)
    {
        // Clears earlier calls so that Single sees only the pulse started below.
        Haptics.ClearCalls();
        GameController.StartVibrate(intensity, sharpness, duration, type);
        var call = Haptics.calls.Single();
        // The record includes the frame number, so no frame may pass between StartVibrate and this
        // comparison.
        Assert.Equal(new HapticCall(HapticCallKind.Continuous, intensity, sharpness, duration, type, false, -1, false, true, true, Time.frameCount), call);
        Assert.True(Haptics.isPlaying);

        GameController.StopVibrate();
        Assert.Equal(HapticCallKind.Stop, Haptics.calls[^1].kind);
        Assert.False(Haptics.calls[^1].alsoRumble);
        Assert.False(Haptics.isPlaying);
    }
}
