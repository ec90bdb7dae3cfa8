using System.Numerics;
using Engine;
using Engine.Painting;

/// <summary>A drop of paint thrown past a splash: where it lands in the effect's own space and its radius as a share.</summary>
[Serializable]
public struct PaintDrop
{
    public Vector3 offset;
    public float radius;

    public PaintDrop(Vector3 offset, float radius)
    {
        this.offset = offset;
        this.radius = radius;
    }
}

/// <summary>
/// Starts an effect's particle bursts once the effect has been placed. A pooled effect is switched on before its
/// spawner moves it, so bursts fired on activation would start where the effect last was; this fires them at the
/// frame's pre-render point instead, where placement, colour and size set after the spawn have all landed. Burst
/// sizes and speeds follow each system's world scale, and a pop effect can take the colour of the bubble it marks.
/// </summary>
public sealed class EffectPlayer : Behaviour
{
    /// <summary>Systems whose colours follow the bubble popped where the effect plays.</summary>
    public ParticleSystem[] tintedSystems = [];

    /// <summary>Look for the popped bubble under the effect and tint <see cref="tintedSystems"/> with its colour.</summary>
    public bool tintFromPoppedBubble;

    /// <summary>How far the second tint colour moves toward white, so a burst is not one flat colour.</summary>
    public float tintHighlight = 0.25f;

    /// <summary>Turned by a random angle about the view axis at each play, so repeated effects do not look stamped.</summary>
    public Transform? spin;

    /// <summary>
    /// A paint sphere on this object that is also laid at each of <see cref="drops"/> in turn when the effect plays,
    /// then put back: one sphere paints the splash and every drop, and the effect stays one object that is cheap to
    /// switch on from a pool. Its own paint at the centre is unaffected, whichever is laid first.
    /// </summary>
    public PaintSphere? dropSphere;

    public PaintDrop[] drops = [];

    [NonSerialized] Authored[] _systems = [];

    // Each system with what it was made with, which a play scales: one array, since every pooled copy keeps one.
    struct Authored
    {
        public ParticleSystem system;
        public Vector2 size, speed;
        public float shape;
    }

    // Gathers the systems before they are copied into an array of their count.
    static readonly List<ParticleSystem> _found = [];
    [NonSerialized] bool _queued;

    static readonly List<EffectPlayer> _pending = new();

    static EffectPlayer()
    {
        Runtime.AddSystem(FramePhase.PreRender, PlayPending);
        Runtime.AddResetHook(static () => _pending.Clear());
    }

    protected override void Awake()
    {
        gameObject.GetComponentsInChildren(true, _found);
        _systems = new Authored[_found.Count];
        for (int i = 0; i < _systems.Length; i++)
        {
            var ps = _found[i];
            ps.playOnAwake = false;
            _systems[i] = new Authored { system = ps, size = ps.startSize, speed = ps.startSpeed, shape = ps.shapeRadius };
        }
        _found.Clear();
    }

    // Switching on only queues the effect (once, however often it is switched in a frame); an effect switched off
    // again before the pre-render point is skipped there.
    protected override void OnEnable()
    {
        if (_queued) return;
        _queued = true;
        _pending.Add(this);
    }

    // A copy destroyed before the pre-render point must not stay referenced by the queue.
    protected override void OnDestroy()
    {
        if (!_queued) return;
        _queued = false;
        _pending.Remove(this);
    }

    /// <summary>Fires every burst now, at the systems' current placement, scale and colours.</summary>
    public void Play()
    {
        // The turn about the view axis moves no burst's start and no paint centre, only the direction drops go.
        if (spin is not null && spin.IsLive())
            spin.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Range(0f, MathF.Tau));
        if (tintFromPoppedBubble && PoppedBubble.TryGetColor(transform.position, out var color)) Tint(color);
        for (int i = 0; i < _systems.Length; i++)
        {
            ref readonly var authored = ref _systems[i];
            var ps = authored.system;
            if (!ps.IsLive() || !ps.isActiveAndEnabled) continue;
            float s = ps.transform.lossyScale.X;
            ps.startSize = authored.size * s;
            ps.startSpeed = authored.speed * s;
            ps.shapeRadius = authored.shape * s;
            ps.Clear();
            ps.Play();
        }
        if (dropSphere is not null && dropSphere.IsLive()) PaintDrops(dropSphere);
    }

    // The sphere paints where its object is: the object visits each drop's place and comes back.
    void PaintDrops(PaintSphere sphere)
    {
        var t = transform;
        var home = t.position;
        float radius = sphere.radius;
        foreach (var drop in drops)
        {
            var at = t.TransformPoint(drop.offset);
            t.position = at;
            sphere.radius = radius * drop.radius;
            sphere.PaintNow();
            t.position = home;
        }
        sphere.radius = radius;
    }

    /// <summary>Colours the tinted systems: from the colour itself to a lighter shade of it, alpha kept.</summary>
    public void Tint(Color color)
    {
        foreach (var ps in tintedSystems)
        {
            if (!ps.IsLive()) continue;
            float a = ps.startColor.a;
            var light = Color.Lerp(color, Color.white, tintHighlight);
            ps.startColor = new Color(color.r, color.g, color.b, a);
            ps.startColor2 = new Color(light.r, light.g, light.b, a);
            ps.randomBetweenColors = true;
        }
    }

    static void PlayPending()
    {
        // Playing never enables or disables effects, so the list stays still while it is walked.
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            e._queued = false;
            if (e.IsLive() && e.isActiveAndEnabled) e.Play();
        }
        _pending.Clear();
    }
}
