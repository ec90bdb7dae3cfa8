using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float startSize;
    public float age;
    public float lifetime;
    public float rotation;
    public float angularVelocity;
}

/// <summary>
/// Bursts of simple particles simulated on the CPU: a start colour, speed, size and lifetime, gravity,
/// fading and shrinking over their life. The backend draws them as camera-facing sprites.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    static readonly Registry<ParticleSystem> _active = new(static (p, slot) => p._activeIndex = slot);
    public static IReadOnlyList<ParticleSystem> activeSystems => _active;

    public Color startColor = Color.white;
    /// <summary>Each particle picks its colour between startColor and this (set equal for one colour).</summary>
    public Color startColor2 = Color.white;
    public bool randomBetweenColors;
    public Vector2 startLifetime = new(0.4f, 0.8f);
    public Vector2 startSpeed = new(2f, 5f);
    public Vector2 startSize = new(0.15f, 0.35f);
    public float gravityModifier = 1f;
    public float drag = 0.5f;
    public int burstCount = 16;
    /// <summary>Emission cone: 0 emits along +Z only, 1 in every direction.</summary>
    public float spread = 1f;
    /// <summary>Particles start inside a sphere of this radius.</summary>
    public float shapeRadius = 0.1f;
    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float endSizeFactor = 0.2f;
    public bool fadeOut = true;
    public bool playOnAwake = true;
    public Texture2D? texture;
    /// <summary>Additive blending for glows and sparkles.</summary>
    public bool additive;

    // Taken on the first emit: most systems of a scene never emit, and a scene is built again at every match.
    [NonSerialized] Particle[] _particles = [];
    [NonSerialized] int _count;
    [NonSerialized] bool _playing;
    [NonSerialized] int _activeIndex = -1;

    // Particle buffers of destroyed systems, for the first emit of new ones: effects are built again with every scene.
    static readonly Stack<Particle[]> _spare = new();
    const int SpareBuffers = 256;

    static ParticleSystem() => Runtime.AddResetHook(static () => { _active.Clear(); _spare.Clear(); });

    protected internal override void OnDestroy()
    {
        if (_particles.Length == 0) return;
        if (_spare.Count < SpareBuffers) _spare.Push(_particles);
        _particles = [];
        _count = 0;
    }

    public int particleCount => _count;
    public bool isPlaying => _playing || _count > 0;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        if (!_active.Contains(this, _activeIndex)) _active.Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _active.Remove(this, _activeIndex);
        _count = 0;
        _playing = false;
    }

    /// <summary>Emits one burst.</summary>
    public void Play()
    {
        _playing = true;
        Emit(burstCount);
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        if (_count + count > _particles.Length)
        {
            if (_particles.Length == 0 && _spare.TryPeek(out var spare) && spare.Length >= count) _particles = _spare.Pop();
            else Array.Resize(ref _particles, System.Math.Max(System.Math.Max(_particles.Length * 2, 64), _count + count));
        }
        var origin = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < count; i++)
        {
            var dir = Random.onUnitSphere;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            dir = Vector3.Normalize(Vector3.Lerp(fwd, dir, spread) + fwd * 0.0001f);
            ref var p = ref _particles[_count++];
            p.position = origin + Random.insideUnitSphere * shapeRadius;
            p.velocity = dir * Random.Range(startSpeed.X, startSpeed.Y);
            p.color = randomBetweenColors ? Color.Lerp(startColor, startColor2, Random.value) : startColor;
            p.startSize = p.size = Random.Range(startSize.X, startSize.Y);
            p.age = 0;
            p.lifetime = Random.Range(startLifetime.X, startLifetime.Y);
            p.rotation = Random.Range(0f, 360f);
            p.angularVelocity = Random.Range(-180f, 180f);
        }
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        float damp = MathF.Max(0f, 1f - drag * dt);
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _particles[r];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * Mathf.Lerp(1f, endSizeFactor, t);
            if (fadeOut) p.color.a = (randomBetweenColors ? 1f : startColor.a) * (1f - t * t);
            _particles[w++] = p;
        }
        _count = w;
        if (_count == 0) _playing = false;
    }
}
