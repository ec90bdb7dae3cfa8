using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using static ArtPaints;

/// <summary>
/// The game's pictures, drawn in code at start and keyed by asset path (no extension). Every call makes fresh
/// textures with the same pixels on every run and machine; a file under the same name in assets/ may replace one.
/// </summary>
public static class GeneratedArt
{
    /// <summary>Colours of the "rainbow" strip, one per gradient step; a look's gradientColors should use these.</summary>
    public static readonly IReadOnlyList<Color> Rainbow =
        [Hex("#FF5A6E"), Hex("#FF9A3C"), Hex("#FFD93D"), Hex("#6BD47A"), Hex("#4DA8FF"), Hex("#9B6BFF")];

    public static readonly IReadOnlyList<Color> Pastel =
        [Hex("#FFB3C6"), Hex("#FFD6A5"), Hex("#FDFFB6"), Hex("#CAFFBF"), Hex("#A0E7FF"), Hex("#CDB4FF")];

    public static readonly IReadOnlyList<Color> Sunset =
        [Hex("#FF6F91"), Hex("#FF8C6B"), Hex("#FFAE5C"), Hex("#FFD166")];

    public static readonly IReadOnlyList<Color> Ocean =
        [Hex("#2EC4B6"), Hex("#3FB8E8"), Hex("#4D8DFF"), Hex("#7A6BFF")];

    /// <summary>Where the hand sprite's fingertip touches, in UV from the bottom-left.</summary>
    public static readonly Vector2 HandFingertip = new(100f / 256f, 241f / 256f);

    /// <summary>Border in pixels that keeps the corners of "UI/panel", "UI/button*" and "UI/turn_marker" when nine-sliced.</summary>
    public const int SliceBorder = 44;

    /// <summary>What every numbered background's asset path starts with; its number in two digits follows.</summary>
    public const string BackgroundPrefix = "BG/BG_";

    /// <summary>The asset path of a numbered background's picture.</summary>
    public static string BackgroundKey(int number) => BackgroundPrefix + number.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Background numbers with a picture "BG/BG_{n:D2}".</summary>
    public static int BackgroundCount => BackgroundArt.Numbered.Length;

    static readonly (string key, Func<string, Texture2D> make)[] Generators = Build();

    static (string, Func<string, Texture2D>)[] Build()
    {
        var list = new List<(string, Func<string, Texture2D>)>
        {
            ("Textures/Matcap/matcap_soft", n => MatcapArt.Create(n, MatcapArt.Soft)),
            ("Textures/Matcap/matcap_glossy", n => MatcapArt.Create(n, MatcapArt.Glossy)),
            ("Textures/Matcap/matcap_satin", n => MatcapArt.Create(n, MatcapArt.Satin)),
            ("Textures/Matcap/matcap_glow", n => MatcapArt.Create(n, MatcapArt.Glow)),
            ("Textures/Matcap/matcap_dim", n => MatcapArt.Create(n, MatcapArt.Dim)),
            ("Textures/Gradient/rainbow", n => PatternArt.Gradient(n, Rainbow)),
            ("Textures/Gradient/pastel", n => PatternArt.Gradient(n, Pastel)),
            ("Textures/Gradient/sunset", n => PatternArt.Gradient(n, Sunset)),
            ("Textures/Gradient/ocean", n => PatternArt.Gradient(n, Ocean)),
            ("Textures/Pattern/dots", n => PatternArt.Dots(n)),
            ("Textures/Pattern/stripes", n => PatternArt.Stripes(n)),
            ("Textures/Pattern/stars", n => PatternArt.Stars(n)),
        };
        for (int i = 0; i < BackgroundArt.Numbered.Length; i++)
        {
            var look = BackgroundArt.Numbered[i];
            uint seed = (uint)(i + 1);
            list.Add((BackgroundKey(i + 1), n => BackgroundArt.Create(n, look, seed)));
        }
        list.AddRange(
        [
            ("BG/BG_Color", BackgroundArt.Plain),
            ("BG/BG_Bonus", BackgroundArt.Bonus),
            ("UI/panel", UiArt.Panel),
            ("UI/button", n => UiArt.Button(n, Color.white)),
            ("UI/button_green", n => UiArt.Button(n, Hex("#4CCB5E"))),
            ("UI/button_orange", n => UiArt.Button(n, Hex("#FF9F2E"))),
            ("UI/button_blue", n => UiArt.Button(n, Hex("#3FA2FF"))),
            ("UI/button_grey", n => UiArt.Button(n, Hex("#B4B9C4"))),
            ("UI/button_violet", n => UiArt.Button(n, Hex("#8A6BFF"))),
            ("UI/coin", UiArt.Coin),
            ("UI/hand", UiArt.Hand),
            ("UI/tip", UiArt.Tip),
            ("UI/turn_marker", UiArt.TurnMarker),
            ("UI/turn_marker_computer", n => UiArt.TurnMarker(n, Hex("#8A6BFF"))),
            ("FX/star", UiArt.Star),
            ("FX/droplet", UiArt.Droplet),
            ("FX/ring", UiArt.Ring),
            ("FX/glow", UiArt.Glow),
        ]);
        return [.. list];
    }

    /// <summary>Every asset key this class can make, in a fixed order.</summary>
    public static IReadOnlyList<string> Keys { get; } = Array.ConvertAll(Generators, g => g.key);

    /// <summary>
    /// Makes every picture, keyed by asset path. Each texture is named after the last part of its key. The pictures
    /// are independent pure functions, so they are drawn side by side on the thread pool; the result does not depend
    /// on the order they finish in.
    /// </summary>
    public static IReadOnlyDictionary<string, Texture2D> CreateAll()
    {
        var made = new Texture2D[Generators.Length];
        Parallel.For(0, Generators.Length, i => made[i] = Generators[i].make(NameOf(Generators[i].key)));
        var all = new Dictionary<string, Texture2D>(Generators.Length);
        for (int i = 0; i < made.Length; i++) all[Generators[i].key] = made[i];
        return all;
    }

    /// <summary>Makes one picture; false for a key this class does not know. Lets an override skip the work.</summary>
    public static bool TryCreate(string key, [NotNullWhen(true)] out Texture2D? texture)
    {
        foreach (var (k, make) in Generators)
            if (k == key) { texture = make(NameOf(key)); return true; }
        texture = null;
        return false;
    }

    /// <summary>Developer aid: writes every picture as folder/key.png for looking at.</summary>
    internal static void ExportAll(string folder)
    {
        foreach (var (key, texture) in CreateAll())
        {
            var path = Path.Combine(folder, key + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            TexturePng.Write(path, texture);
        }
    }

    static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];
}
