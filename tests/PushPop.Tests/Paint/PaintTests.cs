/*
 * Checks where paint lands, in whose colour and at what size, by reading colours back from the
 * frame's and the bubbles' textures. Some tests tap bubbles in a running match and let the NPC
 * answer, while others spawn a paint effect and play it directly. The ray helpers turn a place in
 * the world into a texture coordinate on the frame, and Distance judges how close the colour found
 * there is to the expected one. The level must be started first, since the helpers read the
 * fixture's current frame and controller.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using PushPop.Tests.Effects;

namespace PushPop.Tests.Paint;

public sealed class PaintTests : EffectsFixture
{
    /// <summary>
    /// Pink is the frame's unpainted colour, against which the helpers decide which surface has
    /// been painted.
    /// </summary>
    static readonly Color Pink = new(1f, 0.6f, 0.8f);
    static readonly Color Blue = new(0f, 0f, 1f);
    static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha, so the result runs from 0 to
    /// 3 for ordinary colours. Pink to Blue is 1 + 0.6 + 0.2 = 1.8, far above the tolerances used
    /// below.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The paint on the frame straight under a bubble's place: the colour of whichever surface the ray meets there.</summary>
    static Color FrameColorUnder(Bubble b)
    {
        // The ray runs from the camera through the bubble's centre, so it meets the frame where
        // the player sees the bubble. The mask holds just the frame's layer, and the check on the
        // hit object confirms what was struck.
        var cam = controller.cam!.transform.position;
        var target = b.transform.position;
        Assert.True(Physics.Raycast(new Ray(cam, Vector3.Normalize(target - cam)), out var hit, float.PositiveInfinity, 1 << frame.gameObject.layer));
        Assert.Same(frame.gameObject, hit.collider.gameObject);
        var uv = hit.textureCoord;
        // Both surfaces share the frame's UV layout; the one the paint reached differs from the base colour.
        var colours = frame.paintable!.textures.Select(t => (Color)t.texture!.GetPixelBilinear(uv.X, uv.Y)).ToArray();
        // Where neither surface has paint, both are Pink and Pink is returned, so the helper also
        // serves to show that a place is untouched.
        return colours.OrderByDescending(c => Distance(c, Pink)).First();
    }

    /// <summary>
    /// Counts texels near the paint colour rather than equal to it, since soft edges and blending
    /// leave shades in between.
    /// </summary>
    static int PaintedTexels(Bubble b, Color paint) =>
        b.meshRenderer!.GetComponent<PaintableTexture>()!.texture!.pixels.Count(p => Distance(p, paint) < 0.15f);

    /// <summary>
    /// The bubble itself must be left out, as its distance of zero would win. Farthest needs no
    /// such exclusion.
    /// </summary>
    static Bubble Nearest(Bubble to, IEnumerable<Bubble> among) =>
        among.Where(b => b != to).OrderBy(b => Vector3.Distance(b.transform.position, to.transform.position)).First();

    static Bubble Farthest(Bubble from, IEnumerable<Bubble> among) =>
        among.OrderByDescending(b => Vector3.Distance(b.transform.position, from.transform.position)).First();

    [Fact]
    public void A_popped_paint_bubble_stops_listening_to_the_turns_and_keeps_the_colour_it_splashed()
    {
        var gc = StartWithEffects(Level(Grid(3, 3), GameType.Paint, colorSet: [Flat(Blue), Flat(Red)]));
        var bubbles = frame.bubbles!.ToList();
        int listening = gc.onChangeGameState.listenerCount;
        // Other objects may listen too, so the count is only bounded from below here. The exact
        // check is the drop by two after two pops.
        Assert.True(listening >= bubbles.Count);

        bubbles[0].Pop();
        bubbles[1].Pop();
        Assert.Equal(listening - 2, gc.onChangeGameState.listenerCount);

        var popped = bubbles[0].paintColor;
        // The turn change recolours the bubbles that still listen: bubble 2 turns to the second
        // colour of the set, while the popped one keeps its colour.
        gc.ChangeNpcTurn();
        Assert.Equal(popped, bubbles[0].paintColor);
        Assert.Equal(Red, bubbles[2].paintColor);
    }

    [Fact]
    public void Player_pops_paint_the_frame_and_neighbours_in_the_players_colour_where_they_land_and_npc_pops_in_the_npcs()
    {
        StartWithEffects(Level(Grid(5, 4), GameType.Paint));
        var all = frame.bubbles!.ToList();
        var target = all[7];
        var neighbour = Nearest(target, all);
        var far = Farthest(target, all);
        // Taken before any pop, this shows that the blue found later comes from the splash.
        Assert.Equal(Pink, FrameColorUnder(target));

        // With one pop left, the tap also ends the player's turn, which the NPC half of the test
        // relies on.
        controller.remainPopCount = 1;
        Tap(target);
        Assert.True(Distance(FrameColorUnder(target), Blue) < 0.1f, $"under the pop: {FrameColorUnder(target)}");
        Assert.True(Distance(FrameColorUnder(far), Pink) < 0.02f, $"far away: {FrameColorUnder(far)}");
        Assert.True(PaintedTexels(neighbour, Blue) > 0);
        Assert.Equal(0, PaintedTexels(far, Blue));

        // Copied after the player's pop, so the bubbles missing from the frame later are those the
        // NPC popped.
        var before = frame.bubbles!.ToList();
        Assert.Equal(GameState.NpcTurn, controller.curGameState);
        for (int i = 0; i < 600 && controller.curGameState == GameState.NpcTurn; i++) Frames(1);
        Assert.Equal(GameState.MyTurn, controller.curGameState);
        Frames(1);
        var byNpc = before.Except(frame.bubbles!).ToList();
        Assert.NotEmpty(byNpc);
        Assert.All(byNpc, b => Assert.True(Distance(FrameColorUnder(b), Red) < 0.1f, $"under an NPC pop: {FrameColorUnder(b)}"));
    }

    [Fact]
    public void Paint_splashes_of_a_bonus_paint_level_take_each_bubbles_own_colour_and_size()
    {
        StartWithEffects(Level(Grid(4, 4), GameType.Paint, bonus: true, colorSet: [Flat(Color.green)]));
        var b = frame.bubbles![5];
        Assert.Equal(BubbleType.Paint, b.bubbleType);
        Tap(b);
        // Single requires that the tap spawned exactly one effect that carries paint.
        var splash = controller.spawnedEffects.Select(e => e.go).Single(g => g.GetComponent<PaintEffect>() is not null);
        var effect = splash.GetComponent<PaintEffect>()!;
        Assert.All(effect.paintSpheres, s => Assert.Equal((0f, 1f, 0f), (s.color.r, s.color.g, s.color.b)));
        Assert.All(effect.particleEffects, p => Assert.Equal(new Vector3(b.paintScale), p.transform.localScale));
        Assert.True(Distance(FrameColorUnder(b), Color.green) < 0.1f);
    }

    /// <summary>The frame's paint straight below a world point (a ray down the view axis onto the frame only).</summary>
    static Color FrameColorBelow(Vector3 point)
    {
        // Starts right above the point instead of at the camera, so perspective can't shift the
        // sampled place sideways.
        var from = new Vector3(point.X, point.Y, 5f);
        Assert.True(Physics.Raycast(new Ray(from, -Vector3.UnitZ), out var hit, float.PositiveInfinity, 1 << frame.gameObject.layer));
        var uv = hit.textureCoord;
        var colours = frame.paintable!.textures.Select(t => (Color)t.texture!.GetPixelBilinear(uv.X, uv.Y)).ToArray();
        return colours.OrderByDescending(c => Distance(c, Pink)).First();
    }

    [Fact]
    public void A_splash_throws_its_drops_where_its_turn_and_size_put_them_and_nowhere_else()
    {
        StartWithEffects(Level(Grid(6, 6), GameType.Paint));
        // A 6 × 6 grid has no bubble at its middle, so the one nearest to the average position is
        // taken. That leaves frame on all sides for the drops to land on.
        var middle = frame.bubbles!.Aggregate(Vector3.Zero, (sum, b) => sum + b.transform.position) / frame.bubbles!.Count;
        var centre = frame.bubbles!.OrderBy(b => Vector3.DistanceSquared(b.transform.position, middle)).First();
        var at = centre.contactPoint;
        var go = controller.SpawnEffect(at, controller.paintEffect)!;
        go.GetComponent<PaintEffect>()!.PlayEffect(Color.green, 1.25f);
        var player = go.GetComponent<EffectPlayer>()!;
        Frames(1);
        // Where the played splash's turn and size put each drop.
        var drops = player.drops.Select(d => go.transform.TransformPoint(d.offset)).ToArray();
        Assert.NotEmpty(drops);

        Assert.All(drops, d => Assert.True(Distance(FrameColorBelow(d), Color.green) < 0.15f, $"drop at {d}: {FrameColorBelow(d)}"));
        // Laying the drops must leave the splash at its own place and its sphere at the main
        // radius, not at those of the last drop.
        Assert.Equal(at, go.transform.position);
        Assert.Equal(EffectTemplates.PaintRadius * 1.25f, player.dropSphere!.radius, 4);
        // Past the farthest drop the frame keeps its own colour.
        float reach = drops.Max(d => Vector3.Distance(d, at)) + 1.5f;
        Assert.True(Distance(FrameColorBelow(at + new Vector3(reach, 0, 0)), Pink) < 0.02f);
    }

    [Fact]
    public void A_pooled_splash_is_sized_from_its_authored_radii_every_time_and_keeps_its_paints_alpha()
    {
        StartWithEffects(Level(Grid(3, 3)));
        var go = controller.SpawnEffect(Vector3.Zero, controller.paintEffect)!;
        var effect = go.GetComponent<PaintEffect>()!;
        Assert.NotEmpty(effect.paintSpheres);
        Assert.Equal(effect.paintSpheres.Length, effect.paintSphereRadius.Length);
        // A copy, so the expected radii can't move along with the effect's own array.
        var authored = effect.paintSphereRadius.ToArray();
        effect.paintSpheres[0].color = new Color(1, 1, 1, 0.6f);

        effect.PlayEffect(Color.red, 2f);
        Assert.Equal(authored.Select(r => r * 2f), effect.paintSpheres.Select(s => s.radius));
        // A second play on the same object shows whether sizes pile up: the radii must be 1.25
        // times the authored ones, not 2 × 1.25 = 2.5 times.
        effect.PlayEffect(new Color(0.2f, 0.4f, 0.6f, 0.1f), 1.25f);
        Assert.Equal(authored.Select(r => r * 1.25f), effect.paintSpheres.Select(s => s.radius));
        // Red, green and blue come from the colour passed in, while the sphere keeps its own alpha
        // of 0.6 instead of the 0.1 passed. The particles below do take the 0.1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), effect.paintSpheres[0].color);
        Assert.All(effect.particleEffects, p =>
        {
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.1f), p.startColor);
            Assert.False(p.randomBetweenColors);
            Assert.Equal(new Vector3(1.25f), p.transform.localScale);
        });
    }

    [Fact]
    public void A_paint_effect_without_its_component_or_switched_off_paints_nothing_and_the_pop_goes_on()
    {
        StartWithEffects(Level(Grid(4, 4), GameType.Paint));
        // This effect has no paint component, so the frame must stay Pink while the pop still
        // counts: 16 - 1 = 15.
        controller.paintEffect = new EffectPrefabInfo(Blank(), 0.5f);
        var b = frame.bubbles![5];
        Tap(b);
        Assert.Equal(Pink, FrameColorUnder(b));
        Assert.Equal(15, frame.remainCount);

        // The default value carries no prefab at all, and showing it must log no error.
        controller.paintEffect = default;
        controller.ShowPaintEffect(Vector3.Zero, Color.red, 1f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_colour_change_pop_gives_the_whole_frame_the_bubbles_look_whoever_pops_it()
    {
        FrameColorData[] looks = [Flat(Color.red), Flat(Color.green), Flat(Color.blue)];
        StartWithEffects(Level(Grid(4, 4), GameType.ChangeColor, colorSet: looks));
        // Reads the material anew on each call, so the same expression gives the colour before and
        // after a pop.
        Color FrameColor(int slot) => frame.frame!.materials[slot]!.GetColor("_Color");
        Assert.All(frame.bubbles!, b => Assert.Equal(BubbleType.ChangeColor, b.bubbleType));

        // A bubble that already matched the frame would let the test pass without any change of
        // colour.
        var pick = frame.bubbles!.First(b => b.insideBubbleColor!.color != FrameColor(0));
        controller.remainPopCount = 1;
        Tap(pick);
        Assert.Equal(pick.insideBubbleColor!.color, FrameColor(0));
        Assert.Equal(pick.insideBubbleColor!.color, FrameColor(1));

        var before = frame.bubbles!.ToList();
        var popOrder = new List<Bubble>();
        // The frame shows the look of the latest pop, so the order of the NPC's pops is recorded
        // and the last one is compared.
        foreach (var b in before) b.onPop!.AddListener(popOrder.Add);
        for (int i = 0; i < 600 && controller.curGameState == GameState.NpcTurn; i++) Frames(1);
        Assert.NotEmpty(popOrder);
        Assert.Equal(popOrder[^1].insideBubbleColor!.color, FrameColor(0));
    }
}
