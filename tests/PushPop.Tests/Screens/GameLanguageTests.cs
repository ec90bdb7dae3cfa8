/*
 * Checks that the game reads properly in Korean, Japanese and English. One group of tests parses
 * the shipped JSON tables without opening the game and compares the languages with each other.
 * Another opens the match and checks that its texts come from the tables and follow the L key. The
 * rest cover how the language is chosen: the command line wins for that run, then the saved
 * choice, then the system language. The saved choice lives in Prefs, so its folder must be set
 * before the game opens.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using TestKit;
using Vantle.Localization;

namespace PushPop.Tests.Screens;

/// <summary>
/// The game in three languages: its string tables, the match scene's texts, the language key and the remembered
/// choice, the command line's language for a run.
/// </summary>
public sealed partial class GameLanguageTests : EngineTest
{
    static readonly string[] Languages = ["kr", "jp", "en"];

    public GameLanguageTests()
    {
        Prefs.folder = dataDir;
        // A known starting point on any machine; the test of the system language sets its own
        // value over it.
        Application.systemLanguage = SystemLanguage.English;
    }

    static string TablesDir => Path.Combine(AppContext.BaseDirectory, "assets", "Localization");

    /// <summary>
    /// One case per JSON file in the folder, named without its extension, so a new table is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Tables => new(Directory.GetFiles(TablesDir, "*.json").Select(Path.GetFileNameWithoutExtension)!);

    /// <summary>
    /// Matches numbered placeholders such as {0} or {12}; a form with a format, such as {0:N0},
    /// does not match.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_parses_and_has_every_id_once_in_all_three_languages_with_the_same_placeholders(string table)
    {
        var json = File.ReadAllText(Path.Combine(TablesDir, table + ".json"));
        // Each language is read from the same text on its own, and a failed read reports the
        // reader's reason.
        var byLanguage = Languages.ToDictionary(l => l, l =>
        {
            Assert.True(LocalizationManager.TryReadEntries(json, l, out var entries, out var reason), reason);
            return entries;
        });
        var ids = byLanguage["en"].Select(e => e.id).ToArray();
        // A repeated id would make the distinct count smaller.
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(0, ids);
        foreach (var (id, en) in byLanguage["en"])
        {
            // Sorted, because a translation may put {1} before {0}. Repeats are kept, so using a
            // placeholder twice in one language only is a mismatch.
            var placeholders = Placeholder().Matches(en ?? "").Select(m => m.Value).Order().ToArray();
            foreach (var l in Languages)
            {
                // English sets the list of ids; Single throws when another language lacks one or
                // holds it twice.
                var text = byLanguage[l].Single(e => e.id == id).text;
                Assert.False(string.IsNullOrWhiteSpace(text), $"{table}: id {id} has no {l} text");
                Assert.Equal(placeholders, Placeholder().Matches(text!).Select(m => m.Value).Order().ToArray());
            }
        }
    }

    /// <summary>Every text id the game names in code.</summary>
    static IEnumerable<int> CodeIds() => typeof(GameTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!);

    /// <summary>
    /// Opens level 1 with the given command line; without arguments the language comes from the
    /// saved choice or the system.
    /// </summary>
    static GameController OpenGame(params string[] args) => GameSceneRun.Open(1, args);

    /// <summary>Every component of a type in the loaded scenes, shown or not.</summary>
    static T[] All<T>() where T : class => LoadedRoots().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToArray();

    static LocalizationTextBase[] LocalizedTexts() => All<LocalizationTextBase>();

    [Fact]
    public void Every_id_the_game_uses_is_in_its_table()
    {
        var table = File.ReadAllText(Path.Combine(TablesDir, "Game.json"));
        Assert.True(LocalizationManager.TryReadEntries(table, "en", out var entries, out _));
        var known = entries.Select(e => e.id).ToHashSet();
        // The scene must be open before the ids are gathered, because half of them are read from
        // its localized components.
        OpenGame();
        // Joins the ids named as constants in code with those set on scene components, so neither
        // source can refer to a missing entry.
        var used = CodeIds().Concat(LocalizedTexts().Select(t => t.StringNumber)).Distinct().ToArray();
        Assert.NotEmpty(used);
        Assert.All(used, id => Assert.Contains(id, known));
    }

    [Theory]
    [InlineData("kr")]
    [InlineData("jp")]
    [InlineData("en")]
    public void Every_text_of_the_match_scene_is_localized_and_reads_its_table_entry(string language)
    {
        OpenGame("--lang", language);
        var manager = LocalizationManager.Instance!;
        Assert.Equal(language, manager.Language);
        var texts = All<TextGraphic>();
        // Guards the loop below, which would pass without checking anything if no texts were
        // found.
        Assert.True(texts.Length > 20, $"only {texts.Length} texts");
        foreach (var t in texts)
        {
            // The developer's frame-time readout is a diagnostic in figures, not a text for the player.
            if (t.name == "FrameTime") continue;
            var loc = t.GetComponent<LocalizationTextBase>();
            Assert.True(loc is not null, $"'{t.name}' under '{t.transform.parent?.name}' shows \"{t.text}\" without a localized text");
            // The text on screen must equal what the component looks up, so a caption written over
            // by other code is caught.
            Assert.Equal(loc!.GetString(), t.text);
            Assert.DoesNotContain("is empty", t.text, StringComparison.Ordinal);
        }
        // Titles draw from distance-field glyphs.
        Assert.Contains(texts, t => t is SdfText && t.text == manager.GetString(GameTexts.YouWin));
        Assert.Contains(texts, t => t is SdfText && t.text == manager.GetString(GameTexts.YourTurn));
    }

    [Fact]
    public void L_steps_through_korean_japanese_and_english_refreshing_every_text_and_remembering_the_choice()
    {
        OpenGame("--lang", "en");
        var manager = LocalizationManager.Instance!;
        var turn = LocalizedTexts().Single(t => t.StringNumber == GameTexts.YourTurn).GetComponent<SdfText>()!;
        var changes = new List<LanguageType>();
        // Added after the game has opened, so the language set at the start is not counted among
        // the changes.
        manager.OnChangeLanguageType.AddListener(changes.Add);
        // The run starts in English, so the first press moves to Korean, and the fourth shows that
        // the cycle wraps round.
        foreach (var (code, type) in new[] { ("kr", LanguageType.kr), ("jp", LanguageType.jp), ("en", LanguageType.en), ("kr", LanguageType.kr) })
        {
            Script.Key(KeyCode.L);
            // Down in one frame, up in the next.
            Frames(2);
            Assert.Equal(code, manager.Language);
            Assert.Equal(type, changes[^1]);
            Assert.Equal(manager.GetString(GameTexts.YourTurn), turn.text);
            // Title fonts are indexed by the numeric value of the language type, so the array and
            // the enum must keep the same order.
            Assert.Same(UiKit.TitleFonts[(int)type], turn.font);
            // Every text on screen follows at once; hidden ones catch up when they show.
            foreach (var t in LocalizedTexts().Where(t => t.isActiveAndEnabled && t._autoLocalization))
                Assert.Equal(t.GetString(), t.GetComponent<TextGraphic>()!.text);
            Assert.Equal(code, Prefs.GetString(GameTexts.LanguageKey));
        }
        // Four presses and four events: one for each change.
        Assert.Equal(4, changes.Count);
        var banner = LocalizedTexts().Single(t => t.StringNumber == GameTexts.BonusTitle);
        Assert.False(banner.isActiveAndEnabled);
        // Activating the parent is enough to refresh the banner. No frame runs before the check,
        // so the text is already right when it first shows.
        banner.transform.parent!.gameObject.SetActive(true);
        Assert.Equal("보너스 스테이지!", banner.GetComponent<SdfText>()!.text);
        // The notice names the new language in that language.
        var notice = manager.GetComponent<TimedNotice>()!;
        Assert.Equal("한국어  (L)", notice.shownText);
        // The choice is the game's own key, apart from the player record's, and on disk at once.
        string[] playerKeys = [global::Player.SavedPlayerDataVersionKey, global::Player.ShowTutorialKey, global::Player.CurPlayLevelKey,
            global::Player.LastClearLevelKey, global::Player.MaxClearLevelKey, global::Player.CurStageLevelKey, global::Player.HaveCoinKey];
        Assert.DoesNotContain(GameTexts.LanguageKey, playerKeys);
        // Reload reads the file again, so the value found next was really written and not just
        // held in memory.
        Prefs.Reload();
        Assert.Equal("kr", Prefs.GetString(GameTexts.LanguageKey));
    }

    [Fact]
    public void The_next_run_starts_in_the_remembered_language_unless_the_command_line_names_one_for_that_run()
    {
        // Stands for a choice made in an earlier run; it is saved before the game opens.
        Prefs.SetString(GameTexts.LanguageKey, "jp");
        Prefs.Save();
        OpenGame();
        Assert.Equal("jp", LocalizationManager.Instance!.Language);

        // Ends the first run so that a second can start in the same test. The folder and system
        // language are set again afterwards, as in the constructor.
        Runtime.Reset();
        Prefs.folder = dataDir;
        Application.systemLanguage = SystemLanguage.English;
        OpenGame("--lang", "kr");
        Assert.Equal("kr", LocalizationManager.Instance!.Language);
        // A run's language is not a choice: the remembered one stays.
        Prefs.Reload();
        // Naming a language on the command line must not write to the saved choice.
        Assert.Equal("jp", Prefs.GetString(GameTexts.LanguageKey));
    }

    /// <summary>
    /// French is not among the game's languages, so it falls back to English. A saved en beats a
    /// Korean system, while the unknown saved value zz is passed over and the Japanese system
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "", "kr")]
    [InlineData(SystemLanguage.Japanese, "", "jp")]
    [InlineData(SystemLanguage.French, "", "en")]
    [InlineData(SystemLanguage.Korean, "en", "en")]
    // A broken saved value is no choice: the system's language serves.
    [InlineData(SystemLanguage.Japanese, "zz", "jp")]
    public void Without_a_command_line_the_saved_choice_then_the_system_language_decides(SystemLanguage system, string saved, string expected)
    {
        Application.systemLanguage = system;
        // An empty saved value means that the key is not written, as on a first run.
        if (saved.Length > 0)
        {
            Prefs.SetString(GameTexts.LanguageKey, saved);
            Prefs.Save();
        }
        OpenGame();
        Assert.Equal(expected, LocalizationManager.Instance!.Language);
    }

    /// <summary>
    /// Without the option the parsed language is null, which leaves the decision to the saved
    /// choice and the system.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lang", "kr" }, "kr")]
    [InlineData(new[] { "--lang", "jp" }, "jp")]
    [InlineData(new[] { "--lang", "en" }, "en")]
    [InlineData(new string[0], null)]
    public void The_command_line_takes_a_language_for_the_run(string[] args, string? language) =>
        Assert.Equal(language, CommandLine.Parse(args).language);

    /// <summary>
    /// The codes are case sensitive, so KR is refused just like an unknown or empty value.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("KR")]
    [InlineData("")]
    public void The_command_line_refuses_other_languages(string value)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(["--lang", value]));
        Assert.Contains("--lang needs kr, jp or en", e.Message, StringComparison.Ordinal);
        // The option as the last argument, with no value after it, is refused too.
        Assert.Throws<FormatException>(() => CommandLine.Parse(["--lang"]));
    }
}
