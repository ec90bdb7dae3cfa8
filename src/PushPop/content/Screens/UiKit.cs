using System.Numerics;
using Engine;
using Engine.Raylib.Fonts;
using Engine.UI;
using Vantle.Localization;

/// <summary>Small builders for the screens' UI objects: placed rectangles, sprites, labels and buttons in the game's style.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#4A3B52");
    public static readonly Color SoftInk = Color.FromHex("#7D6A86");
    public static readonly Color Pink = Color.FromHex("#FF5E8E");
    public static readonly Color Orange = Color.FromHex("#FF9F2E");
    public static readonly Color Green = Color.FromHex("#3DBB50");
    public static readonly Color Blue = Color.FromHex("#3FA2FF");
    public static readonly Color Violet = Color.FromHex("#8A6BFF");
    public static readonly Color Gold = Color.FromHex("#FFC23D");
    public static readonly Color CoinBrown = Color.FromHex("#9A5B00");
    public static readonly Color Cream = Color.FromHex("#FFF8EC");

    static Font?[]? _bold, _regular;
    static SdfFont?[]? _titles;

    /// <summary>The system's bold sans face for titles and numbers in English; null (the default face) when there is none.</summary>
    public static Font? Bold => BoldFonts[(int)LanguageType.en];

    /// <summary>Bold faces per language (kr, jp, en): each script in its own face, found once per run through fontconfig.</summary>
    public static Font?[] BoldFonts => _bold ??= FontsPerLanguage(bold: true);

    /// <summary>Regular faces per language (kr, jp, en).</summary>
    public static Font?[] RegularFonts => _regular ??= FontsPerLanguage(bold: false);

    /// <summary>Bold distance-field font assets per language (kr, jp, en), for titles that must stay sharp at any size.</summary>
    public static SdfFont?[] TitleFonts => _titles ??= [.. BoldFonts.Select(f => f is null ? null : new SdfFont(f.name, f.path))];

    static Font?[] FontsPerLanguage(bool bold)
    {
        var fonts = new Font?[3];
        foreach (var type in new[] { LanguageType.kr, LanguageType.jp, LanguageType.en })
        {
            var face = Scripts.ForLanguage(LocalizationManager.CodeOf(type), bold);
            fonts[(int)type] = face is { } f ? new Font(Path.GetFileNameWithoutExtension(f.path), f.key) : null;
        }
        return fonts;
    }

    public static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>A UI object anchored at one point of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? Centre;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A UI object covering its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        return rt;
    }

    public static Texture2D? Texture(string key) => GameLooks.Texture(key);

    public static Sprite? Sprite(string key, bool sliced = false)
    {
        var t = Texture(key);
        if (t is null) return null;
        // A sprite is fixed once made, and every match scene shows the same pictures: one per picture and slicing.
        var made = _sprites.GetValue(t, static _ => new Sprite?[2]);
        ref var s = ref made[sliced ? 1 : 0];
        if (s is null)
        {
            s = Engine.UI.Sprite.Create(t, null, sliced ? new Vector4(GeneratedArt.SliceBorder) : Vector4.Zero);
            s.name = t.name;
        }
        return s;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Sprite?[]> _sprites = new();

    public static Image Image(RectTransform rt, string? spriteKey, Color colour, bool sliced = false, bool raycast = false)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = spriteKey is null ? null : Sprite(spriteKey, sliced);
        image.type = sliced ? Engine.UI.Image.Type.Sliced : Engine.UI.Image.Type.Simple;
        image.preserveAspect = !sliced && spriteKey is not null;
        image.color = colour;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A single-line label centred in its rectangle that shrinks to fit rather than wrap.</summary>
    public static Text Label(RectTransform rt, string text, int size, Color colour, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.font = bold ? Bold : null;
        FitInRect(label, size, colour, alignment);
        return label;
    }

    // HUD texts shrink to fit their rectangle (down to half their size) rather than spill out, and take no touches.
    static void FitInRect(TextGraphic t, int size, Color colour, TextAnchor alignment)
    {
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Max(10, size / 2);
        t.raycastTarget = false;
    }

    /// <summary>Makes a label follow the string table: the text of an id in the current language, in that language's face.</summary>
    public static LocalizationText Localize(Text label, int textId, bool bold = true)
    {
        var loc = label.gameObject.AddComponent<LocalizationText>();
        loc.StringNumber = textId;
        loc._fonts = (Font?[])(bold ? BoldFonts : RegularFonts).Clone();
        // Seen before the first refresh too (objects built inactive), in the language the run starts in.
        loc.RefreshText();
        return loc;
    }

    /// <summary>A localized label: the table's text of an id, best fit in its rectangle. The one line a new HUD text needs.</summary>
    public static Text Localized(RectTransform rt, int textId, int size, Color colour, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(rt, "", size, colour, bold, alignment);
        Localize(label, textId, bold);
        return label;
    }

    /// <summary>A localized number: shown through the table's number format; set it with <see cref="GameTexts.Show"/>.</summary>
    public static Text Number(RectTransform rt, string value, int size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Formatted(rt, GameTexts.Number, value, size, colour, alignment);

    /// <summary>A localized text that shows one value through its table entry's {0} ("LEVEL {0}"); set it with <see cref="GameTexts.Show"/>.</summary>
    public static Text Formatted(RectTransform rt, int textId, string value, int size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(rt, value, size, colour, bold: true, alignment);
        var loc = Localize(label, textId);
        loc._stringParam = [value];
        loc._stringParamLength = 1;
        loc.RefreshText();
        return label;
    }

    /// <summary>A localized title drawn from distance-field glyphs (sharp at any window size), with a soft outline.</summary>
    public static SdfText Title(RectTransform rt, int textId, int size, Color colour, Color? outline = null)
    {
        var title = rt.gameObject.AddComponent<SdfText>();
        title.font = TitleFonts[(int)LanguageType.en];
        FitInRect(title, size, colour, TextAnchor.MiddleCenter);
        if (outline is { } o)
        {
            title.outlineColor = o;
            title.outlineWidth = 0.06f;
        }
        var loc = rt.gameObject.AddComponent<MeshLocalizationText>();
        loc.StringNumber = textId;
        loc._fonts = (SdfFont?[])TitleFonts.Clone();
        loc.RefreshText();
        return title;
    }

    /// <summary>A raised button with a localized caption (none for null); the click sound plays through the sound manager.</summary>
    public static Button Button(RectTransform rt, string spriteKey, int? captionId, int size, Action? onClick)
    {
        var image = Image(rt, spriteKey, Color.white, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null) button.onClick.AddPersistentListener(onClick);
        rt.gameObject.AddComponent<ButtonSoundHelper>();
        if (captionId is not { } id) return button;
        // The caption sits on the slab's face, above its darker lip.
        var face = Stretch(rt, "Text");
        face.offsetMin = new Vector2(16, 10);
        face.offsetMax = new Vector2(-16, -4);
        Localized(face, id, size, Color.white);
        return button;
    }
}
