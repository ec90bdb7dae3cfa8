using Engine;
using Engine.Painting;

/// <summary>
/// The paint splash: its particle systems and paint spheres take the splash's colour and size each time it plays.
/// Sizes are always worked out from the authored radii, so a pooled splash played many times never grows.
/// </summary>
public sealed class PaintEffect : Behaviour
{
    public ParticleSystem[] particleEffects = [];
    public PaintSphere[] paintSpheres = [];
    public float[] paintSphereRadius = [];

    protected override void Awake()
    {
        particleEffects = GetComponentsInChildren<ParticleSystem>(true);
        paintSpheres = GetComponentsInChildren<PaintSphere>(true);
        paintSphereRadius = new float[paintSpheres.Length];
        for (int i = 0; i < paintSpheres.Length; i++) paintSphereRadius[i] = paintSpheres[i].radius;
    }

    /// <summary>Colours the splash and its paint (keeping the paint's authored opacity) and scales both by scale.</summary>
    public void PlayEffect(Color color, float scale)
    {
        foreach (var ps in particleEffects)
        {
            if (!ps.IsLive()) continue;
            ps.startColor = color;
            ps.startColor2 = color;
            ps.randomBetweenColors = false;
            ps.transform.localScale = new System.Numerics.Vector3(scale, scale, scale);
        }
        for (int i = 0; i < paintSpheres.Length; i++)
        {
            var sphere = paintSpheres[i];
            if (!sphere.IsLive()) continue;
            sphere.color = new Color(color.r, color.g, color.b, sphere.color.a);
            sphere.radius = paintSphereRadius[i] * scale;
        }
    }
}
