using System.Numerics;
using Engine;

/// <summary>
/// What a popped bubble leaves: a hollow in its own colour where the dome stood, and for a moment the dome squashing
/// down into it. The hollows and squashes are made with the frame and only switched on and off, so a pop allocates
/// nothing. A bubble that comes back (a frame flipped over) hides its hollow again.
/// </summary>
public sealed class BubbleDimples : Behaviour
{
    /// <summary>Seconds the dome takes to squash into its hollow.</summary>
    public const float SquashSeconds = 0.09f;

    public Bubble[] bubbles = [];
    public MeshRenderer[] dimples = [];
    public MeshRenderer[] squashes = [];

    [NonSerialized] float[] _squashStart = [];
    [NonSerialized] int _nextSquash;

    protected override void Awake()
    {
        _squashStart = new float[squashes.Length];
        foreach (var d in dimples) d.gameObject.SetActive(false);
        foreach (var s in squashes) s.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        int n = Math.Min(bubbles.Length, dimples.Length);
        for (int i = 0; i < n; i++)
        {
            var bubble = bubbles[i];
            var dimple = dimples[i];
            if (!dimple.IsLive()) continue;
            bool popped = bubble.IsLive() && !bubble.gameObject.activeSelf;
            if (popped == dimple.gameObject.activeSelf) continue;
            dimple.gameObject.SetActive(popped);
            if (!popped) continue;
            // The bubble's own material, whatever it became since the frame was made (a colour change, a paint canvas).
            var look = bubble.meshRenderer.IsLive() ? bubble.meshRenderer!.sharedMaterial : null;
            if (look is not null) dimple.sharedMaterial = look;
            StartSquash(bubble, look);
        }
        StepSquashes();
    }

    void StartSquash(Bubble bubble, Material? look)
    {
        if (squashes.Length == 0) return;
        int i = _nextSquash;
        _nextSquash = (_nextSquash + 1) % squashes.Length;
        var squash = squashes[i];
        if (!squash.IsLive()) return;
        if (look is not null) squash.sharedMaterial = look;
        squash.transform.position = bubble.transform.position;
        squash.transform.localScale = Vector3.One;
        squash.gameObject.SetActive(true);
        _squashStart[i] = Time.time;
    }

    void StepSquashes()
    {
        for (int i = 0; i < squashes.Length; i++)
        {
            var squash = squashes[i];
            if (!squash.IsLive() || !squash.gameObject.activeSelf) continue;
            float t = (Time.time - _squashStart[i]) / SquashSeconds;
            if (t >= 1f)
            {
                squash.gameObject.SetActive(false);
                continue;
            }
            // Flattens from the top while its rim spreads a little, as soft rubber does when pressed.
            float ease = t * t;
            float spread = 1f + 0.08f * MathF.Sin(MathF.PI * t);
            squash.transform.localScale = new Vector3(spread, spread, Math.Max(0.02f, 1f - ease));
        }
    }

    /// <summary>Whether the squash effects are all at rest.</summary>
    public bool squashesIdle
    {
        get
        {
            foreach (var s in squashes) if (s.IsLive() && s.gameObject.activeSelf) return false;
            return true;
        }
    }
}
