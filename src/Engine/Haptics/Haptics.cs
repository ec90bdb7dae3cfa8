using System.Numerics;

namespace Engine.Haptics;

/// <summary>The preset pattern a device without continuous haptics plays instead.</summary>
public enum HapticType
{
    None,
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>What a recorded haptics call asked for.</summary>
public enum HapticCallKind { Continuous, Update, Stop }

/// <summary>
/// One call of the haptics API as made, with whether it played (false while haptics are switched off).
/// The frame is the engine frame count at the call.
/// </summary>
public readonly record struct HapticCall(
    HapticCallKind kind,
    float intensity,
    float sharpness,
    float duration,
    HapticType fallbackType,
    bool alsoRumble,
    int controllerId,
    bool threaded,
    bool fullIntensity,
    bool played,
    int frame);

/// <summary>A device that can play haptics; a mobile backend supplies one. Without one the desktop shows a camera shake.</summary>
public interface IHapticDevice
{
    void PlayContinuous(float intensity, float sharpness, float duration, HapticType fallbackType, bool alsoRumble, int controllerId, bool threaded, bool fullIntensity);
    void UpdateContinuous(float intensity, float sharpness);
    void Stop(bool alsoRumble);
}

/// <summary>
/// Haptics: a continuous haptic (intensity and sharpness 0..1, a duration, a fallback pattern), its update and stop,
/// and a global switch. Every call is recorded. Without a device (the desktop) a continuous haptic shows as a short
/// shake of the main camera, scaled by intensity and fading over the duration; the shake is applied only while the
/// 3D scene is drawn, so game code always sees the camera where it put it.
/// </summary>
public static class Haptics
{
    const int MaxRecord = 1024;

    // Full size from the start: recording a call during play never grows the list.
    static readonly List<HapticCall> _calls = new(MaxRecord);
    static bool _enabled = true;

    static bool _playing;
    static float _intensity, _sharpness, _duration;
    static double _elapsed;
    static int _startFrame;
    static Behaviour? _host;

    static GameObject? _camera;
    static bool _shakeApplied;
    static Vector3 _savedLocalPosition;
    static Vector3 _offset;

    static Haptics()
    {
        Runtime.AddSystem(FramePhase.PreRender, ApplyShake);
        Runtime.AddSystem(FramePhase.GuiBegin, RestoreCamera);
        Runtime.AddResetHook(ResetState);
    }

    /// <summary>The global switch. Switching off stops a running haptic; calls made while off are recorded but do not play.</summary>
    public static bool hapticsEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value && _playing) StopPlaying(false);
        }
    }

    /// <summary>The device backend; null on the desktop, where haptics show as a camera shake.</summary>
    public static IHapticDevice? device { get; set; }

    /// <summary>Whether the desktop shows haptics as a camera shake.</summary>
    public static bool cameraShake { get; set; } = true;

    /// <summary>Largest shake offset in world units, at intensity 1.</summary>
    public static float shakeAmplitude { get; set; } = 0.12f;

    /// <summary>Tag of the camera that shakes.</summary>
    public static string cameraTag { get; set; } = "MainCamera";

    /// <summary>The recorded calls, oldest first (the most recent ones only, in long runs).</summary>
    public static IReadOnlyList<HapticCall> calls => _calls;

    /// <summary>Forgets the recorded calls.</summary>
    public static void ClearCalls() => _calls.Clear();

    /// <summary>True while a continuous haptic plays.</summary>
    public static bool isPlaying => _playing;

    /// <summary>The camera offset drawn this frame (zero when not shaking).</summary>
    public static Vector3 shakeOffset => _offset;

    /// <summary>
    /// Plays a continuous haptic. fallbackType is what a device without continuous haptics plays instead. A host, when
    /// given, ends the haptic early if its object is deactivated or destroyed. The rumble, controller, thread and
    /// full-intensity options go to the device.
    /// </summary>
    public static void ContinuousHaptic(float intensity, float sharpness, float duration, HapticType fallbackType = HapticType.None,
        Behaviour? host = null, bool alsoRumble = false, int controllerId = -1, bool threaded = false, bool fullIntensity = true)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "duration must be zero or more");
        intensity = Mathf.Clamp01(intensity);
        sharpness = Mathf.Clamp01(sharpness);
        Record(new HapticCall(HapticCallKind.Continuous, intensity, sharpness, duration, fallbackType, alsoRumble, controllerId, threaded, fullIntensity, _enabled, Time.frameCount));
        if (!_enabled) return;
        _playing = duration > 0;
        _intensity = intensity;
        _sharpness = sharpness;
        _duration = duration;
        _elapsed = 0;
        _startFrame = Time.frameCount;
        _host = host;
        device?.PlayContinuous(intensity, sharpness, duration, fallbackType, alsoRumble, controllerId, threaded, fullIntensity);
    }

    /// <summary>Changes the intensity and sharpness of the running continuous haptic.</summary>
    public static void UpdateContinuousHaptic(float intensity, float sharpness)
    {
        intensity = Mathf.Clamp01(intensity);
        sharpness = Mathf.Clamp01(sharpness);
        bool plays = _enabled && _playing;
        Record(new HapticCall(HapticCallKind.Update, intensity, sharpness, 0, HapticType.None, false, -1, false, true, plays, Time.frameCount));
        if (!plays) return;
        _intensity = intensity;
        _sharpness = sharpness;
        device?.UpdateContinuous(intensity, sharpness);
    }

    /// <summary>Stops the continuous haptic.</summary>
    public static void StopContinuousHaptic(bool alsoRumble = false)
    {
        Record(new HapticCall(HapticCallKind.Stop, 0, 0, 0, HapticType.None, alsoRumble, -1, false, true, _enabled, Time.frameCount));
        StopPlaying(alsoRumble);
    }

    static void StopPlaying(bool alsoRumble)
    {
        bool was = _playing;
        _playing = false;
        _host = null;
        if (was) device?.Stop(alsoRumble);
    }

    static void Record(HapticCall call)
    {
        if (_calls.Count >= MaxRecord) _calls.RemoveRange(0, MaxRecord / 2);
        _calls.Add(call);
    }

    static void ApplyShake()
    {
        _offset = Vector3.Zero;
        if (!_playing) return;
        if (_host is not null && (!_host.IsLive() || !_host.gameObject.activeInHierarchy))
        {
            StopPlaying(false);
            return;
        }
        if (Time.frameCount != _startFrame) _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= _duration - 1e-5)
        {
            _playing = false;
            _host = null;
            return;
        }
        if (device is not null || !cameraShake) return;

        var cam = FindCamera();
        if (cam is null) return;
        float fade = 1f - (float)(_elapsed / _duration);
        // Each axis gets 1/√2 so that the offset's length never passes the amplitude.
        float amplitude = shakeAmplitude * _intensity * fade * 0.70710677f;
        // Sharper haptics shake faster; two unrelated frequencies keep the path from looking like a line.
        float hz = Mathf.LerpUnclamped(10f, 30f, _sharpness);
        double phase = 2 * System.Math.PI * hz * _elapsed;
        float ox = amplitude * (float)System.Math.Sin(phase + 0.5);
        float oy = amplitude * (float)System.Math.Sin(phase * 1.37 + 2.1);
        var t = cam.transform;
        _offset = t.right * ox + t.up * oy;
        _savedLocalPosition = t.localPosition;
        t.position += _offset;
        _shakeApplied = true;
    }

    static void RestoreCamera()
    {
        if (!_shakeApplied) return;
        _shakeApplied = false;
        if (_camera.IsLive()) _camera!.transform.localPosition = _savedLocalPosition;
    }

    static GameObject? FindCamera()
    {
        if (_camera.IsLive() && _camera!.activeInHierarchy && _camera.tag == cameraTag) return _camera;
        _camera = GameObject.FindWithTag(cameraTag);
        return _camera;
    }

    static void ResetState()
    {
        RestoreCamera();
        _calls.Clear();
        _enabled = true;
        _playing = false;
        _host = null;
        _camera = null;
        _offset = Vector3.Zero;
        device = null;
        cameraShake = true;
        shakeAmplitude = 0.12f;
        cameraTag = "MainCamera";
    }
}
