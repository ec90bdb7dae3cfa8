using System.Numerics;
using Engine;
using Engine.Painting;

/// <summary>
/// The match's effect templates: a burst of bubble-coloured droplets for a pop, a golden sparkle for a coin pop, a
/// paint splash that paints where it lands, and a flash, shock ring, sparks and debris for a bomb. Built once per
/// engine run and shared by every match scene; the "effect" pool copies them.
/// </summary>
internal static class EffectTemplates
{
    public const string PopName = "FX_Pop";
    public const string CoinPopName = "FX_CoinPop";
    public const string PaintName = "FX_PaintSplash";
    public const string BombName = "FX_Bomb";

    // Lifetimes on screen; every particle dies before its effect goes back to the pool.
    public const float PopDuration = 0.7f;
    public const float CoinPopDuration = 1.0f;
    public const float PaintDuration = 0.8f;
    public const float BombDuration = 1.1f;

    /// <summary>Authored radius of the central paint sphere; a splash of size 1.25 reaches about one bubble spacing.</summary>
    public const float PaintRadius = 1.05f;

    static Set? _set;

    static EffectTemplates() => Runtime.AddResetHook(static () => _set = null);

    /// <summary>The four templates.</summary>
    public sealed record Set(GameObject pop, GameObject coinPop, GameObject paint, GameObject bomb);

    public static Set Get() => _set ??= new Set(BuildPop(), BuildCoinPop(), BuildPaint(), BuildBomb());

    static Texture2D? Tex(string key) => GameLooks.Texture(key);

    static GameObject BuildPop()
    {
        var root = GameObject.CreateTemplate(PopName);
        var player = root.AddComponent<EffectPlayer>();
        var droplets = Particles(root, "Droplets", Tex("FX/droplet"), p =>
        {
            p.burstCount = 16;
            p.startSpeed = new Vector2(3f, 6.5f);
            p.startSize = new Vector2(0.3f, 0.55f);
            p.startLifetime = new Vector2(0.3f, 0.55f);
            p.gravityModifier = 0.9f;
            p.drag = 2.5f;
            p.spread = 0.85f;
            p.shapeRadius = 0.35f;
            p.endSizeFactor = 0.45f;
        });
        var puff = Particles(root, "Puff", Tex("FX/ring"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(1.1f, 1.1f);
            p.startLifetime = new Vector2(0.22f, 0.22f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 2.1f;
            p.startColor = p.startColor2 = new Color(1f, 1f, 1f, 0.85f);
        });
        player.tintedSystems = [droplets, puff];
        player.tintFromPoppedBubble = true;
        player.tintHighlight = 0.45f;
        player.spin = root.transform;
        return root;
    }

    static GameObject BuildCoinPop()
    {
        var root = GameObject.CreateTemplate(CoinPopName);
        var player = root.AddComponent<EffectPlayer>();
        Particles(root, "Glow", Tex("FX/glow"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(2.6f, 2.6f);
            p.startLifetime = new Vector2(0.35f, 0.35f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 0.6f;
            p.additive = true;
            p.startColor = p.startColor2 = new Color(1f, 0.82f, 0.3f, 0.9f);
        });
        Particles(root, "Sparkles", Tex("FX/star"), p =>
        {
            p.burstCount = 12;
            p.startSpeed = new Vector2(1.5f, 4f);
            p.startSize = new Vector2(0.35f, 0.75f);
            p.startLifetime = new Vector2(0.5f, 0.9f);
            p.gravityModifier = 0.15f;
            p.drag = 2.5f;
            p.spread = 0.9f;
            p.shapeRadius = 0.3f;
            p.endSizeFactor = 0.1f;
            p.additive = true;
            p.startColor = new Color(1f, 0.78f, 0.2f, 1f);
            p.startColor2 = new Color(1f, 1f, 0.85f, 1f);
            p.randomBetweenColors = true;
        });
        var droplets = Particles(root, "Droplets", Tex("FX/droplet"), p =>
        {
            p.burstCount = 10;
            p.startSpeed = new Vector2(3f, 6f);
            p.startSize = new Vector2(0.28f, 0.5f);
            p.startLifetime = new Vector2(0.3f, 0.5f);
            p.gravityModifier = 0.9f;
            p.drag = 2.5f;
            p.spread = 0.85f;
            p.shapeRadius = 0.35f;
            p.endSizeFactor = 0.45f;
        });
        player.tintedSystems = [droplets];
        player.tintFromPoppedBubble = true;
        player.spin = root.transform;
        return root;
    }

    static GameObject BuildPaint()
    {
        var root = GameObject.CreateTemplate(PaintName);
        root.AddComponent<EffectPlayer>();
        // The splash's paint spheres sit under its particle system, so the size the splash plays at spreads them too.
        var splash = Particles(root, "Splash", Tex("FX/droplet"), p =>
        {
            p.burstCount = 18;
            p.startSpeed = new Vector2(3f, 6.5f);
            p.startSize = new Vector2(0.2f, 0.42f);
            p.startLifetime = new Vector2(0.25f, 0.5f);
            p.gravityModifier = 0.6f;
            p.drag = 3f;
            p.spread = 0.75f;
            p.shapeRadius = 0.3f;
            p.endSizeFactor = 0.6f;
        });
        var splat = GameObject.CreateTemplate("Splat");
        splat.transform.SetParent(splash.transform, false);
        // The centre blot is sunk toward the frame so it covers the socket and the rim, not only the bubble's top.
        Sphere(splat, "Blot", new Vector3(0f, 0f, -0.35f), PaintRadius, 0.75f);
        (float angle, float distance, float radius)[] drops =
        [
            (0.3f, 1.25f, 0.42f),
            (1.45f, 1.5f, 0.3f),
            (2.5f, 1.15f, 0.36f),
            (3.7f, 1.6f, 0.26f),
            (4.9f, 1.3f, 0.4f),
            (5.6f, 1.75f, 0.22f),
        ];
        foreach (var (angle, distance, radius) in drops)
            Sphere(splat, "Drop", new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, -0.45f), radius, 0.8f);
        root.GetComponent<EffectPlayer>()!.spin = splat.transform;
        root.AddComponent<PaintEffect>();
        return root;
    }

    static GameObject BuildBomb()
    {
        var root = GameObject.CreateTemplate(BombName);
        root.AddComponent<EffectPlayer>();
        Particles(root, "Flash", Tex("FX/glow"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(4.2f, 4.2f);
            p.startLifetime = new Vector2(0.3f, 0.3f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 1.3f;
            p.additive = true;
            p.startColor = p.startColor2 = new Color(1f, 0.75f, 0.35f, 1f);
        });
        // Grows to the blast's reach: about 2 units out from the centre.
        Particles(root, "Shockwave", Tex("FX/ring"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(0.8f, 0.8f);
            p.startLifetime = new Vector2(0.45f, 0.45f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 6f;
            p.startColor = p.startColor2 = new Color(1f, 0.93f, 0.8f, 1f);
        });
        Particles(root, "Sparks", Tex("FX/star"), p =>
        {
            p.burstCount = 16;
            p.startSpeed = new Vector2(5f, 10f);
            p.startSize = new Vector2(0.18f, 0.36f);
            p.startLifetime = new Vector2(0.25f, 0.5f);
            p.gravityModifier = 0.3f;
            p.drag = 3f;
            p.spread = 0.9f;
            p.shapeRadius = 0.2f;
            p.endSizeFactor = 0.2f;
            p.additive = true;
            p.startColor = new Color(1f, 0.55f, 0.1f, 1f);
            p.startColor2 = new Color(1f, 0.95f, 0.5f, 1f);
            p.randomBetweenColors = true;
        });
        Particles(root, "Debris", Tex("FX/droplet"), p =>
        {
            p.burstCount = 22;
            p.startSpeed = new Vector2(4f, 9f);
            p.startSize = new Vector2(0.12f, 0.3f);
            p.startLifetime = new Vector2(0.5f, 0.95f);
            p.gravityModifier = 1.6f;
            p.drag = 1f;
            p.spread = 0.9f;
            p.shapeRadius = 0.3f;
            p.endSizeFactor = 0.6f;
            p.startColor = new Color(0.2f, 0.18f, 0.2f, 1f);
            p.startColor2 = new Color(0.95f, 0.45f, 0.15f, 1f);
            p.randomBetweenColors = true;
        });
        root.GetComponent<EffectPlayer>()!.spin = root.transform;
        return root;
    }

    static ParticleSystem Particles(GameObject parent, string name, Texture2D? texture, Action<ParticleSystem> setup)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.texture = texture;
        ps.startColor = ps.startColor2 = Color.white;
        setup(ps);
        return ps;
    }

    static void Sphere(GameObject parent, string name, Vector3 localPosition, float radius, float hardness)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        var sphere = go.AddComponent<PaintSphere>();
        sphere.radius = radius;
        sphere.hardness = hardness;
        sphere.opacity = 1f;
        sphere.color = Color.white;
    }
}
