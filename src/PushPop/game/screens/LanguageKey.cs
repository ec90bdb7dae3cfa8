using Engine;

/// <summary>
/// The desktop's language control: L steps through Korean, Japanese and English; every text follows at once, the
/// choice is remembered for the next run, and the notice says the new language for a moment.
/// </summary>
public sealed class LanguageKey : Behaviour
{
    public KeyCode key = KeyCode.L;

    /// <summary>Shows the language's own name; set by the scene.</summary>
    public TimedNotice? notice;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Next();
    }

    /// <summary>Switches to the next language and shows its name.</summary>
    public void Next()
    {
        GameTexts.NextLanguage();
        if (notice.IsLive()) notice!.Show(GameTexts.LanguageName);
    }
}
