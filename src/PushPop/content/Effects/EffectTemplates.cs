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
    public const float PaintRadius = 1.15f;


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
        var droplets = Particles(root, Tex("FX/droplet"), p =>
        {
            p.burstCount = 22;
            p.startSpeed = new Vector2(3.5f, 8f);
            p.startSize = new Vector2(0.3f, 0.55f);
            p.startLifetime = new Vector2(0.3f, 0.55f);
            p.gravityModifier = 0.9f;
            p.drag = 3f;
            // All round: drops thrown into the frame vanish behind it, the rest splash out across it.
            p.spread = 1f;
            p.shapeRadius = 0.35f;
            p.endSizeFactor = 0.45f;
        });
        var puff = Particles(root, Tex("FX/ring"), p =>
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
        player.tintHighlight = 0.25f;
        player.spin = root.transform;
        return root;
    }

    static GameObject BuildCoinPop()
    {
        var root = GameObject.CreateTemplate(CoinPopName);
        var player = root.AddComponent<EffectPlayer>();
        Particles(root, Tex("FX/glow"), p =>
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
        Particles(root, Tex("FX/star"), p =>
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
        var droplets = Particles(root, Tex("FX/droplet"), p =>
        {
            p.burstCount = 14;
            p.startSpeed = new Vector2(3.5f, 7.5f);
            p.startSize = new Vector2(0.28f, 0.5f);
            p.startLifetime = new Vector2(0.3f, 0.5f);
            p.gravityModifier = 0.9f;
            p.drag = 3f;
            p.spread = 1f;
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
        var player = root.AddComponent<EffectPlayer>();
        // Particles and paint all sit on the one object, so the size the splash plays at (its scale) spreads both.
        Particles(root, Tex("FX/droplet"), p =>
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
        // The blot paints by itself when the splash is switched on, from the bubble's top down over socket and rim;
        // when the splash plays, the same sphere is laid at each drop's place, smaller.
        var blot = root.AddComponent<PaintSphere>();
        blot.radius = PaintRadius;
        blot.hardness = 0.75f;
        blot.color = Color.white;
        player.dropSphere = blot;
        player.drops =
        [
            Drop(0.3f, 1.3f, -0.45f, 0.42f),
            Drop(1.45f, 1.55f, -0.5f, 0.3f),
            Drop(2.5f, 1.2f, -0.45f, 0.36f),
            Drop(3.7f, 1.65f, -0.5f, 0.26f),
            Drop(4.9f, 1.35f, -0.45f, 0.4f),
            Drop(5.6f, 1.8f, -0.5f, 0.22f),
        ];
        player.spin = root.transform;
        root.AddComponent<PaintEffect>();
        return root;
    }

    // A drop at an angle and distance from the centre, sunk toward the frame, its radius in world units before sizing.
    static PaintDrop Drop(float angle, float distance, float depth, float radius) =>
        new(new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, depth), radius / PaintRadius);

    static GameObject BuildBomb()
    {
        var root = GameObject.CreateTemplate(BombName);
        var player = root.AddComponent<EffectPlayer>();
        Particles(root, Tex("FX/glow"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(5.5f, 5.5f);
            p.startLifetime = new Vector2(0.3f, 0.3f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 1.2f;
            // Blended rather than added, so the fireball stays orange on a light frame.
            p.startColor = p.startColor2 = new Color(1f, 0.5f, 0.12f, 0.9f);
        });
        Particles(root, Tex("FX/glow"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(2.6f, 2.6f);
            p.startLifetime = new Vector2(0.18f, 0.18f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 1.4f;
            p.additive = true;
            p.startColor = p.startColor2 = new Color(1f, 0.95f, 0.75f, 1f);
        });
        // Smoke rises and swells behind the blast, giving it a body.
        Particles(root, Tex("FX/glow"), p =>
        {
            p.burstCount = 9;
            p.startSpeed = new Vector2(1f, 2.8f);
            p.startSize = new Vector2(1.2f, 2f);
            p.startLifetime = new Vector2(0.6f, 0.95f);
            p.gravityModifier = -0.15f;
            p.drag = 1.5f;
            p.spread = 1f;
            p.shapeRadius = 0.5f;
            p.endSizeFactor = 1.8f;
            p.startColor = new Color(0.3f, 0.27f, 0.3f, 0.75f);
            p.startColor2 = new Color(0.55f, 0.45f, 0.42f, 0.6f);
            p.randomBetweenColors = true;
        });
        // Grows to the blast's reach: about 2 units out from the centre, a little past it as it fades.
        Particles(root, Tex("FX/ring"), p =>
        {
            p.burstCount = 1;
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(1.2f, 1.2f);
            p.startLifetime = new Vector2(0.42f, 0.42f);
            p.gravityModifier = 0f;
            p.shapeRadius = 0f;
            p.endSizeFactor = 4.2f;
            p.startColor = p.startColor2 = new Color(1f, 0.68f, 0.22f, 1f);
        });
        Particles(root, Tex("FX/star"), p =>
        {
            p.burstCount = 18;
            p.startSpeed = new Vector2(6f, 12f);
            p.startSize = new Vector2(0.35f, 0.7f);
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
        Particles(root, Tex("FX/droplet"), p =>
        {
            p.burstCount = 28;
            p.startSpeed = new Vector2(6f, 12f);
            p.startSize = new Vector2(0.25f, 0.55f);
            p.startLifetime = new Vector2(0.55f, 0.95f);
            p.gravityModifier = 1.6f;
            p.drag = 1f;
            // All round: chunks thrown into the frame vanish behind it, the rest fly out across it.
            p.spread = 1f;
            p.shapeRadius = 0.3f;
            p.endSizeFactor = 0.6f;
            p.startColor = new Color(0.16f, 0.14f, 0.16f, 1f);
            p.startColor2 = new Color(0.85f, 0.38f, 0.12f, 1f);
            p.randomBetweenColors = true;
        });
        player.spin = root.transform;
        return root;
    }

    // Every burst sits on the effect's root object: each extra object in a hierarchy adds to the cost of switching a
    // pooled copy on and off, and bursts need no placement of their own.
    static ParticleSystem Particles(GameObject root, Texture2D? texture, Action<ParticleSystem> setup)
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.texture = texture;
        ps.startColor = ps.startColor2 = Color.white;
        setup(ps);
        return ps;
    }
}
