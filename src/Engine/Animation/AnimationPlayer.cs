using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Plays animation clips on its object and the objects below it. Clips advance in the frame's tween phase (after
/// Update and routines, before LateUpdate), from the frame after Play; Play applies the clip's first pose at once.
/// An event whose time is passed calls the named method on every behaviour of this object that has one, with the
/// event's string when the method takes one string.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    /// <summary>The clip Play() and playAutomatically use.</summary>
    public AnimationClip? clip;

    /// <summary>Clips playable by name.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Plays the default clip whenever the player becomes enabled and active.</summary>
    public bool playAutomatically = true;

    /// <summary>Playback rate; 1 is normal, 0 holds.</summary>
    public float speed = 1f;

    /// <summary>Advance on unscaled frame time.</summary>
    public bool unscaledTime;

    /// <summary>Tolerance for summed frame times against key and event times.</summary>
    const double Eps = 1e-5;

    [NonSerialized] AnimationClip? _current;
    [NonSerialized] double _time;
    [NonSerialized] double _eventCursor;
    [NonSerialized] bool _playing;
    [NonSerialized] int _playFrame = -1;
    [NonSerialized] int _generation;
    [NonSerialized] Dictionary<AnimationClip, Binding[]>? _bindings;

    struct Binding
    {
        public AnimationTrack track;
        public Transform? transform;
        public IAlphaTarget? alpha;
        public IColorTarget? color;
    }

    static readonly List<AnimationPlayer> _enabled = new();
    static readonly Dictionary<(Type, string), (MethodInfo? method, bool takesString)> _receivers = new();

    static AnimationPlayer()
    {
        Runtime.AddSystem(FramePhase.Tweens, StepAll);
        Runtime.AddResetHook(() => _enabled.Clear());
    }

    /// <summary>True while a clip plays.</summary>
    public bool isPlaying => _playing;

    /// <summary>The clip playing or last played.</summary>
    public AnimationClip? currentClip => _current;

    /// <summary>Seconds into the current clip (within the cycle for a looping clip).</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            _time = System.Math.Max(0, value);
            _eventCursor = _time;
        }
    }

    public int clipCount => clips.Count;

    /// <summary>Adds a clip playable by its name.</summary>
    public void AddClip(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        if (!clips.Contains(newClip)) clips.Add(newClip);
    }

    /// <summary>The clip with the name among <see cref="clips"/> and the default clip, or null.</summary>
    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in clips)
            if (c is not null && c.name == clipName) return c;
        return clip is not null && clip.name == clipName ? clip : null;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Log.Warning($"AnimationPlayer on '{name}' has no default clip to play.");
            return false;
        }
        StartClip(clip);
        return true;
    }

    /// <summary>Plays the named clip from its start (restarting it when it already plays); false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var c = GetClip(clipName);
        if (c is null)
        {
            Log.Warning($"AnimationPlayer on '{name}' has no clip named '{clipName}'.");
            return false;
        }
        StartClip(c);
        return true;
    }

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlaying(string clipName) => _playing && _current is not null && _current.name == clipName;

    /// <summary>Stops playing; the pose stays as it is.</summary>
    public void Stop()
    {
        _playing = false;
        _generation++;
    }

    /// <summary>Stops the named clip if it is the one playing.</summary>
    public void Stop(string clipName)
    {
        if (IsPlaying(clipName)) Stop();
    }

    /// <summary>Applies the pose of the current clip at the current time.</summary>
    public void Sample()
    {
        if (_current is not null) Apply(_current, (float)_time);
    }

    void StartClip(AnimationClip c)
    {
        _current = c;
        _time = 0;
        _eventCursor = -1;
        _playing = true;
        _generation++;
        _playFrame = Time.frameCount;
        Apply(c, 0f);
    }

    protected internal override void OnEnable()
    {
        _enabled.Add(this);
        if (playAutomatically && clip is not null) StartClip(clip);
    }

    protected internal override void OnDisable()
    {
        int i = _enabled.IndexOf(this);
        if (i >= 0) _enabled[i] = null!;
        _playing = false;
        _generation++;
    }

    static void StepAll()
    {
        int frame = Time.frameCount;
        int n = _enabled.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _enabled[i];
            if (p is null || !p._playing || p._playFrame == frame) continue;
            try { p.Advance(p.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in AnimationPlayer on '{p.gameObjectRef.name}': {e.Message}\n{e.StackTrace}");
            }
        }
        _enabled.RemoveAll(static p => p is null);
    }

    void Advance(float dt)
    {
        var c = _current!;
        int gen = _generation;
        double len = c.length;
        _time += dt * System.Math.Max(0f, speed);

        if (c.loop && len > 0)
        {
            // Each cycle passed in this frame runs its remaining events, then the next cycle starts from 0.
            int guard = 0;
            while (_time >= len - Eps && guard++ < 1000)
            {
                Fire(c, _eventCursor, len, gen);
                if (gen != _generation) return;
                _time = System.Math.Max(0, _time - len);
                _eventCursor = -1;
            }
            Apply(c, (float)_time);
            Fire(c, _eventCursor, _time, gen);
            if (gen == _generation) _eventCursor = _time;
            return;
        }

        bool end = _time >= len - Eps;
        if (end) _time = len;
        Apply(c, (float)_time);
        Fire(c, _eventCursor, _time, gen);
        if (gen != _generation) return;
        _eventCursor = _time;
        if (end) _playing = false;
    }

    /// <summary>Runs the events in (from, to]; stops early when a handler plays or stops this player.</summary>
    void Fire(AnimationClip c, double from, double to, int gen)
    {
        var events = c.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time <= from || e.time > to + Eps) continue;
            _eventCursor = e.time;
            SendEvent(e);
            if (gen != _generation || !this.IsLive()) return;
        }
    }

    void SendEvent(AnimationEvent e)
    {
        // A copy: a receiver may add or remove components.
        var targets = gameObjectRef.components.ToArray();
        bool received = false;
        foreach (var comp in targets)
        {
            if (comp is not Behaviour b || b.destroyed) continue;
            var (method, takesString) = Receiver(b.GetType(), e.functionName);
            if (method is null) continue;
            received = true;
            try { method.Invoke(b, takesString ? [e.stringParameter] : null); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                var inner = ex.InnerException;
                Log.Error($"{inner.GetType().Name} in {b.GetType().Name}.{e.functionName} (animation event): {inner.Message}\n{inner.StackTrace}");
            }
        }
        if (!received) Log.Warning($"AnimationEvent '{e.functionName}' on '{gameObjectRef.name}' has no receiver.");
    }

    static (MethodInfo?, bool) Receiver(Type type, string methodName)
    {
        if (_receivers.TryGetValue((type, methodName), out var r)) return r;
        MethodInfo? found = null;
        bool takesString = false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && found is null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) { found = m; takesString = true; break; }
                if (ps.Length == 0 && found is null) found = m;
            }
        r = (found, takesString);
        _receivers[(type, methodName)] = r;
        return r;
    }

    void Apply(AnimationClip c, float t)
    {
        var bindings = Bindings(c);
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            var tr = b.transform;
            if (tr is null || !tr.IsLive()) continue;
            var ch = b.track.channels;
            switch (b.track.property)
            {
                case AnimatedProperty.LocalPosition: tr.localPosition = Eval3(ch, tr.localPosition, t); break;
                case AnimatedProperty.LocalScale: tr.localScale = Eval3(ch, tr.localScale, t); break;
                case AnimatedProperty.LocalEulerAngles:
                    if (ch[0] is not null || ch[1] is not null || ch[2] is not null)
                        tr.localRotation = VectorMath.Euler(Eval3(ch, tr.localEulerAngles, t));
                    break;
                case AnimatedProperty.AnchoredPosition:
                    if (tr is RectTransform rt)
                    {
                        var v = rt.anchoredPosition;
                        if (ch[0] is { } x) v.X = x.Evaluate(t);
                        if (ch[1] is { } y) v.Y = y.Evaluate(t);
                        rt.anchoredPosition = v;
                    }
                    break;
                case AnimatedProperty.Alpha:
                    if (ch[0] is not { } a) break;
                    if (b.alpha is not null) b.alpha.alpha = a.Evaluate(t);
                    else if (b.color is not null)
                    {
                        var col = b.color.color;
                        col.a = a.Evaluate(t);
                        b.color.color = col;
                    }
                    break;
                case AnimatedProperty.Color:
                    if (b.color is not null) b.color.color = EvalColor(ch, b.color.color, t);
                    break;
                case AnimatedProperty.Active:
                    if (ch[0] is { } on) tr.gameObject.SetActive(on.Evaluate(t) > 0.5f);
                    break;
            }
        }
    }

    static Color EvalColor(AnimationCurve?[] ch, Color col, float t)
    {
        if (ch[0] is { } r) col.r = r.Evaluate(t);
        if (ch[1] is { } g) col.g = g.Evaluate(t);
        if (ch[2] is { } bl) col.b = bl.Evaluate(t);
        if (ch[3] is { } al) col.a = al.Evaluate(t);
        return col;
    }

    static Vector3 Eval3(AnimationCurve?[] ch, Vector3 current, float t)
    {
        if (ch[0] is { } x) current.X = x.Evaluate(t);
        if (ch[1] is { } y) current.Y = y.Evaluate(t);
        if (ch[2] is { } z) current.Z = z.Evaluate(t);
        return current;
    }

    Binding[] Bindings(AnimationClip c)
    {
        _bindings ??= new Dictionary<AnimationClip, Binding[]>();
        if (_bindings.TryGetValue(c, out var cached) && StillBound(cached)) return cached;
        var tracks = c.tracks;
        var result = new Binding[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var tr = track.path.Length == 0 ? transform : transform.Find(track.path);
            result[i].track = track;
            result[i].transform = tr;
            if (tr is not null)
            {
                var go = tr.gameObject;
                result[i].alpha = go.GetComponent<IAlphaTarget>();
                result[i].color = go.GetComponent<IColorTarget>();
            }
        }
        _bindings[c] = result;
        return result;
    }

    static bool StillBound(Binding[] bindings)
    {
        foreach (var b in bindings)
        {
            if (b.transform is not null && !b.transform.IsLive()) return false;
            if (b.alpha is EngineObject a && !a.IsLive()) return false;
            if (b.color is EngineObject col && !col.IsLive()) return false;
        }
        return true;
    }
}
