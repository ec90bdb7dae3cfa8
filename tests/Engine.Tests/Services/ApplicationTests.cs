using TestKit;

namespace Engine.Tests.Services;

public sealed class ApplicationTests : EngineTest
{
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
            Environment.CurrentDirectory = old;
        }
        var expected = Path.Combine(_temp, "data", "run1");
        Assert.False(Directory.Exists(expected));
        Assert.Equal(expected, Application.persistentDataPath);
        Assert.False(Directory.Exists(expected));
        Prefs.folder = null;
        Prefs.HasKey("any");
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void A_quit_request_is_remembered_until_an_engine_reset()
    {
        Assert.False(Application.quitRequested);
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
        var old = Environment.GetEnvironmentVariable("LANGUAGE");
        Environment.SetEnvironmentVariable("LANGUAGE", locale);
        try
        {
            Assert.Equal(expected, Application.systemLanguage);
            Application.systemLanguage = SystemLanguage.German;
            Assert.Equal(SystemLanguage.German, Application.systemLanguage);
            Runtime.Reset();
            Assert.Equal(expected, Application.systemLanguage);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LANGUAGE", old);
        }
    }
}
