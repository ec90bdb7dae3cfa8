/*
 * Exercises the static Assets loader against real files, symbolic links and assets registered in
 * memory. The constructor builds a private temporary tree with an assets folder inside it, points
 * Assets.root there, and plants files and links on both sides of that boundary; Dispose removes
 * the tree. Tests then load by path without extension and compare both the returned object and the
 * captured log, because a miss, a refusal and a failed read are told apart by the line they leave.
 * Later tests cover JSON binding, lazy registration, file loaders that outrank registered assets,
 * and the engine reset. Because Assets holds its root, registrations, cache and loaders
 * statically, the order of calls within a test matters.
 */
using System.Numerics;
using System.Text;
using TestKit;

namespace Engine.Tests.Services;

public sealed class AssetsTests : EngineTest
{
    /// <summary>
    /// The underlying numbers count: JSON may give a member by name or by value, so 1 in the level
    /// test must come back as Paint.
    /// </summary>
    public enum Kind { Normal, Paint, ChangeColor }

    public sealed class Part
    {
        public string label = "";
        public int[] cells = [];
    }

    /// <summary>
    /// Holds one member for each kind of value the JSON reader must bind: numbers, text, enums,
    /// both colour types, a vector, nested lists and references to other assets. The references are
    /// written in JSON as strings and resolved by the type of the field.
    /// </summary>
    public sealed class LevelData : DataAsset
    {
        public int count;
        public string title = "";
        public Kind kind;
        public Kind otherKind;
        public Color tint;
        public Color glow;
        public Color32 rim;
        public Vector3 offset;
        public List<Part> parts = new();
        public Texture2D? icon;
        public GameObject? frame;
        public Marker? marker;
        public Shader? shader;
        /// <summary>
        /// A property among fields, so the level test also proves that settable properties are read
        /// from asset JSON.
        /// </summary>
        public float Speed { get; set; }
    }

    /// <summary>A plain class: no DataAsset base.</summary>
    public sealed class Tuning
    {
        public int rows;
        public double ratio;
    }

    /// <summary>
    /// A component with no behaviour, used to show that the path of a template can also be loaded
    /// as a component sitting on it.
    /// </summary>
    public sealed class Marker : Behaviour { }

    /// <summary>
    /// The Guid gives every instance its own tree. xUnit constructs the class anew for each test
    /// case, so cases neither see nor delete each other's files.
    /// </summary>
    readonly string _temp = Path.Combine(Path.GetTempPath(), "engine-assets-" + Guid.NewGuid().ToString("N"));
    readonly string _root;

    public AssetsTests()
    {
        // The root sits one level below the temporary folder, which leaves room for files that are
        // outside the root yet still removed by Dispose.
        _root = Path.Combine(_temp, "assets");
        Directory.CreateDirectory(_root);
        Assets.root = _root;
        // The text starts with a byte order mark, while the expected text in the path table has
        // none, so the loader has to strip it.
        Write("Notes/readme.txt", "\uFEFFhello\nworld");
        Write("Tables/costs.csv", "a,b\n1,2");
        // The Bin folder already exists here because each Write call creates it; without a Write
        // before this line the call would throw for a missing directory.
        File.WriteAllBytes(Path.Combine(_root, "Bin/blob.bytes"), [0, 1, 2, 250]);
        Write("Level/1.json", "{\"count\": 3}");
        Write("Run Map Maker Settings.json", "{\"rows\": 4, \"ratio\": 0.5}");
        File.WriteAllText(Path.Combine(_temp, "outside.txt"), "secret");
        // Shares its file name with the file outside the root. A loader that dropped the ".."
        // segments instead of refusing the path could land on a file like this one and return it.
        File.WriteAllText(Path.Combine(_root, "Level", "outside.txt"), "inside, not reached by a bad path");

        // Links under assets/: to files and folders, outside the root and inside it, absolute and relative, chained.
        Directory.CreateDirectory(Path.Combine(_temp, "outdir"));
        File.WriteAllText(Path.Combine(_temp, "outdir", "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_temp, "outdir", "level.json"), "{\"count\": 99}");
        Directory.CreateDirectory(Path.Combine(_root, "Links"));
        Link("Links/file_out.txt", Path.Combine(_temp, "outside.txt"));
        // A relative target resolves from the folder of the link: from assets/Links, two steps up
        // is the temporary folder, so this reaches the same outside file as the absolute link
        // above.
        Link("Links/relative_out.txt", "../../outside.txt");
        // Points at another link that itself lies inside the root. Only following the chain to its
        // end shows that it leaves.
        Link("Links/chain_out.txt", "file_out.txt");
        Link("Links/level_out.json", Path.Combine(_temp, "outdir", "level.json"));
        Link("Links/file_in.txt", "../Notes/readme.txt");
        Link("Links/absolute_in.txt", Path.Combine(_root, "Notes", "readme.txt"));
        Link("Links/dangling.txt", "nothing-here.txt");
        // This link and the next point at each other, so resolving either one never ends in a
        // file. The path table expects that to count as missing, not as refused and not as an
        // exception.
        Link("Links/loop.txt", "loop_back.txt");
        Link("Links/loop_back.txt", "loop.txt");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Links", "dir_out"), Path.Combine(_temp, "outdir"));
        // The target is the parent of Links, which is the root itself, so paths through this link
        // can be long and roundabout and still stay inside.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Links", "dir_up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Links", "dir_in"), "../Notes");
        // A folder link whose target climbs out through "..": physically, not as text.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Links", "dir_via"), "dir_out/../outdir");
    }

    /// <summary>
    /// The target is stored exactly as given and need not exist, which is what allows the dangling
    /// link and the loop to be created.
    /// </summary>
    void Link(string relative, string target) => File.CreateSymbolicLink(Path.Combine(_root, relative), target);

    public override void Dispose()
    {
        base.Dispose();
        // The existence check keeps the clean-up from throwing when the folder is already gone.
        // The links that leave the root point only into this same tree, so nothing beyond it is
        // involved.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    /// <summary>
    /// Creates the parent folders first, so tests can write to any depth below the root. An
    /// existing file is overwritten, which the test of bad JSON uses to repair its file.
    /// </summary>
    void Write(string relative, string text)
    {
        var full = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        Directory.CreateDirectory(Path.Combine(_root, "Bin"));
    }

    /// <summary>
    /// Each outcome has its own log signature: Loaded leaves no line, Missing leaves one warning
    /// and Refused leaves one error.
    /// </summary>
    public enum Outcome { Loaded, Missing, Refused }

    /// <summary>
    /// Each row gives a path, its outcome and the expected text. An extension in the path is a
    /// miss, since the loader appends its own, and so is a wrong letter case. Dot segments, empty
    /// segments, backslashes, rooted paths, control characters and blank paths are refused by their
    /// form, even "Level/../Notes/readme", which would end inside the root. Links are judged by
    /// where they end: inside loads, outside is refused, and nowhere is a miss.
    /// </summary>
    public static TheoryData<string, Outcome, string?> TextPaths => new()
    {
        { "Notes/readme", Outcome.Loaded, "hello\nworld" },
        { "Tables/costs", Outcome.Loaded, "a,b\n1,2" },
        { "Level/1", Outcome.Loaded, "{\"count\": 3}" },
        { "Run Map Maker Settings", Outcome.Loaded, "{\"rows\": 4, \"ratio\": 0.5}" },
        { "Notes/readme.txt", Outcome.Missing, null },
        { "Notes/absent", Outcome.Missing, null },
        { "notes/readme", Outcome.Missing, null },
        { "../outside", Outcome.Refused, null },
        { "Level/../../outside", Outcome.Refused, null },
        { "Level/../Notes/readme", Outcome.Refused, null },
        { "./Notes/readme", Outcome.Refused, null },
        { "Notes//readme", Outcome.Refused, null },
        { "Notes/", Outcome.Refused, null },
        { "Notes\\readme", Outcome.Refused, null },
        { "..\\outside", Outcome.Refused, null },
        { "/etc/hostname", Outcome.Refused, null },
        { "C:/outside", Outcome.Refused, null },
        { "Notes/read\nme", Outcome.Refused, null },
        { "Links/file_in", Outcome.Loaded, "hello\nworld" },
        { "Links/absolute_in", Outcome.Loaded, "hello\nworld" },
        { "Links/dir_in/readme", Outcome.Loaded, "hello\nworld" },
        { "Links/dir_up/Notes/readme", Outcome.Loaded, "hello\nworld" },
        { "Links/dangling", Outcome.Missing, null },
        { "Links/loop", Outcome.Missing, null },
        { "Links/file_out", Outcome.Refused, null },
        { "Links/relative_out", Outcome.Refused, null },
        { "Links/chain_out", Outcome.Refused, null },
        { "Links/dir_out/secret", Outcome.Refused, null },
        { "Links/dir_via/secret", Outcome.Refused, null },
        { "Links/dir_up/Links/file_out", Outcome.Refused, null },
        { "", Outcome.Refused, null },
        { "   ", Outcome.Refused, null },
    };

    [Theory]
    [MemberData(nameof(TextPaths))]
    public void Text_assets_load_by_path_without_extension_and_bad_paths_are_refused(string path, Outcome outcome, string? text)
    {
        var asset = Assets.Load<TextAsset>(path);
        switch (outcome)
        {
            case Outcome.Loaded:
                Assert.Equal(text, asset!.text);
                // The asset is named after the last path segment. For "Notes/readme" the slash is
                // at 5, so the slice starts at 6 and gives "readme"; with no slash the index is -1
                // and the slice starts at 0, keeping the whole path.
                Assert.Equal(path[(path.LastIndexOf('/') + 1)..], asset.name);
                Assert.Empty(log.Lines);
                break;
            case Outcome.Missing:
                Assert.Null(asset);
                Assert.Equal(["Asset not found: " + path], log.LinesAt(LogLevel.Warning));
                Assert.Single(log.Lines);
                break;
            case Outcome.Refused:
                Assert.Null(asset);
                // The path goes through Log.Clip because the refusal line quotes it in that form;
                // the row with a newline in it would not match the raw path.
                Assert.Equal([Refusal(Log.Clip(path))], log.LinesAt(LogLevel.Error));
                Assert.Single(log.Lines);
                break;
        }
    }

    /// <summary>
    /// Builds the whole expected error line. The argument must already be clipped and escaped,
    /// since nothing is altered here.
    /// </summary>
    static string Refusal(string quoted) => $"Asset path refused, it must stay inside the assets folder: '{quoted}'";

    [Fact]
    public void A_data_asset_behind_a_link_out_of_the_root_is_refused_and_not_read()
    {
        Assert.Null(Assets.Load<LevelData>("Links/level_out"));
        // Comparing the full log shows that the refusal is the only line: the type read from JSON
        // passes the same link check as text, and the count of 99 behind the link never comes
        // back.
        Assert.Equal([Refusal("Links/level_out")], log.Lines);
    }

    [Fact]
    public void A_root_reached_through_a_link_still_serves_what_lies_inside_it()
    {
        // The new root is itself a link that lies outside the real assets folder. The resolved
        // file has to be compared with the resolved root; set against the unresolved link path,
        // every file would seem to be outside and the first two loads would fail.
        var rootLink = Path.Combine(_temp, "root-link");
        Directory.CreateSymbolicLink(rootLink, _root);
        Assets.root = rootLink;

        Assert.Equal("hello\nworld", Assets.Load<TextAsset>("Links/file_in")!.text);
        Assert.Equal("hello\nworld", Assets.Load<TextAsset>("Links/dir_in/readme")!.text);
        Assert.Null(Assets.Load<TextAsset>("Links/dir_out/secret"));
        Assert.Equal([Refusal("Links/dir_out/secret")], log.Lines);
    }

    /// <summary>
    /// Pairs a raw path with its quoted form. The long path has 3 + 70,000 = 70,003 characters; the
    /// quote keeps the first 200, which is 3 + 197, and then states the full length. Line breaks,
    /// escape, null and the line separator U+2028 become visible escapes, so one path cannot spread
    /// over several log lines.
    /// </summary>
    public static TheoryData<string, string> RefusedPathEchoes => new()
    {
        { "../" + new string('a', 70_000), "../" + new string('a', 197) + "… (70003 characters)" },
        { "../\u001b[2Jcleared", "../\\u001B[2Jcleared" },
        { "../a\nfake line\r\tb", "../a\\nfake line\\r\\tb" },
        { "../nul\0x", "../nul\\0x" },
        { "../sep\u2028x", "../sep\\u2028x" },
    };

    [Theory]
    [MemberData(nameof(RefusedPathEchoes))]
    public void A_refusal_line_quotes_a_bounded_path_with_control_characters_escaped(string path, string quoted)
    {
        Assert.Null(Assets.Load<TextAsset>(path));
        Assert.Equal([Refusal(quoted)], log.Lines);
    }

    [Fact]
    public void A_bytes_asset_keeps_its_bytes_and_the_same_path_gives_the_same_object()
    {
        var blob = Assets.Load<TextAsset>("Bin/blob")!;
        Assert.Equal([0, 1, 2, 250], blob.bytes);
        // Identity, not just equal content: repeated loads share one cached object, so a change
        // made through one reference is seen through the other. Only after ClearCache does the
        // same path give a new object.
        Assert.Same(blob, Assets.Load<TextAsset>("Bin/blob"));

        Assets.ClearCache();
        Assert.NotSame(blob, Assets.Load<TextAsset>("Bin/blob"));
    }

    [Fact]
    public void TryLoad_reports_a_missing_asset_without_a_log_line_but_still_refuses_bad_paths()
    {
        Assert.False(Assets.TryLoad<TextAsset>("Json/Map/Map_3", out var none));
        Assert.Null(none);
        // Must be checked before the refused path below, which does write to the log. A miss is
        // silent in TryLoad, where Load would warn.
        Assert.Empty(log.Lines);
        Assert.True(Assets.TryLoad<TextAsset>("Notes/readme", out var found));
        Assert.Equal("hello\nworld", found!.text);
        Assert.False(Assets.TryLoad<TextAsset>("../outside", out _));
        Assert.Single(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_data_asset_is_read_from_json_with_fields_enums_colours_vectors_and_asset_references()
    {
        var icon = new Texture2D(2, 2);
        var frameTemplate = GameObject.CreateTemplate("Heart");
        // The component lives on the template registered under Frames/Heart. The JSON names that
        // one path twice, and the type of each field decides whether it receives the template or
        // its component.
        var marker = frameTemplate.AddComponent<Marker>();
        // References are resolved while the JSON is being read, so the assets they name have to be
        // registered before the load below.
        Assets.Register("Art/icon", icon);
        Assets.Register("Frames/Heart", frameTemplate);
        // The JSON deliberately contains a comment, a trailing comma, an unknown field and a
        // "name" entry; the load must accept all four without a log line.
        Write("Level/7.json", """
            {
              // hand-written assets may carry comments
              "count": 64,
              "title": "Seven",
              "name": "ignored, the path names the asset",
              "kind": "ChangeColor",
              "otherKind": 1,
              "tint": "#FF000080",
              "glow": { "r": 0.25, "g": 0.5, "b": 1 },
              "rim": "#0A141E",
              "offset": { "x": 1, "y": -2, "z": 3.5 },
              "parts": [ { "label": "top", "cells": [1, 2] }, { "label": "bottom" } ],
              "icon": "Art/icon",
              "frame": "Frames/Heart",
              "marker": "Frames/Heart",
              "shader": "Matcap",
              "Speed": 2.5,
              "unknownField": true,
            }
            """);

        var level = Assets.Load<LevelData>("Level/7")!;

        Assert.Equal(64, level.count);
        Assert.Equal("Seven", level.title);
        // The name comes from the path Level/7, and the "name" entry in the file does not replace
        // it.
        Assert.Equal("7", level.name);
        Assert.Equal(Kind.ChangeColor, level.kind);
        Assert.Equal(Kind.Paint, level.otherKind);
        // Hex pairs are read as red, green, blue and alpha: FF, 00, 00, 80 give 255, 0, 0, 128.
        // The rim colour has only three pairs, 0A, 14, 1E, so it becomes 10, 20, 30 with alpha
        // 255.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)level.tint);
        // The object form leaves out "a", and the missing alpha is expected to be 1, not 0.
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), level.glow);
        Assert.Equal(new Color32(10, 20, 30, 255), level.rim);
        Assert.Equal(new Vector3(1, -2, 3.5f), level.offset);
        Assert.Equal(["top", "bottom"], level.parts.Select(p => p.label));
        Assert.Equal([1, 2], level.parts[0].cells);
        Assert.Same(icon, level.icon);
        Assert.Same(frameTemplate, level.frame);
        Assert.Same(marker, level.marker);
        // "Matcap" is not registered as an asset path; a shader field is filled by shader name,
        // giving the same object as Shader.Find.
        Assert.Same(Shader.Find("Matcap"), level.shader);
        Assert.Equal(2.5f, level.Speed);
        Assert.Same(level, Assets.Load<LevelData>("Level/7"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_plain_class_loads_from_json_too_and_field_names_are_case_sensitive()
    {
        var tuning = Assets.Load<Tuning>("Run Map Maker Settings")!;
        Assert.Equal(4, tuning.rows);
        Assert.Equal(0.5, tuning.ratio);

        // Both keys differ from the fields only in case. They count as unknown, so the load
        // succeeds and the fields keep their initial values.
        Write("Level/2.json", "{\"Count\": 9, \"TITLE\": \"x\"}");
        var level = Assets.Load<LevelData>("Level/2")!;
        Assert.Equal(0, level.count);
        Assert.Equal("", level.title);
    }

    /// <summary>
    /// Covers text that is not JSON at all, values that do not fit their field, such as 300 for a
    /// byte that ends at 255, and whole documents that are not an object. Each must fail as a whole
    /// rather than give a partly filled asset.
    /// </summary>
    public static TheoryData<string, string> BadJson => new()
    {
        { "broken syntax", "{ \"count\": " },
        { "text for a number", "{ \"count\": \"many\" }" },
        { "unknown enum name", "{ \"kind\": \"Sideways\" }" },
        { "short colour", "{ \"tint\": \"#12\" }" },
        { "bad colour digits", "{ \"tint\": \"#GG0000\" }" },
        { "byte colour out of range", "{ \"rim\": { \"r\": 300 } }" },
        { "vector with two values", "{ \"offset\": [1, 2] }" },
        { "null document", "null" },
        { "array document", "[1]" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void A_json_file_that_does_not_parse_gives_null_and_an_error_line_naming_it(string what, string json)
    {
        Write("Level/9.json", json);
        Assert.Null(Assets.Load<LevelData>("Level/9"));
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        // The line names the file with its extension and the target type, so a reader can find the
        // file even though the load path carried no extension.
        Assert.StartsWith("Asset Level/9.json could not be read as LevelData", error, StringComparison.Ordinal);
        Assert.Single(log.Lines);

        // Failures are not remembered: once the file is fixed it loads.
        Write("Level/9.json", "{ \"count\": 1 }");
        // The same path is loaded again without ClearCache, so this passes only if the failed load
        // left nothing in the cache.
        Assert.Equal(1, Assets.Load<LevelData>("Level/9")!.count);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Registered_assets_are_found_by_path_and_type_and_a_component_on_a_template()
    {
        var clip = AudioClip.Create("", new float[441], 1, 44100);
        var template = GameObject.CreateTemplate("Hand");
        var marker = template.AddComponent<Marker>();
        Assert.True(Assets.Register("Sound/fx_pop_2", clip));
        Assert.True(Assets.Register("Prefabs/Hand", template));

        Assert.Same(clip, Assets.Load<AudioClip>("Sound/fx_pop_2"));
        Assert.Same(template, Assets.Load<GameObject>("Prefabs/Hand"));
        Assert.Same(marker, Assets.Load<Marker>("Prefabs/Hand"));
        Assert.Empty(log.Lines);

        // Lookup needs both path and type to match. A wrong type is reported as an ordinary miss,
        // not as a cast error.
        Assert.Null(Assets.Load<Texture2D>("Sound/fx_pop_2")); // registered, but not a texture
        Assert.Equal(["Asset not found: Sound/fx_pop_2"], log.Lines);

        Assert.True(Assets.Unregister("Sound/fx_pop_2"));
        // The clip was loaded earlier in this test, so unregistering has to drop the cached entry
        // as well as the registration.
        Assert.Null(Assets.Load<AudioClip>("Sound/fx_pop_2"));
    }

    [Fact]
    public void A_lazy_asset_is_made_on_its_first_load_only_and_then_served_like_any_other()
    {
        int made = 0;
        Assert.True(Assets.RegisterLazy("Frames/Heart", () => { made++; return GameObject.CreateTemplate("Heart"); }));
        Assert.True(Assets.IsRegistered("Frames/Heart"));
        // Asking whether the path is registered must not run the factory; the counter would show
        // it.
        Assert.Equal(0, made);

        var first = Assets.Load<GameObject>("Frames/Heart");
        Assert.NotNull(first);
        Assert.Same(first, Assets.Load<GameObject>("Frames/Heart"));
        Assert.Equal(1, made);
        // Lazy registration checks its path at once, so a bad one returns false here instead of
        // failing at the first load.
        Assert.False(Assets.RegisterLazy("../Frames/Star", () => GameObject.CreateTemplate("Star")));
    }

    /// <summary>A member that JSON cannot read: preparing the type must not fault, its load reports it.</summary>
    public sealed class Unreadable : DataAsset
    {
        public Action? callback;
    }

    [Fact]
    public async Task Preparing_json_types_loads_no_asset_and_a_later_load_reads_the_file_as_before()
    {
        int made = 0;
        Assets.RegisterLazy("Frames/Heart", () => { made++; return GameObject.CreateTemplate("Heart"); });
        Write("Level/7.json", "{\"count\": 7, \"frame\": \"Frames/Heart\", \"parts\": [{\"label\": \"a\", \"cells\": [1, 2]}]}");

        // Preparation covers a type with a delegate member that cannot be read, and must finish
        // without throwing or logging. It must not run the lazy factory either, which the counter
        // checks next.
        await Assets.PrepareJsonTypes(typeof(LevelData), typeof(Unreadable), typeof(Tuning));

        Assert.Equal(0, made);
        Assert.Empty(log.Lines);
        var level = Assets.Load<LevelData>("Level/7")!;
        Assert.Equal((7, "a", "1,2"), (level.count, level.parts[0].label, string.Join(',', level.parts[0].cells)));
        // The load of the level ran the factory to fill its frame field. This load gets the same
        // object, so the counter stands at 1 afterwards.
        Assert.Same(Assets.Load<GameObject>("Frames/Heart"), level.frame);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Registering_under_a_path_that_leaves_the_root_is_refused()
    {
        Assert.False(Assets.Register("../Art/bg", new Texture2D(1, 1)));
        Assert.False(Assets.IsRegistered("../Art/bg"));
        // Two calls received the bad path but there is one error: Register reports the refusal,
        // while IsRegistered just answers false.
        Assert.Single(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_file_overrides_a_generated_texture_only_when_a_backend_loader_reads_it()
    {
        var generated = new Texture2D(4, 4) { name = "bg" };
        Assets.Register("Art/bg", generated);
        // The content is not a real image. That does not matter, because the loader added below
        // ignores what is in the file and returns a prepared texture.
        Write("Art/bg.png", "png bytes");

        // No loader for .png yet: the generated texture serves.
        Assert.Same(generated, Assets.Load<Texture2D>("Art/bg"));

        var fromFile = new Texture2D(8, 8);
        var loaded = new List<string>();
        Assets.fileLoaders.Add<Texture2D>(".png", file =>
        {
            loaded.Add(file);
            return fromFile;
        });
        // The load above cached the generated texture for this path. Without registering again,
        // the next load would return it and never ask the new loader.
        Assets.Register("Art/bg", generated); // registering again drops what the old lookup cached
        Assert.Same(fromFile, Assets.Load<Texture2D>("Art/bg"));
        // The loader receives the full path with extension and runs once. The name "bg" on its
        // texture is set by Assets from the path, since the loader gave none.
        Assert.Equal([Path.Combine(_root, "Art/bg.png")], loaded);
        Assert.Equal("bg", fromFile.name);
        Assert.Equal([".png"], Assets.fileLoaders.ExtensionsFor(typeof(Texture2D)));
        // The extension is accepted with or without its dot. The type check also accepts a base
        // type: a Texture2D loader answers for object, but not for AudioClip.
        Assert.True(Assets.fileLoaders.Has(typeof(Texture2D), "png"));
        Assert.True(Assets.fileLoaders.Has(typeof(object), ".png"));
        Assert.False(Assets.fileLoaders.Has(typeof(AudioClip), ".png"));
        Assert.False(Assets.fileLoaders.Has(typeof(Texture2D), ".jpg"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_backend_loader_that_fails_falls_back_to_the_generated_asset_with_a_warning()
    {
        var generated = AudioClip.Create("fx_bomb", new float[10], 1, 44100);
        Assets.Register("Sound/fx_bomb", generated);
        Write("Sound/fx_bomb.ogg", "not really ogg");
        Write("Sound/fx_bomb.wav", "not really wav");
        // The two loaders fail in the two possible ways, by throwing and by returning null. Each
        // costs one warning, after which the next extension is tried and finally the registered
        // clip is used.
        Assets.fileLoaders.Add<AudioClip>(".ogg", _ => throw new InvalidDataException("bad ogg header"));
        Assets.fileLoaders.Add<AudioClip>("wav", _ => null);

        Assert.Same(generated, Assets.Load<AudioClip>("Sound/fx_bomb"));
        Assert.Equal(2, log.LinesAt(LogLevel.Warning).Count());
        Assert.Contains(log.Lines, l => l.Contains("bad ogg header", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("Sound/fx_bomb.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void An_engine_reset_forgets_registered_assets_the_root_and_added_loaders()
    {
        Assets.Register("Art/bg", new Texture2D(1, 1));
        Assets.fileLoaders.Add<Texture2D>(".png", _ => null);
        Runtime.Reset();
        Assert.False(Assets.IsRegistered("Art/bg"));
        Assert.Equal(Path.Combine(Application.dataPath, "assets"), Assets.root);
        Assert.Empty(Assets.fileLoaders.ExtensionsFor(typeof(Texture2D)));
        Assert.False(Assets.fileLoaders.Has(typeof(Texture2D), ".png"));
        // The built-in text extensions survive the reset, in this order, while the added .png
        // loader is gone.
        Assert.Equal([".txt", ".json", ".csv", ".bytes"], Assets.fileLoaders.ExtensionsFor(typeof(TextAsset)));
        Assert.True(Assets.fileLoaders.Has(typeof(TextAsset), "json"));
    }

    [Fact]
    public void The_default_root_is_the_assets_folder_next_to_the_program()
    {
        // Null does not leave the root unset; it brings back the default folder, which the getter
        // then returns.
        Assets.root = null;
        Assert.Equal(Path.Combine(Application.dataPath, "assets"), Assets.root);
        Assert.Equal(Encoding.UTF8.GetBytes("x"), new TextAsset("x").bytes);
    }
}
