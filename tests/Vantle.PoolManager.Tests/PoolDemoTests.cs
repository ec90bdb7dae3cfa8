/*
 * Plays the PoolDemo screens the way a user would: taps and typed keys go in through Script,
 * frames run, and results are read from the drawn GUI texts and from the demo object. Both demo
 * scenes are built by the same BuildDemo, so opening the second one creates a second demo object
 * that has to give way to the first. The helpers find a control by its drawn text, so a label must
 * be on screen when Click or TypeInto is called, and they run frames afterwards so the next lookup
 * sees the new drawing. The parsing and formatting functions are tested directly.
 */
using System.Numerics;
using Engine;
using Engine.Gui;

namespace Vantle.PoolManager.Tests;

/// <summary>Both demo scenes with a "Shape" pool (cubes capped at two, taken over oldest first) and a demo object.</summary>
public sealed class PoolDemoTests : PoolFixture
{
    /// <summary>
    /// Field initialisers run before the base constructors, so both templates are made before scene
    /// "A" is loaded. Each scene build uses the same two, which lets a test compare a pool's Prefab
    /// with them by reference.
    /// </summary>
    readonly GameObject _cube = Template("Cube");
    readonly GameObject _sphere = Template("Sphere");

    public PoolDemoTests()
    {
        Scenes.Register(PoolDemo.StartSceneName, BuildDemo, 10);
        Scenes.Register(PoolDemo.SettingsSceneName, BuildDemo, 11);
    }

    void BuildDemo(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        // Shows heights from -5 to 5; the spawn position checks depend on this number.
        camera.orthographicSize = 5f;

        var poolGo = new GameObject("Shape Pool");
        // Kept off until the name and the list are set, because the pool reads both in its
        // creation step.
        poolGo.SetActive(false);
        var pool = poolGo.AddComponent<NaSpawnPool>();
        pool.poolName = PoolDemo.ShapePoolName;
        pool._preloadPrefabPools =
        [
            new NaPrefabPool(_cube) { limitInstances = true, limitAmount = 2, limitFIFO = true },
            new NaPrefabPool(_sphere) { limitInstances = true, limitAmount = 2, limitFIFO = true },
        ];
        poolGo.SetActive(true);

        // The demo wakes inside AddComponent, so prefabList reaches it after its creation step.
        var demo = new GameObject("PoolDemo").AddComponent<PoolDemo>();
        demo.prefabList = [_cube, _sphere];
    }

    static PoolDemo Open(string scene)
    {
        Load(scene);
        Frames(2);
        // Also proves on each opening that exactly one demo object is alive.
        return Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>());
    }

    static string[] Texts()
    {
        // A drawn text may be split into several lines; they are joined without a separator, so a
        // wrapped label still compares equal to its source.
        var list = GuiDrawList.current;
        var texts = new List<string>();
        foreach (var c in list.commands)
            if (c.kind == GuiDrawKind.Text)
                texts.Add(string.Concat(list.LinesOf(c).ToArray().Select(l => l.line.ToString())));
        return texts.ToArray();
    }

    /// <summary>The screen rectangle (from the top-left) of the first text drawn as given.</summary>
    static Rect TextRect(string text)
    {
        // The whole text must match, so "Spawn" does not find "Spawn Cube".
        var list = GuiDrawList.current;
        foreach (var c in list.commands)
            if (c.kind == GuiDrawKind.Text && string.Concat(list.LinesOf(c).ToArray().Select(l => l.line.ToString())) == text) return c.rect;
        throw new Xunit.Sdk.XunitException($"'{text}' is not on screen: {string.Join(", ", Texts())}");
    }

    static void TapAt(float x, float y)
    {
        // GUI rectangles count from the top and taps from the bottom: on a screen 1334 high, y =
        // 100 becomes 1234.
        Script.Tap(new Vector2(x, Screen.height - y));
        Frames(3);
    }

    static void Click(string text)
    {
        var r = TextRect(text);
        TapAt(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>Taps into the text field right of a field label and types.</summary>
    static void TypeInto(string label, string typed)
    {
        var r = TextRect(label);
        // The field may be empty and so has no text to look for; the tap lands 60 pixels right of
        // its label. A layout change that moves the field breaks this.
        TapAt(r.x + r.width + 60, r.y + r.height / 2);
        Script.Type(typed);
        Frames(2);
    }

    [Fact]
    public void Opening_the_second_scene_keeps_the_one_demo_object_and_shows_the_settings_panel()
    {
        var demo = Open(PoolDemo.StartSceneName);
        Assert.True(demo.IsStartScene);
        Assert.Contains("Spawn", Texts());
        Assert.DoesNotContain("PrefabPool Info", Texts());

        Click("Move Demo2");
        Frames(2);

        // Same checks that the demo object from the first scene survived, not the one the second
        // scene built.
        Assert.Same(demo, Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>()));
        Assert.False(demo.IsStartScene);
        var texts = Texts();
        foreach (var t in new[] { "Move Demo1", "PrefabPool Info", "Prefab", "Cube", "Preload Amount", "Preload Time", "Limit Instances", "Cull Despawned", "Create Spawn Pool", "Create PrefabPool", "Spawn Prefab" })
            Assert.Contains(t, texts);
        // Two live demos would both draw this button.
        Assert.Single(texts, t => t == "Move Demo1");

        Click("Move Demo1");
        Frames(2);
        Assert.Same(demo, Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>()));
        Assert.True(demo.IsStartScene);
    }

    [Fact]
    public void A_typed_integer_replaces_the_value_text_that_does_not_parse_keeps_it_and_an_emptied_field_sets_zero()
    {
        var demo = Open(PoolDemo.SettingsSceneName);

        TypeInto("Preload Amount", "12");
        Assert.Equal(12, demo.PrefabOptionPool.preloadAmount);
        // The field still has the focus, so the x is added to the text on screen while the value
        // stays at the last number that parsed.
        Script.Type("x");
        Frames(2);
        Assert.Equal(12, demo.PrefabOptionPool.preloadAmount);
        Assert.Contains("12x", Texts());
        // Three backspaces turn "12x" into "12", "1" and then nothing, and the emptied text sets
        // zero.
        Script.Type("\b\b\b");
        Frames(2);
        Assert.Equal(0, demo.PrefabOptionPool.preloadAmount);
    }

    [Fact]
    public void A_decimal_field_showing_zero_can_be_emptied_and_retyped()
    {
        var demo = Open(PoolDemo.SettingsSceneName);
        Click("Preload Time");
        Assert.True(demo.PrefabOptionPool.preloadTime);
        Assert.Contains("0.000", Texts());

        // Five backspaces remove the five characters of "0.000". The field has to stay empty
        // although its value is still zero, or "2.5" would be typed after a refilled "0.000".
        TypeInto("Preload Delay", "\b\b\b\b\b2.5");
        Assert.Equal(2.5f, demo.PrefabOptionPool.preloadDelay);
        // Leaving the field shows the value as the field writes it.
        TapAt(700, 1300);
        Assert.Contains("2.500", Texts());
    }

    /// <summary>
    /// Columns are text, previous value and result. A blank is not the same as empty: it doesn't
    /// parse, so 5 stays. 99999999999 is beyond the range of an int and keeps 5 too.
    /// </summary>
    public static TheoryData<string, int, int> IntTexts => new()
    {
        { "7", 5, 7 }, { "12x", 12, 12 }, { "", 5, 0 }, { "-3", 5, -3 }, { " ", 5, 5 }, { "99999999999", 5, 5 },
    };

    [Theory]
    [MemberData(nameof(IntTexts))]
    public void Integer_text_that_parses_replaces_the_value_and_emptied_text_sets_zero(string text, int previous, int expected) =>
        Assert.Equal(expected, PoolDemo.ParseInt(text, previous));

    /// <summary>
    /// "NaN" is text a float parser accepts, so it needs a check of its own to keep the 2. A second
    /// decimal point makes the text unreadable and also keeps it.
    /// </summary>
    public static TheoryData<string, float, float> FloatTexts => new()
    {
        { "1.5", 2f, 1.5f }, { "1.5.", 2f, 2f }, { "", 2f, 0f }, { "NaN", 2f, 2f }, { "-0.25", 2f, -0.25f },
    };

    [Theory]
    [MemberData(nameof(FloatTexts))]
    public void Decimal_text_that_parses_to_a_number_replaces_the_value(string text, float previous, float expected) =>
        Assert.Equal(expected, PoolDemo.ParseFloat(text, previous));

    /// <summary>
    /// Showing zero as nothing fits ParseInt, which reads empty text as zero, so an emptied field
    /// stays empty when drawn again.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-4, "")]
    [InlineData(3, "3")]
    public void An_integer_field_shows_nothing_for_zero_or_less(int value, string shown) => Assert.Equal(shown, PoolDemo.FormatInt(value));

    /// <summary>
    /// Unlike the integer field, zero is shown here, and rounding applies: 1.23456 becomes 1.235.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "")]
    [InlineData(0f, "0.000")]
    [InlineData(1.23456f, "1.235")]
    public void A_decimal_field_shows_three_decimals_and_nothing_below_zero(float value, string shown) => Assert.Equal(shown, PoolDemo.FormatFloat(value));

    [Fact]
    public void Create_prefab_pool_copies_every_setting_and_a_second_press_adds_nothing()
    {
        var demo = Open(PoolDemo.SettingsSceneName);
        demo.SpawnPoolName = "Bag";
        // This is the object the settings panel edits, so writing to it stands for filling in the
        // fields. The whole numbers all differ, so a value copied to the wrong setting would show.
        var o = demo.PrefabOptionPool;
        (o.preloadAmount, o.preloadTime, o.preloadFrames, o.preloadDelay) = (3, false, 4, 0.5f);
        (o.limitInstances, o.limitAmount, o.limitFIFO) = (true, 5, true);
        (o.cullDespawned, o.cullAbove, o.cullDelay, o.cullMaxPerPass) = (true, 2, 1.5f, 1);
        Frames();

        Click("Create PrefabPool");
        // The name Cube is taken in "Bag" after the first press, so this one is refused.
        Click("Create PrefabPool");

        var bag = NaPoolManager.Instance!["Bag"]!;
        var made = Assert.Single(bag.PrefabPools).Value;
        Assert.Same(_cube, made.Prefab);
        Assert.Equal((3, false, 4, 0.5f, true, 5, true, true, 2, 1.5f, 1),
            (made.preloadAmount, made.preloadTime, made.preloadFrames, made.preloadDelay, made.limitInstances, made.limitAmount,
             made.limitFIFO, made.cullDespawned, made.cullAbove, made.cullDelay, made.cullMaxPerPass));
        // Three and not six: preloadTime is off, so the first press made them at once and the
        // second added none.
        Assert.Equal(3, made.DespawnedPool.Count);
    }

    [Fact]
    public void Shape_buttons_spawn_under_the_demo_on_screen_and_despawn_the_oldest_and_cube_takeovers_are_not_listed_twice()
    {
        var demo = Open(PoolDemo.StartSceneName);
        Click("Despawn Cube");
        Assert.Empty(demo.CubeObjects);
        // Pressing with no cube out may log nothing beyond the registration lines.
        Assert.DoesNotContain(log.Lines, l => !l.StartsWith("Regist", StringComparison.Ordinal));

        for (int i = 0; i < 3; i++) Click("Spawn Cube");
        for (int i = 0; i < 3; i++) Click("Spawn Sphere");

        // The third press reaches the cap of 2 and takes over a cube that is already listed, so no
        // third entry is made.
        Assert.Equal(2, demo.CubeObjects.Count);
        Assert.Equal(3, demo.SphereObjects.Count);
        foreach (var go in demo.CubeObjects.Concat(demo.SphereObjects))
        {
            Assert.Same(demo.transform, go.transform.parent);
            var p = go.transform.position;
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.Y, -5f, 5f);
            // Half the visible width is half the height times the screen's aspect: 5 * 750 / 1334,
            // about 2.81.
            Assert.InRange(p.X, -5f * 750 / 1334, 5f * 750 / 1334);
        }

        var oldest = demo.CubeObjects[0];
        Click("Despawn Cube");
        Assert.False(oldest.activeSelf);
        Assert.Single(demo.CubeObjects);
        Assert.DoesNotContain(oldest, demo.CubeObjects);
    }

    [Fact]
    public void An_empty_pool_name_is_refused_by_the_pool_manager_and_spawns_nothing()
    {
        Open(PoolDemo.StartSceneName);
        Click("Spawn");
        Assert.Equal(["poolName is Empty."], log.LinesAt(LogLevel.Error));
        // A pool object named after an empty name would be called " Pool".
        Assert.Empty(RootsNamed(" Pool"));

        Click("Move Demo2");
        Frames(2);
        // Cleared so that the next check sees the message of the settings button alone.
        log.Clear();
        Click("Create Spawn Pool");
        Assert.Equal(["poolName is Empty."], log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Copies_go_with_their_scene_and_leaving_the_demo_scenes_ends_the_demo()
    {
        var demo = Open(PoolDemo.StartSceneName);
        Click("Spawn Cube");
        var cube = Assert.Single(demo.CubeObjects);

        Click("Move Demo2");
        Frames(2);
        // The cube was placed under the demo, which lives on, yet it must go with the scene it was
        // spawned in.
        Assert.False(cube.IsLive());
        Assert.Empty(demo.CubeObjects);
        // With the list emptied, this press has no dead cube to reach for.
        Click("Despawn Cube");

        // "A" is not one of the two demo scenes, so the demo must end itself after having survived
        // the move between them.
        Load("A");
        Frames();
        Assert.False(demo.IsLive());
        Assert.Empty(EngineObject.FindObjectsOfType<PoolDemo>());
    }
}
