using System.Numerics;

namespace Engine;

/// <summary>What a track of a clip drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Transform local position; channels x, y, z.</summary>
    LocalPosition,
    /// <summary>Transform local scale; channels x, y, z.</summary>
    LocalScale,
    /// <summary>Transform local rotation as Euler angles in degrees; channels x, y, z.</summary>
    LocalEulerAngles,
    /// <summary>UI rectangle anchored position; channels x, y.</summary>
    AnchoredPosition,
    /// <summary>Opacity, one channel: of the object's <see cref="IAlphaTarget"/> (a canvas group), else its <see cref="IColorTarget"/> (a UI graphic).</summary>
    Alpha,
    /// <summary>Colour of the object's <see cref="IColorTarget"/> (a UI graphic); channels r, g, b, a.</summary>
    Color,
    /// <summary>The object's active flag (on above 0.5); one channel.</summary>
    Active,
}

/// <summary>One animated property of one object in the player's hierarchy, one curve per channel (a missing curve leaves that channel alone).</summary>
public sealed class AnimationTrack
{
    /// <summary>Path of the object below the player's object, names separated by '/'; empty for the player's own object.</summary>
    public readonly string path;
    public readonly AnimatedProperty property;
    internal readonly AnimationCurve?[] channels;

    internal AnimationTrack(string path, AnimatedProperty property)
    {
        this.path = path;
        this.property = property;
        channels = new AnimationCurve?[ChannelCount(property)];
    }

    public IReadOnlyList<AnimationCurve?> curves => channels;

    internal static int ChannelCount(AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition or AnimatedProperty.LocalScale or AnimatedProperty.LocalEulerAngles => 3,
        AnimatedProperty.AnchoredPosition => 2,
        AnimatedProperty.Color => 4,
        _ => 1,
    };
}

/// <summary>A call a clip makes when its time passes: the named method, with the string, on the behaviours of the player's object.</summary>
public readonly record struct AnimationEvent(float time, string functionName, string stringParameter = "");

/// <summary>
/// Keyframed tracks (position, scale, rotation, anchored position, alpha, colour, active) of a player's object and its
/// children, and events at set times. An asset: shared by every player that holds it.
/// </summary>
public sealed class AnimationClip : IAsset
{
    readonly List<AnimationTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();
    float? _length;

    public string name;

    /// <summary>Loops when true; otherwise the player stops at the end, holding the last pose.</summary>
    public bool loop;

    public AnimationClip(string name = "", bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0;
            foreach (var t in _tracks)
                foreach (var c in t.channels)
                    if (c is not null && c.length > max) max = c.length;
            foreach (var e in _events)
                if (e.time > max) max = e.time;
            return max;
        }
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "length must be zero or more");
            _length = value;
        }
    }

    public IReadOnlyList<AnimationTrack> tracks => _tracks;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>Sets the curve of one channel of a property of the object at path.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, int channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var track = Track(path ?? "", property);
        if ((uint)channel >= (uint)track.channels.Length)
            throw new ArgumentOutOfRangeException(nameof(channel), $"{property} has {track.channels.Length} channel(s)");
        track.channels[channel] = curve;
        return this;
    }

    /// <summary>Adds an event; events at the same time run in the order added.</summary>
    public AnimationClip AddEvent(float time, string functionName, string stringParameter = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (time < 0 || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), "event time must be zero or more");
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > time) i--;
        _events.Insert(i, new AnimationEvent(time, functionName, stringParameter ?? ""));
        return this;
    }

    public AnimationClip LocalPosition(string path, params (float time, Vector3 value)[] keys) => LocalPosition(path, CurveInterpolation.Linear, keys);

    public AnimationClip LocalPosition(string path, CurveInterpolation mode, params (float time, Vector3 value)[] keys) =>
        Vector3Keys(path, AnimatedProperty.LocalPosition, mode, keys);

    public AnimationClip LocalScale(string path, params (float time, Vector3 value)[] keys) => LocalScale(path, CurveInterpolation.Linear, keys);

    public AnimationClip LocalScale(string path, CurveInterpolation mode, params (float time, Vector3 value)[] keys) =>
        Vector3Keys(path, AnimatedProperty.LocalScale, mode, keys);

    public AnimationClip LocalEulerAngles(string path, params (float time, Vector3 value)[] keys) =>
        Vector3Keys(path, AnimatedProperty.LocalEulerAngles, CurveInterpolation.Linear, keys);

    public AnimationClip AnchoredPosition(string path, params (float time, Vector2 value)[] keys)
    {
        for (int c = 0; c < 2; c++)
        {
            int ch = c;
            SetCurve(path, AnimatedProperty.AnchoredPosition, ch, new AnimationCurve(CurveInterpolation.Linear, keys.Select(k => new Keyframe(k.time, ch == 0 ? k.value.X : k.value.Y)).ToArray()));
        }
        return this;
    }

    public AnimationClip Alpha(string path, params (float time, float value)[] keys) => Alpha(path, CurveInterpolation.Linear, keys);

    public AnimationClip Alpha(string path, CurveInterpolation mode, params (float time, float value)[] keys) =>
        SetCurve(path, AnimatedProperty.Alpha, 0, new AnimationCurve(mode, keys.Select(k => new Keyframe(k.time, k.value)).ToArray()));

    public AnimationClip Color(string path, params (float time, Color value)[] keys) => Color(path, CurveInterpolation.Linear, keys);

    public AnimationClip Color(string path, CurveInterpolation mode, params (float time, Color value)[] keys)
    {
        for (int c = 0; c < 4; c++)
        {
            int ch = c;
            SetCurve(path, AnimatedProperty.Color, ch, new AnimationCurve(mode, keys.Select(k => new Keyframe(k.time, Channel(k.value, ch))).ToArray()));
        }
        return this;
    }

    public AnimationClip Active(string path, params (float time, bool value)[] keys) =>
        SetCurve(path, AnimatedProperty.Active, 0, new AnimationCurve(CurveInterpolation.Constant, keys.Select(k => new Keyframe(k.time, k.value ? 1 : 0)).ToArray()));

    AnimationClip Vector3Keys(string path, AnimatedProperty property, CurveInterpolation mode, (float time, Vector3 value)[] keys)
    {
        for (int c = 0; c < 3; c++)
        {
            int ch = c;
            SetCurve(path, property, ch, new AnimationCurve(mode, keys.Select(k => new Keyframe(k.time, ch == 0 ? k.value.X : ch == 1 ? k.value.Y : k.value.Z)).ToArray()));
        }
        return this;
    }

    static float Channel(Color c, int i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

    AnimationTrack Track(string path, AnimatedProperty property)
    {
        foreach (var t in _tracks)
            if (t.path == path && t.property == property) return t;
        var track = new AnimationTrack(path, property);
        _tracks.Add(track);
        return track;
    }
}
