/*
 * Checks the application-wide settings: the persistent data folder, the quit request and the
 * system language. These are static, as are the process's current directory and environment
 * variables, so the tests put back what they change in finally blocks or rely on the engine reset.
 * The language is tested both through real environment variables and through a lookup function
 * passed to FromLocale.
 */
using TestKit;

namespace Engine.Tests.Services;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// A fresh GUID for each test instance, so that runs do not share a folder.
    /// </summary>
    readonly string _temp = Path.Combine(Path.GetTempPath(), "engine-app-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    [Fact]
    public void An_overridden_persistent_folder_is_made_absolute_and_made_by_the_store_not_by_reading_it()
    {
        Directory.CreateDirectory(_temp);
        var old = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _temp;
        try
        {
            Application.persistentDataPath = "data/run1";
        }
        finally
        {
            // Put back before the path is read, so the result shows that the relative path was
            // resolved when it was set.
            Environment.CurrentDirectory = old;
        }
        var expected = Path.Combine(_temp, "data", "run1");
        Assert.False(Directory.Exists(expected));
        Assert.Equal(expected, Application.persistentDataPath);
        Assert.False(Directory.Exists(expected));
        Prefs.folder = null;
        // With no folder of its own, the store falls back to the persistent path, and this first
        // use creates it.
        Prefs.HasKey("any");
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void A_quit_request_is_remembered_until_an_engine_reset()
    {
        Assert.False(Application.quitRequested);
        // Only records the request; the process and the test go on.
        Application.Quit();
        Assert.True(Application.quitRequested);
        Runtime.Reset();
        Assert.False(Application.quitRequested);
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("pt_BR", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_locale_unless_overridden_until_a_reset(string locale, SystemLanguage expected)
    {
        var old = Environment.GetEnvironmentVariable("LC_ALL");
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        try
        {
            Assert.Equal(expected, Application.systemLanguage);
            Application.systemLanguage = SystemLanguage.German;
            Assert.Equal(SystemLanguage.German, Application.systemLanguage);
            // The reset drops the override, so the next read goes back to the locale.
            Runtime.Reset();
            Assert.Equal(expected, Application.systemLanguage);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", old);
        }
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG. An empty value counts as unset, and
    /// with none set the result is null, not a default language.
    /// </summary>
    public static TheoryData<string?, string?, string?, SystemLanguage?> Locales => new()
    {
        { "ko_KR.UTF-8", "ja_JP.UTF-8", "en_US.UTF-8", SystemLanguage.Korean },
        { null, "ja_JP.UTF-8", "ko_KR.UTF-8", SystemLanguage.Japanese },
        { "", "", "ja_JP", SystemLanguage.Japanese },
        { null, null, "fr_FR.UTF-8", SystemLanguage.French },
        // The C locale is a choice of its own: English, not a gap to look past.
        { "C", "ko_KR.UTF-8", "ko_KR.UTF-8", SystemLanguage.English },
        { null, "C.UTF-8", "ja_JP", SystemLanguage.English },
        { null, null, "POSIX", SystemLanguage.English },
        { null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_first_locale_variable_set_decides_the_language(string? lcAll, string? lcMessages, string? lang, SystemLanguage? expected)
    {
        // LANGUAGE is set in each case as a decoy: the last row expects null, so it must not be
        // consulted.
        var vars = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = "ja" };
        Assert.Equal(expected, Application.FromLocale(v => vars.GetValueOrDefault(v)));
    }
}
