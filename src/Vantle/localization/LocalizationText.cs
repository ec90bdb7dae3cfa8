using System.Globalization;
using Engine;
using Engine.UI;

namespace Vantle.Localization;

/// <summary>
/// Keeps a text display showing one entry of the string table in the current language, with that language's font.
/// While enabled (and automatic) it follows the manager's language changes. The display operations of this base only
/// mark it initialised; the derived classes drive a display.
/// </summary>
public class LocalizationTextBase : Behaviour
{
    /// <summary>The text id shown.</summary>
    public int StringNumber;

    /// <summary>When above 0 the text is a format string filled from <see cref="_stringParam"/>.</summary>
    public int _stringParamLength;

    /// <summary>The parameters {0}, {1}, ….</summary>
    public string[] _stringParam = [];

    /// <summary>Refresh automatically and follow language changes while enabled.</summary>
    public bool _autoLocalization = true;

    /// <summary>Whether the component has looked for its display.</summary>
    [NonSerialized] public bool _init;

    [NonSerialized] Action<LanguageType>? _listener;
    [NonSerialized] bool _badFormatReported;

    /// <summary>Refresh automatically and follow language changes; setting it registers (and refreshes) or unregisters.</summary>
    public bool autoLocalization
    {
        get => _autoLocalization;
        set
        {
            if (_autoLocalization == value) return;
            _autoLocalization = value;
            if (value) RegistLocalizationListener();
            else UnRegistLocalizationListener();
        }
    }

    /// <summary>Registers with the manager when automatic.</summary>
    protected override void OnEnable()
    {
        if (_autoLocalization) RegistLocalizationListener();
    }

    /// <summary>Unregisters from the manager when automatic.</summary>
    protected override void OnDisable()
    {
        if (_autoLocalization) UnRegistLocalizationListener();
    }

    /// <summary>Marks the component initialised; derived classes find their display here.</summary>
    public virtual void Init()
    {
        if (!_init) _init = true;
    }

    /// <summary>Shows a text; the base only initialises.</summary>
    public virtual void SetText(string strValue)
    {
        if (!_init) _init = true;
    }

    /// <summary>Sets the language's font; the base only initialises.</summary>
    public virtual void SetFont(LanguageType languageType)
    {
        if (!_init) _init = true;
    }

    /// <summary>Shows the current text with the current language's font.</summary>
    public virtual void RefreshText()
    {
        SetText(GetString());
        SetFont(LocalizationManager.Instance?.CurrentLanguageType ?? LanguageType.max);
    }

    /// <summary>The manager's language-change listener.</summary>
    public virtual void OnChangeLanguageType(LanguageType languageType)
    {
        SetText(GetString());
        SetFont(languageType);
    }

    /// <summary>The text to show: the table's entry, filled with the parameters when <see cref="_stringParamLength"/> is above 0.</summary>
    public string GetString()
    {
        var manager = LocalizationManager.Instance;
        var text = manager is not null ? manager.GetString(StringNumber) : StringNumber.ToString(CultureInfo.InvariantCulture) + " is empty";
        if (_stringParamLength <= 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, _stringParam ?? []);
        }
        catch (FormatException)
        {
            // A placeholder beyond the parameters: the text shows as written rather than not at all.
            if (!_badFormatReported)
            {
                _badFormatReported = true;
                Log.Error($"Localized text {StringNumber} on '{name}' asks for more than its {_stringParam?.Length ?? 0} parameters: \"{text}\"");
            }
            return text;
        }
    }

    /// <summary>Stores a parameter; false when there is no parameter array or idx is outside it.</summary>
    public bool SetStringParam(int idx, string value)
    {
        if (_stringParam is null || idx < 0 || idx >= _stringParam.Length) return false;
        _stringParam[idx] = value;
        return true;
    }

    /// <summary>The parameter at idx, or the empty string when there is none.</summary>
    public string GetStringParam(int idx) =>
        _stringParam is not null && idx >= 0 && idx < _stringParam.Length ? _stringParam[idx] ?? "" : "";

    /// <summary>Sets every parameter at once (the text becomes a format string of that many) and shows the result.</summary>
    public void SetStringParams(params string[] values)
    {
        _stringParam = values ?? [];
        _stringParamLength = _stringParam.Length;
        RefreshText();
    }

    /// <summary>Refreshes, then follows the manager's language changes.</summary>
    public void RegistLocalizationListener()
    {
        RefreshText();
        var manager = LocalizationManager.Instance;
        if (manager is null) return;
        _listener ??= OnChangeLanguageType;
        manager.OnChangeLanguageType.AddListener(_listener);
    }

    /// <summary>The language's slot when it holds a font, else the fallback.</summary>
    protected static T? FontFor<T>(T?[]? fonts, LanguageType languageType, T? fallback) where T : class
    {
        int i = (int)languageType;
        return fonts is not null && i >= 0 && i < fonts.Length && fonts[i] is { } f ? f : fallback;
    }

    /// <summary>Stops following the manager; nothing to do while the application quits.</summary>
    public void UnRegistLocalizationListener()
    {
        if (!LocalizationManager.CheckInstance || _listener is null) return;
        LocalizationManager.Instance?.OnChangeLanguageType.RemoveListener(_listener);
    }
}

/// <summary>
/// Drives a text display of type <typeparamref name="TDisplay"/> on the same object, with one font of type
/// <typeparamref name="TFont"/> per language.
/// </summary>
public abstract class LocalizationTextOf<TDisplay, TFont> : LocalizationTextBase where TDisplay : Component where TFont : class
{
    /// <summary>The font per language, indexed by <see cref="LanguageType"/>; an empty slot keeps the display's own font.</summary>
    public TFont?[] _fonts = new TFont?[3];

    /// <summary>The display's own font, taken when the component initialises.</summary>
    [NonSerialized] public TFont? _defaultFont;

    /// <summary>The display, found once at the first text or font operation.</summary>
    [NonSerialized] public TDisplay? _text;

    /// <summary>Reads the display's font.</summary>
    protected abstract TFont? FontOf(TDisplay display);

    /// <summary>Gives the display a font.</summary>
    protected abstract void SetFontOf(TDisplay display, TFont? font);

    /// <summary>Gives the display a text.</summary>
    protected abstract void SetTextOf(TDisplay display, string text);

    /// <inheritdoc/>
    public override void Init()
    {
        _init = true;
        _text = GetComponent<TDisplay>();
        if (_text.IsLive()) _defaultFont = FontOf(_text!);
    }

    /// <inheritdoc/>
    public override void SetText(string strValue)
    {
        if (!_init) Init();
        if (_text.IsLive()) SetTextOf(_text!, strValue);
    }

    /// <inheritdoc/>
    public override void SetFont(LanguageType languageType)
    {
        if (!_init) Init();
        if (_text.IsLive()) SetFontOf(_text!, GetCurrentFont(languageType));
    }

    /// <summary>The language's font when its slot holds one, else the display's own font.</summary>
    public TFont? GetCurrentFont(LanguageType languageType) => FontFor(_fonts, languageType, _defaultFont);
}

/// <summary>Drives the engine's UI text on the same object, with one font per language.</summary>
public class LocalizationText : LocalizationTextOf<Text, Font>
{
    /// <inheritdoc/>
    protected override Font? FontOf(Text display) => display.font;
    /// <inheritdoc/>
    protected override void SetFontOf(Text display, Font? font) => display.font = font;
    /// <inheritdoc/>
    protected override void SetTextOf(Text display, string text) => display.text = text;
}

/// <summary>Drives the distance-field UI text on the same object, with one font asset per language.</summary>
public class MeshLocalizationText : LocalizationTextOf<SdfText, SdfFont>
{
    /// <inheritdoc/>
    protected override SdfFont? FontOf(SdfText display) => display.font;
    /// <inheritdoc/>
    protected override void SetFontOf(SdfText display, SdfFont? font) => display.font = font;
    /// <inheritdoc/>
    protected override void SetTextOf(SdfText display, string text) => display.text = text;
}
