/*
 * Builds small grid templates, copies them, runs BubbleFrame.Init with a level and settings, and
 * reads the result from the frame's bubbles, materials and counts. Most tests go through Prepared,
 * which insists that Init succeeds; those about refusals instantiate the template themselves and
 * look at what Init returns. The tests follow a frame from dealing coins, bombs and colours,
 * through index lookups and popping, to the sharing of materials between bubbles. One test starts
 * a whole match, because it needs a tap to be played out.
 */
using System.Numerics;
using Engine;
using Engine.Painting;

namespace PushPop.Tests.Match;

/// <summary>A frame copied from a template and set up by Init, outside a match (the controller is idle in Ready).</summary>
public sealed class BubbleFrameTests : MatchFixture
{
    /// <summary>
    /// Works on a copy, so the level's template can serve again for another frame. A failed Init
    /// stops the test here, before its own checks could mislead.
    /// </summary>
    static BubbleFrame Prepared(GameLevel level, PushPopSettings? settings = null)
    {
        var go = EngineObject.Instantiate(level.frameTemplate!);
        var f = go.GetComponent<BubbleFrame>()!;
        Assert.True(f.Init(level, settings ?? Settings()));
        return f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void OrdinaryFrameDealsFourCoinsAndItsBombsOnDistinctBubbles(int seed)
    {
        // The seed hook is static, and it has to be set before Init, which deals the coins. The
        // five rows give the fixed seeds 97, 194, 291, 388 and 485, so a failing deal can be
        // repeated.
        BubbleFrame.coinSeed = () => seed * 97;
        var f = Prepared(Level(GridTemplate(5, 4), bumpCount: 3));

        Assert.Equal(20, f.totalCount);
        Assert.Equal(20, f.remainCount);
        var coins = f.bubbles!.Where(b => b.coin > 0).ToList();
        var bombs = f.bubbles!.Where(b => b.isBomb).ToList();
        Assert.Equal(4, coins.Count);
        Assert.All(coins, b => Assert.Equal(GameLevel.bonusCoin, b.coin));
        Assert.Equal(3, bombs.Count);
        // Coins and bombs must not overlap: of the 20 bubbles 4 hold coins, 3 others are bombs and
        // 13 are plain.
        Assert.Empty(coins.Intersect(bombs));
        Assert.All(f.bubbles!.Except(coins), b => Assert.Equal(0, b.coin));
        Assert.All(f.bubbles!, b => Assert.Same(f, b.frame));
        Assert.False(f.isBonusFrame);
    }

    [Fact]
    public void BonusFrameOfANormalLevelHoldsACoinInEveryBubbleAndNoBomb()
    {
        // The level asks for 3 bombs, but a bonus frame ignores bumpCount.
        var f = Prepared(Level(GridTemplate(4, 4), bumpCount: 3, bonus: true));
        Assert.True(f.isBonusFrame);
        Assert.All(f.bubbles!, b => Assert.Equal(1, b.coin));
        Assert.DoesNotContain(f.bubbles!, b => b.isBomb);
    }

    [Fact]
    public void BonusFrameOfAPaintLevelHoldsNoCoinsAndSplashesItsOwnColours()
    {
        var red = Flat(Color.red);
        var blue = Flat(Color.blue);
        var f = Prepared(Level(GridTemplate(3, 3), GameType.Paint, bonus: true, colorSet: [red, blue]));

        Assert.All(f.bubbles!, b => Assert.Equal(0, b.coin));
        Assert.All(f.bubbles!, b => Assert.Equal(BubbleType.Paint, b.bubbleType));
        // 9 bubbles: at least 6 splash 1.5 and at least 3 splash 2.0; each colour at least 4 times.
        Assert.True(f.bubbles!.Count(b => b.paintScale == 1.5f) >= 6);
        // The bounds of 6 and 3 add up to the 9 bubbles, so together they fix the split of sizes
        // exactly. The colour bounds of 4 and 4 leave one bubble free to be either red or blue.
        Assert.True(f.bubbles!.Count(b => b.paintScale == 2.0f) >= 3);
        Assert.True(f.bubbles!.Count(b => b.paintColor == Color.red) >= 4);
        Assert.True(f.bubbles!.Count(b => b.paintColor == Color.blue) >= 4);
    }

    [Fact]
    public void ChangeColorLevelGivesEachColourItsShareOfTheBubbles()
    {
        FrameColorData[] set = [Flat(Color.red), Flat(Color.green), Flat(Color.blue)];
        var f = Prepared(Level(GridTemplate(5, 2), GameType.ChangeColor, colorSet: set));

        Assert.Equal(10, f.totalCount);
        Assert.All(f.bubbles!, b => Assert.Equal(BubbleType.ChangeColor, b.bubbleType));
        // 10 bubbles over 3 colours give 3 each with 1 left over, so a colour may appear more than
        // 3 times but not fewer.
        foreach (var c in set) Assert.True(f.bubbles!.Count(b => b.insideBubbleColor == c) >= 3);
        // The frame wears one of the set, and each bubble wears its own inside colour.
        Assert.Contains(f.frame!.materials[0]!.GetColor("_Color"), set.Select(c => c._color));
        Assert.All(f.bubbles!, b => Assert.Equal(b.insideBubbleColor!._color, b.meshRenderer!.materials[0]!.GetColor("_Color")));
    }

    [Fact]
    public void ColourChangePopRecoloursBothFrameSurfaces()
    {
        FrameColorData[] set = [Flat(Color.red), Flat(Color.green)];
        var level = Level(GridTemplate(4, 2), GameType.ChangeColor, colorSet: set);
        UseLevels(level);
        // A running match is needed here, since the frame is recoloured as a consequence of the
        // tap and not by Init.
        StartMatch(settings: Settings());
        var b = frame.bubbles![0];
        // Taken before the tap, so the expected colour cannot be affected by what the pop does to
        // the bubble.
        var colour = b.insideBubbleColor!._color;

        Tap(b);

        Assert.Equal(colour, frame.frame!.materials[0]!.GetColor("_Color"));
        Assert.Equal(colour, frame.frame!.materials[1]!.GetColor("_Color"));
    }

    [Fact]
    public void NormalLevelColoursEachBubbleByItsColumn()
    {
        var look = new MaterialColor { use_gradient = true, gradientColors = [Color.red, Color.green, Color.blue] };
        var level = Level(GridTemplate(3, 2));
        // The indices run backwards, so column 0 takes gradient colour 2 (blue) and column 2 takes
        // colour 0 (red). Code that used the column number directly as the gradient index would
        // fail on the outer columns.
        level.frameColor = new FrameColorData { _useCustomMaterialColor = true, materialColor = look, columnGradientIndices = [2, 1, 0] };
        var f = Prepared(level);

        foreach (var b in f.bubbles!)
        {
            var m = b.meshRenderer!.materials[0]!;
            // A bubble is painted in one flat colour picked from the gradient, so its gradient
            // switch is off, while the frame's main surface keeps the gradient on.
            Assert.Equal(0f, m.GetFloat("_use_gradient"));
            Assert.Equal(look.gradientColors[2 - b.column], m.GetColor("_Color"));
        }
        Assert.Equal(1f, f.frame!.materials[0]!.GetFloat("_use_gradient"));
    }

    [Fact]
    public void OrdinaryPaintLevelPaintsInThePlayersAndTheNpcsColours()
    {
        var f = Prepared(Level(GridTemplate(3, 2), GameType.Paint, colorSet: [Flat(Color.green), Flat(Color.yellow)]));
        Assert.All(f.bubbles!, b => Assert.Equal(BubbleType.PaintNormal, b.bubbleType));
        Assert.All(f.bubbles!, b => Assert.Equal(1.25f, b.paintScale));
        // The order of colorSet matters: entry 0 is the player's colour and entry 1 the NPC's.
        Assert.Equal(Color.green, f.playerPaintColor);
        Assert.Equal(Color.yellow, f.npcPaintColor);
        Assert.NotNull(f.paintable);
        Assert.Equal(2, f.paintable!.textures.Count);

        // With no colours given, an ordinary Paint level falls back to blue for the player and red
        // for the NPC. A bonus Paint level in the same state fails Init instead.
        var plain = Prepared(Level(GridTemplate(3, 2), GameType.Paint));
        Assert.Equal(new Color(0, 0, 1, 1), plain.playerPaintColor);
        Assert.Equal(new Color(1, 0, 0, 1), plain.npcPaintColor);
    }

    [Fact]
    public void A_paint_frame_takes_the_canvases_made_ahead_for_it_and_makes_none()
    {
        const int Frame = PaintSurfaces.FrameTextureSize, Bubble = PaintSurfaces.BubbleTextureSize;
        static (int frame, int bubbles) Held() => (PaintableTexture.Held(Frame, Frame), PaintableTexture.Held(Bubble, Bubble));
        PaintSurfaces.ReserveCanvases(12);
        // Counted after the reserve and before the frame is built, so a canvas made by Init or by
        // the first frame step would change the numbers.
        var ahead = Held();
        var f = Prepared(Level(GridTemplate(4, 3), GameType.Paint, colorSet: [Flat(Color.green), Flat(Color.yellow)]));
        Frames(1);

        Assert.Equal(ahead, Held());
        var canvases = f.GetComponentsInChildren<PaintableTexture>().Select(t => t.texture).OfType<Texture2D>().ToList();
        // 12 bubbles and the 2 surfaces of the frame make 14. Counting distinct textures also
        // proves that no two of them paint on the same canvas.
        Assert.Equal(14, canvases.Distinct().Count());
    }

    /// <summary>
    /// Coins and bombs need a bubble each, so a search for a free one could not end once they
    /// outnumber the bubbles. Init has to compare the sums first: 3 by 2 gives 6, which holds 4
    /// coins and 2 bombs.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, false)]   // 6 bubbles hold 4 coins
    [InlineData(3, 2, 2, false)]   // and 2 bombs, just
    [InlineData(3, 2, 3, true)]    // but not 3
    [InlineData(2, 1, 0, true)]    // 2 bubbles cannot hold 4 coins
    [InlineData(3, 2, int.MaxValue, true)]     // 4 + int.MaxValue must not wrap into a small number
    [InlineData(3, 2, int.MaxValue - 3, true)] // nor wrap to exactly int.MinValue
    [InlineData(3, 2, -5, false)]  // no bombs at all, never a negative count of them
    public void FrameTooSmallForItsCoinsAndBombsFailsInsteadOfDrawingForever(int columns, int rows, int bombs, bool fails)
    {
        var go = EngineObject.Instantiate(GridTemplate(columns, rows));
        // The level has no template of its own because Init works on the frame it is called on;
        // finding a template is the caller's job.
        var ok = go.GetComponent<BubbleFrame>()!.Init(Level(null, bumpCount: bombs), Settings());
        Assert.Equal(!fails, ok);
        Assert.Equal(fails, Errors.Any(e => e.Contains("too few", StringComparison.Ordinal)));
    }

    [Fact]
    public void SmallBonusFrameNeedsNoRoomForCoinsOrBombs()
    {
        // 2 bubbles would be far too few for 4 coins and 3 bombs, but a bonus frame draws neither,
        // so the size check must not apply to it.
        var go = EngineObject.Instantiate(GridTemplate(2, 1));
        Assert.True(go.GetComponent<BubbleFrame>()!.Init(Level(null, bumpCount: 3, bonus: true), Settings()));
    }

    /// <summary>
    /// Each row holds a function that spoils a good level and one that makes the settings, so both
    /// are built when the test runs. The empty PushPopSettings is present but has no default look,
    /// so the failure comes from painting and not from a null check.
    /// </summary>
    public static TheoryData<string, Func<GameLevel, GameLevel?>, Func<PushPopSettings?>> InitFailures() => new()
    {
        { "no level", _ => null, () => Settings() },
        { "no settings", l => l, () => null },
        { "ChangeColor without colours", l => { l.gameType = GameType.ChangeColor; return l; }, () => Settings() },
        { "no frame colour", l => { l.frameColor = null; return l; }, () => Settings() },
        { "colour cannot be applied", l => l, () => new PushPopSettings() },
        { "bonus Paint without colours", l => { l.gameType = GameType.Paint; l.isBonusStage = true; return l; }, () => Settings() },
        { "Paint with no colorSet at all", l => { l.gameType = GameType.Paint; l.colorSet = null!; return l; }, () => Settings() },
        { "Paint with an empty colorSet entry", l => { l.gameType = GameType.Paint; l.colorSet = [null!]; return l; }, () => Settings() },
        { "ChangeColor with no colorSet at all", l => { l.gameType = GameType.ChangeColor; l.colorSet = null!; return l; }, () => Settings() },
    };

    [Theory]
    [MemberData(nameof(InitFailures))]
    public void InitReportsFailureForMissingOrUnusableData(string _, Func<GameLevel, GameLevel?> level, Func<PushPopSettings?> settings)
    {
        var go = EngineObject.Instantiate(GridTemplate(3, 3));
        // Init must answer false for these, not throw: a null colorSet or a null entry in it would
        // otherwise end in a null reference while the colours are dealt.
        Assert.False(go.GetComponent<BubbleFrame>()!.Init(level(Level(null)), settings()));
    }

    [Fact]
    public void InitWithoutAFrameRendererFails()
    {
        var go = EngineObject.Instantiate(GridTemplate(3, 3));
        var f = go.GetComponent<BubbleFrame>()!;
        // The renderer is what the frame's colour is painted on, so Init cannot succeed without
        // it, even with a good level and settings.
        f.frame = null;
        Assert.False(f.Init(Level(null), Settings()));
    }

    /// <summary>
    /// The whole name has to be a number: "3a" gives -1, not 3. The value -1 means no column, which
    /// keeps it apart from the real column 0.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("0", 0)]
    [InlineData("12", 12)]
    [InlineData("Row", -1)]
    [InlineData("", -1)]
    [InlineData("3a", -1)]
    public void ColumnIsTheParentsNameAsANumber(string parentName, int column)
    {
        var parent = new GameObject(parentName);
        var go = new GameObject("bubble");
        // The parent is set before Bubble is added, so its name can already be read when the
        // component starts.
        go.transform.SetParent(parent.transform, false);
        Assert.Equal(column, go.AddComponent<Bubble>().column);
    }

    [Fact]
    public void BubbleWithoutAParentHasNoColumn() => Assert.Equal(-1, new GameObject("b").AddComponent<Bubble>().column);

    [Fact]
    public void TemplateBubblesSitUnderTheirColumnsWithCollidersOnTheBubbleLayer()
    {
        var shape = FrameShapes.Find("Heart")!;
        var f = EngineObject.Instantiate(FrameTemplates.Build("Heart", shape, null)).GetComponent<BubbleFrame>()!;
        var bubbles = f.GetComponentsInChildren<Bubble>();

        Assert.Equal(shape.bubbles.Count, bubbles.Length);
        int layer = LayerMask.NameToLayer("Bubble");
        // Compares by position, so the template must create its bubbles in the order of the
        // shape's list.
        for (int i = 0; i < bubbles.Length; i++)
        {
            Assert.Equal(shape.bubbles[i].column, bubbles[i].column);
            Assert.Equal(layer, bubbles[i].sphereCollider!.gameObject.layer);
            Assert.Same(bubbles[i].GetComponent<MeshRenderer>(), bubbles[i].meshRenderer);
        }
        Assert.Equal(2, f.frame!.sharedMaterials.Length);
        // First and last bubble have the very same mesh object, not equal copies of it.
        Assert.Same(bubbles[0].GetComponent<MeshFilter>()!.sharedMesh, bubbles[^1].GetComponent<MeshFilter>()!.sharedMesh);
    }

    /// <summary>
    /// With 4 bubbles the valid indices are 0 to 3, so remainCount is the first one past the end. A
    /// lookup answers null, false or -1 there and does not throw, also for a bubble that belongs to
    /// no frame.
    /// </summary>
    [Fact]
    public void IndexLookupsOutsideTheListGiveNothing()
    {
        var f = Prepared(Level(GridTemplate(2, 2)));
        Assert.Null(f.GetBubble(-1));
        Assert.Null(f.GetBubble(f.remainCount));
        Assert.False(f.PopBubble(-1));
        Assert.False(f.PopBubble(f.remainCount));
        Assert.Equal(-1, f.GetBubbleIndex(null));
        Assert.Equal(-1, f.GetBubbleIndex(new GameObject("other").AddComponent<Bubble>()));
        Assert.Equal(3, f.GetBubbleIndex(f.GetBubble(3)));
    }

    [Fact]
    public void PopHidesTheBubbleAndTakesItOffTheList()
    {
        var f = Prepared(Level(GridTemplate(2, 2)));
        // Kept before the pop, because the bubble leaves the list and index 1 then names a
        // different one.
        var b = f.GetBubble(1)!;
        Assert.True(f.PopBubble(1));
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(3, f.remainCount);
        Assert.DoesNotContain(b, f.bubbles!);
        // A hidden bubble must also be gone from physics, or a touch could still find it.
        Assert.Empty(Physics.OverlapSphere(b.transform.position, 0.1f, 1 << LayerMask.NameToLayer("Bubble")));
    }

    [Fact]
    public void ReservedBubbleLeavesPlayAtOnceStaysVisibleAndIsNotCountedAgainWhenItPops()
    {
        var f = Prepared(Level(GridTemplate(3, 2)));
        var b = f.GetBubble(2)!;

        // Reserving takes the bubble out of the count, 6 to 5, and switches off its collider and
        // callback, while it stays visible until Pop hides it. Pop must therefore not lower the
        // count a second time.
        b.ReservePop();
        Assert.Equal(5, f.remainCount);
        Assert.True(b.gameObject.activeSelf);
        Assert.False(b.sphereCollider!.enabled);
        Assert.Null(b.onPop);
        // The ray starts 10 units in front of the bubble and runs straight back through its
        // centre, so it would hit if the collider were still on.
        Assert.False(Physics.Raycast(new Ray(b.transform.position + new Vector3(0, 0, 10), -Vector3.UnitZ), out _, float.PositiveInfinity, 1 << 8));

        b.Pop();
        Assert.Equal(5, f.remainCount);
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void ContactPointIsTheTopOfTheDomeFacingTheCamera()
    {
        var f = Prepared(Level(GridTemplate(2, 2)));
        var b = f.GetBubble(0)!;
        // The point shares the bubble's X and Y and takes its Z from the near side of the
        // renderer's bounds, since +Z faces the camera. The 4 in the checks is the number of
        // decimal places compared.
        var top = b.contactPoint;
        Assert.Equal(b.transform.position.X, top.X, 4);
        Assert.Equal(b.transform.position.Y, top.Y, 4);
        Assert.Equal(b.meshRenderer!.bounds.max.Z, top.Z, 4);
        Assert.True(top.Z > b.transform.position.Z);
    }

    [Fact]
    public void LevelPopSoundIsRegisteredWithSevenSourcesAndNamedByTheFrame()
    {
        var clip = AudioClip.Create("fx_pop_test", new float[100], 1, 1000);
        var level = Level(GridTemplate(2, 2));
        level.popSound = clip;
        // The sound objects have to exist before Prepared runs, because Init registers the level's
        // clip with them.
        var manager = new GameObject("sound");
        manager.AddComponent<SoundPlayer>();
        manager.AddComponent<SoundManager>();

        var f = Prepared(level);
        Assert.Equal("fx_pop_test", f.popSoundName);
        // Single also fails if the clip was registered twice under the same key.
        var data = SoundManager.Instance!.soundPlayer!.soundPlayerData.Single(d => d.soundKey == "fx_pop_test");
        Assert.Equal(7, data.audio.Count);

        // A level without a pop sound gives an empty name, not null.
        Assert.Equal("", Prepared(Level(GridTemplate(2, 2))).popSoundName);
    }

    [Fact]
    public void Bubbles_of_one_colour_share_a_look_of_the_frame_and_one_asked_for_its_own_material_changes_alone()
    {
        // What the gradient below should come to, column by column: indices 0, 1, 0, 2, 1 into
        // red, blue, green. With 4 rows that makes 8 red, 8 blue and 4 green bubbles.
        Color[] columns = [Color.red, Color.blue, Color.red, Color.green, Color.blue];
        var look = new MaterialColor { use_gradient = true, gradientColors = [Color.red, Color.blue, Color.green] };
        var gradient = new FrameColorData { _useCustomMaterialColor = true, materialColor = look, columnGradientIndices = [0, 1, 0, 2, 1] };
        var level = Level(GridTemplate(5, 4));
        level.frameColor = gradient;
        // Taken from the template before Init, to prove later that painting the copy leaves the
        // template's material white.
        var template = level.frameTemplate!.GetComponentInChildren<Bubble>(true)!.meshRenderer!.sharedMaterial;

        var f = Prepared(level);
        var byColour = f.bubbles!.GroupBy(b => columns[b.column]).ToList();
        Assert.Equal(3, byColour.Count);
        foreach (var group in byColour)
        {
            var shared = group.First().meshRenderer!.sharedMaterial!;
            Assert.All(group, b => Assert.Same(shared, b.meshRenderer!.sharedMaterial));
            Assert.NotSame(template, shared);
            Assert.Equal(group.Key, shared.GetColor("_Color"));
            Assert.Equal(group.Key, PoppedBubble.ColorOf(group.First()));
        }
        Assert.Equal(3, f.bubbles!.Select(b => b.meshRenderer!.sharedMaterial).Distinct().Count());
        Assert.Equal(Color.white, template!.GetColor("_Color"));

        // A bubble that takes a material of its own no longer changes with, nor changes, the others of its colour.
        var reds = byColour.Single(g => g.Key == Color.red).ToList();
        // Reading material gives this renderer a copy of its own, whereas sharedMaterial returns
        // the one in common. Code that recolours a single bubble must use the former, or all
        // bubbles of that colour change.
        reds[0].meshRenderer!.material!.SetColor("_Color", Color.yellow);
        Assert.Equal(Color.yellow, PoppedBubble.ColorOf(reds[0]));
        Assert.All(reds.Skip(1), b => Assert.Equal(Color.red, PoppedBubble.ColorOf(b)));

        // The next frame (the next match) makes looks of its own.
        var next = Prepared(level);
        // Even for the same level, two frames have no bubble material in common, so a recolouring
        // in one match cannot show in the next.
        Assert.Empty(next.bubbles!.Select(b => b.meshRenderer!.sharedMaterial).Intersect(f.bubbles!.Select(b => b.meshRenderer!.sharedMaterial)));
    }

    [Fact]
    public void Colour_change_bubbles_of_one_entry_share_its_look_and_the_frame_keeps_its_own()
    {
        var red = Flat(Color.red);
        var blue = Flat(Color.blue);
        var f = Prepared(Level(GridTemplate(4, 4), GameType.ChangeColor, colorSet: [red, blue]));
        Assert.All(f.bubbles!, b => Assert.Equal(BubbleType.ChangeColor, b.bubbleType));
        // Grouped by the colorSet entry a bubble was dealt. Both entries must turn up among the 16
        // bubbles, and sharing is expected within an entry but not across the two.
        var byEntry = f.bubbles!.GroupBy(b => b.insideBubbleColor).ToList();
        Assert.Equal(2, byEntry.Count);
        foreach (var group in byEntry)
        {
            var shared = group.First().meshRenderer!.sharedMaterial!;
            Assert.All(group, b => Assert.Same(shared, b.meshRenderer!.sharedMaterial));
            Assert.Equal(group.Key!.color, shared.GetColor("_Color"));
        }
        Assert.NotSame(byEntry[0].First().meshRenderer!.sharedMaterial, byEntry[1].First().meshRenderer!.sharedMaterial);

        // The frame has a look of its own, which none of them shares.
        Assert.DoesNotContain(f.frame!.sharedMaterials[0], f.bubbles!.Select(b => b.meshRenderer!.sharedMaterial));
    }
}
