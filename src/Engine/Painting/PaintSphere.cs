using System.Numerics;

namespace Engine.Painting;

/// <summary>How paint mixes with the texture under it.</summary>
public enum PaintBlendMode
{
    /// <summary>Paint covers the surface by its strength (colour alpha × opacity × edge falloff).</summary>
    Alpha,
    /// <summary>The texel moves toward the paint colour, alpha included, by opacity × edge falloff.</summary>
    Replace,
    /// <summary>The paint colour, scaled by its strength, is added.</summary>
    Additive,
}

/// <summary>
/// Paints every paintable surface within its radius (world units, around its world position) when it becomes active
/// and enabled. The paint is laid at the frame's pre-render point, so placement, colour and radius set right after
/// activation in the same frame are the ones used; a sphere switched off before then paints nothing.
/// </summary>
public sealed class PaintSphere : Behaviour
{
    public Color color = Color.white;
    public float radius = 0.5f;

    /// <summary>Fraction of the radius painted at full strength; the rest fades out to the edge.</summary>
    public float hardness = 0.6f;

    public float opacity = 1f;
    public PaintBlendMode blendMode = PaintBlendMode.Alpha;

    static readonly List<PaintSphere> _pending = new();
    static readonly List<PaintSphere> _batch = new();

    static PaintSphere()
    {
        Runtime.AddSystem(FramePhase.PreRender, PaintPending);
        Runtime.AddResetHook(() => _pending.Clear());
    }

    protected internal override void OnEnable()
    {
        if (!_pending.Contains(this)) _pending.Add(this);
    }

    protected internal override void OnDisable() => _pending.Remove(this);

    /// <summary>Paints now, wherever the sphere is; returns how many textures changed.</summary>
    public int PaintNow()
    {
        if (radius <= 0 || !this.IsLive()) return 0;
        var stroke = new PaintStroke(transform.position, radius, color, Mathf.Clamp01(hardness), Mathf.Clamp01(opacity), blendMode);
        int painted = 0;
        var list = Paintable.registered;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsLive()) painted += list[i].Paint(stroke);
        return painted;
    }

    static void PaintPending()
    {
        if (_pending.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_pending);
        _pending.Clear();
        foreach (var s in _batch)
            if (s.isActiveAndEnabled) s.PaintNow();
        _batch.Clear();
    }
}

/// <summary>One application of paint: a sphere in world space and how it mixes.</summary>
internal readonly record struct PaintStroke(Vector3 center, float radius, Color color, float hardness, float opacity, PaintBlendMode blend);
