using System.Numerics;
using Engine;
using Engine.UI;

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

    static Font? _bold;
    static bool _boldLooked;

    /// <summary>The system's bold sans face for titles and numbers; null (the default face) when there is none.</summary>
    public static Font? Bold
    {
        get
        {
            if (_boldLooked) return _bold;
            _boldLooked = true;
            // Asked once per run: the lookup starts a fontconfig process.
            var path = Engine.Raylib.Fonts.FontLibrary.FindSystemFont("DejaVu Sans:style=Bold");
            _bold = path is null ? null : new Font("DejaVu Sans Bold", path);
            return _bold;
        }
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
        var s = Engine.UI.Sprite.Create(t, null, sliced ? new Vector4(GeneratedArt.SliceBorder) : Vector4.Zero);
        s.name = t.name;
        return s;
    }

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
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = size;
        label.resizeTextMinSize = Math.Max(10, size / 2);
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label on a child that covers the rectangle.</summary>
    public static Text Caption(RectTransform parent, string name, string text, int size, Color colour, bool bold = true)
        => Label(Stretch(parent, name), text, size, colour, bold);

    /// <summary>A raised button with a caption; the click sound plays through the sound manager.</summary>
    public static Button Button(RectTransform rt, string spriteKey, string caption, int size, Action? onClick)
    {
        var image = Image(rt, spriteKey, Color.white, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null) button.onClick.AddPersistentListener(onClick);
        rt.gameObject.AddComponent<ButtonSoundHelper>();
        if (caption.Length == 0) return button;
        // The caption sits on the slab's face, above its darker lip.
        var face = Stretch(rt, "Text");
        face.offsetMin = new Vector2(16, 10);
        face.offsetMax = new Vector2(-16, -4);
        Label(face, caption, size, Color.white);
        return button;
    }
}
