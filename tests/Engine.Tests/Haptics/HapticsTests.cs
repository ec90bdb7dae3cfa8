/*
 * Drives the static Haptics class a frame at a time and checks what it leaves behind: the recorded
 * calls, the isPlaying flag and the camera's place while a scene is drawn. With no device set, a
 * running haptic shows as a shake of the main camera, which CameraSpy samples from inside
 * DrawScene. NewCamera has to run before the frames of a test that looks at drawn positions, since
 * it installs the spy as the renderer. With a FakeDevice set, the calls go there instead and the
 * camera must stay at its home position.
 */
using System.Numerics;
using Engine;
using Engine.Haptics;
using Engine.Platform;
using TestKit;

namespace Engine.Tests.Haptics;

using Haptics = Engine.Haptics.Haptics;

public sealed class HapticsTests : EngineTest
{
    static readonly Vector3 CameraHome = new(0, 1, 10);

    /// <summary>Records where the main camera is while the 3D scene is drawn.</summary>
    sealed class CameraSpy(Transform cam) : IFrameRenderer
    {
        /// <summary>
        /// Grows by one position per drawn scene, so the last entry belongs to the latest frame;
        /// tests clear it to judge only the frames that follow.
        /// </summary>
        public readonly List<Vector3> drawnAt = new();
        public void DrawScene() => drawnAt.Add(cam.position);
        public void DrawGui() { }
    }

    static (Transform cam, CameraSpy spy) NewCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.transform;
        cam.position = CameraHome;
        var spy = new CameraSpy(cam);
        Runtime.renderer = spy;
        return (cam, spy);
    }

    [Fact]
    public void A_continuous_haptic_is_recorded_and_plays_for_its_duration()
    {
        Haptics.ContinuousHaptic(0.1f, 0.2f, 0.2f, HapticType.SoftImpact);

        var call = Assert.Single(Haptics.calls);
        // Comparing the whole call by value also pins what is recorded for the arguments left out
        // above.
        Assert.Equal(new HapticCall(HapticCallKind.Continuous, 0.1f, 0.2f, 0.2f, HapticType.SoftImpact, false, -1, false, true, true, 0), call);
        Assert.True(Haptics.isPlaying);
        // The 0.2 s haptic outlives eleven frames and ends on the twelfth, which fits a step of
        // 1/60 s (12 / 60 = 0.2).
        Frames(11);
        Assert.True(Haptics.isPlaying);
        Frames(1);
        Assert.False(Haptics.isPlaying);
    }

    [Fact]
    public void Switched_off_calls_are_recorded_as_not_played_and_switching_off_stops_a_running_haptic()
    {
        var (cam, spy) = NewCamera();
        Haptics.ContinuousHaptic(1f, 1f, 1f);
        Frames(2);
        Haptics.hapticsEnabled = false;
        Assert.False(Haptics.isPlaying);

        Haptics.ContinuousHaptic(0.5f, 0.2f, 0.5f, HapticType.SoftImpact);
        // The two frames before the switch-off were drawn with the shake on, so their samples must
        // go before the stillness check.
        spy.drawnAt.Clear();
        Frames(10);

        Assert.False(Haptics.calls[^1].played);
        Assert.False(Haptics.isPlaying);
        Assert.All(spy.drawnAt, p => Assert.Equal(CameraHome, p));
        Assert.Equal(CameraHome, cam.position);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_desktop_shake_is_scaled_by_intensity_shows_only_while_drawing_and_ends_with_the_haptic(float intensity)
    {
        var (cam, spy) = NewCamera();
        Haptics.ContinuousHaptic(intensity, 0.2f, 0.5f, HapticType.SoftImpact);

        float largest = 0;
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            largest = MathF.Max(largest, Vector3.Distance(spy.drawnAt[^1], CameraHome));
            Assert.Equal(CameraHome, cam.position); // restored exactly after drawing
        }
        // At intensity 0.5 the largest offset must lie between 0.15 and about 0.5 of
        // shakeAmplitude. The lower bound proves there is a visible shake, and the factor 1.001
        // leaves room for float rounding.
        Assert.InRange(largest, 0.3f * Haptics.shakeAmplitude * intensity, Haptics.shakeAmplitude * intensity * 1.001f);

        spy.drawnAt.Clear();
        Frames(5);
        Assert.All(spy.drawnAt, p => Assert.Equal(CameraHome, p));
    }

    sealed class Dolly : Behaviour
    {
        /// <summary>
        /// Adds to the position it finds, so a shake that put back an outdated position after
        /// drawing would swallow these steps.
        /// </summary>
        protected internal override void LateUpdate() => transform.position += new Vector3(0.01f, 0, 0);
    }

    [Fact]
    public void A_camera_moved_by_game_code_during_a_shake_keeps_its_own_movement()
    {
        var (cam, _) = NewCamera();
        cam.gameObject.AddComponent<Dolly>();
        Haptics.ContinuousHaptic(1f, 1f, 0.25f);
        Frames(20);
        // Twenty steps of 0.01 make 0.2. The 0.25 s haptic covers about fifteen of those frames,
        // so the range holds only if no shake offset stays in the position during or after it.
        Assert.InRange(cam.position.X, 0.1999f, 0.2001f);
        Assert.Equal(CameraHome.Y, cam.position.Y);
    }

    [Fact]
    public void Stop_ends_the_shake_at_once()
    {
        var (_, spy) = NewCamera();
        Haptics.ContinuousHaptic(1f, 0.5f, 2f);
        Frames(3);
        Assert.NotEqual(CameraHome, spy.drawnAt[^1]);

        Haptics.StopContinuousHaptic();
        // A new sample appears only when a scene is drawn, so one frame must pass before the
        // camera can be judged.
        Frames(1);
        Assert.Equal(CameraHome, spy.drawnAt[^1]);
        Assert.Equal(HapticCallKind.Stop, Haptics.calls[^1].kind);
        Assert.False(Haptics.isPlaying);
    }

    sealed class FakeDevice : IHapticDevice
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Logs only the first four arguments, so the list comparison says nothing about the rest.
        /// </summary>
        public void PlayContinuous(float intensity, float sharpness, float duration, HapticType fallbackType, bool alsoRumble, int controllerId, bool threaded, bool fullIntensity) =>
            got.Add($"play {intensity} {sharpness} {duration} {fallbackType}");
        public void UpdateContinuous(float intensity, float sharpness) => got.Add($"update {intensity} {sharpness}");
        public void Stop(bool alsoRumble) => got.Add("stop");
    }

    [Fact]
    public void With_a_device_the_calls_go_to_it_and_the_camera_stays_still()
    {
        var (_, spy) = NewCamera();
        var device = new FakeDevice();
        Haptics.device = device;

        Haptics.ContinuousHaptic(0.5f, 0.2f, 0.5f, HapticType.SoftImpact);
        Haptics.UpdateContinuousHaptic(0.7f, 0.1f);
        Frames(5);
        Haptics.StopContinuousHaptic();

        Assert.Equal(["play 0.5 0.2 0.5 SoftImpact", "update 0.7 0.1", "stop"], device.got);
        Assert.All(spy.drawnAt, p => Assert.Equal(CameraHome, p));
    }

    [Fact]
    public void A_host_that_goes_inactive_ends_the_haptic_and_values_are_clamped()
    {
        NewCamera();
        var host = new GameObject("host").AddComponent<Dolly>();
        // Intensity 3 is recorded as 1 and sharpness -1 as 0. The 5 s duration is far longer than
        // the three frames run here, so the haptic can only have ended through its host.
        Haptics.ContinuousHaptic(3f, -1f, 5f, HapticType.HeavyImpact, host);
        Assert.Equal(1f, Haptics.calls[^1].intensity);
        Assert.Equal(0f, Haptics.calls[^1].sharpness);
        Frames(2);
        host.gameObject.SetActive(false);
        Frames(1);
        Assert.False(Haptics.isPlaying);
        // A negative duration is refused with an exception, unlike the out-of-range intensity and
        // sharpness, which are clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Haptics.ContinuousHaptic(1f, 1f, -1f));
    }
}
