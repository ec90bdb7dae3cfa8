using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Platform;
using Engine.Raylib;
using Vantle.Localization;

namespace PushPop.Bench;

/// <summary>
/// The match scene in a hidden 450 x 800 window (run under Xvfb without a display) with the game's string table and
/// fonts, and what changing the language costs: the table reloaded in the new language, every text refreshed and
/// laid out again, glyphs rendered for characters not seen yet, and the frame drawn. <see cref="LanguageBench"/>
/// switches between languages already seen (glyphs ready); <see cref="LanguageColdBench"/> measures the first switch
/// to a language in a fresh window and the first frame in each language.
/// </summary>
internal static class LanguageScene
{
    static readonly MethodInfo NextLanguage = typeof(GameController).Assembly.GetType("GameTexts", throwOnError: true)!
        .GetMethod("NextLanguage", BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>Steps the game's language as the L key does.</summary>
    public static void Next() => NextLanguage.Invoke(null, null);

    public static string current => LocalizationManager.Instance?.Language ?? "";

    /// <summary>The match scene headless, in the given language, before any frame is drawn.</summary>
    public static void Load(string language)
    {
        HeadlessMatch.Load(BenchMatch.Level13);
        for (int i = 0; i < 3 && current != language; i++) Next();
        if (current != language) throw new InvalidOperationException("could not switch to " + language);
    }

    public static RaylibPlatform Open()
    {
        var platform = new RaylibPlatform(new RaylibPlatformOptions { hidden = true, targetFps = 0, settingsPath = "", audio = false, reuseWindow = true });
        platform.Initialize(new PlatformOptions { windowWidth = 450, windowHeight = 800 });
        Runtime.renderer = platform.renderer;
        PlatformServices.textMetrics = platform.textMetrics;
        return platform;
    }

    public static void Frame(RaylibPlatform platform, InputFrame input, PlatformEvents events)
    {
        input.Clear();
        events.Clear();
        float dt = platform.BeginFrame(input, events);
        Runtime.Step(dt, input);
        platform.EndFrame();
    }

    public static void Close(RaylibPlatform? platform)
    {
        Runtime.renderer = null;
        PlatformServices.textMetrics = new ApproximateTextMetrics();
        platform?.Dispose();
        Runtime.Reset();
    }
}

/// <summary>A switch to the next language (kr, jp, en, …) and the frame that shows it, against a plain frame.</summary>
[MemoryDiagnoser]
public class LanguageBench
{
    RaylibPlatform? _platform;
    readonly InputFrame _input = new();
    readonly PlatformEvents _events = new();

    [GlobalSetup]
    public void Setup()
    {
        LanguageScene.Load("en");
        _platform = LanguageScene.Open();
        // Every language once, so each has its glyphs: the steady cost of switching.
        for (int i = 0; i < 6; i++)
        {
            if (i % 2 == 1) LanguageScene.Next();
            for (int f = 0; f < 3; f++) LanguageScene.Frame(_platform, _input, _events);
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame() => LanguageScene.Frame(_platform!, _input, _events);

    [Benchmark]
    public void SwitchAndFrame()
    {
        LanguageScene.Next();
        LanguageScene.Frame(_platform!, _input, _events);
    }

    [GlobalCleanup]
    public void Cleanup() => LanguageScene.Close(_platform);
}

/// <summary>
/// In a fresh window each time: the first frame of the match in a language (fonts read, glyphs rendered, atlases
/// packed), and the first switch to the language (from English; to English from Korean) with the frame that shows it.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class LanguageColdBench
{
    RaylibPlatform? _platform;
    readonly InputFrame _input = new();
    readonly PlatformEvents _events = new();

    [Params("en", "kr", "jp")]
    public string Language { get; set; } = "en";

    [IterationSetup(Target = nameof(FirstFrame))]
    public void SetupFirstFrame()
    {
        LanguageScene.Load(Language);
        _platform = LanguageScene.Open();
    }

    [Benchmark]
    public void FirstFrame() => LanguageScene.Frame(_platform!, _input, _events);

    [IterationSetup(Target = nameof(FirstSwitch))]
    public void SetupSwitch()
    {
        LanguageScene.Load(Language == "en" ? "kr" : "en");
        _platform = LanguageScene.Open();
        for (int f = 0; f < 3; f++) LanguageScene.Frame(_platform, _input, _events);
    }

    [Benchmark]
    public void FirstSwitch()
    {
        LocalizationManager.Instance!.Language = Language;
        LanguageScene.Frame(_platform!, _input, _events);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        LanguageScene.Close(_platform);
        _platform = null;
    }
}
