/*
 * Holds colours in two forms, float channels for arithmetic and bytes for pixels, which convert
 * into each other implicitly. Float results may leave 0..1, since only Lerp's t and the conversion
 * to bytes are clamped. Hex text goes through the byte form both ways, so parsing yields multiples
 * of 1/255 and writing rounds to them. The conversions only scale by 255 and apply no gamma curve.
 */
using System.Numerics;

namespace Engine;

/// <summary>Linear RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// The alpha default applies only through this constructor; default(Color) has alpha 0 and
    /// equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t stops extrapolation: t = 1.5 gives b, not a point beyond it.
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// Alpha is scaled along with the other channels, so halving an opaque colour also makes it
    /// half transparent.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Sums are not clamped: red + green gives (1, 1, 0, 2), alpha included.
    /// </summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#', so the sign is optional. A null string becomes an empty span
        // and fails the length check with a FormatException.
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException("colour must be #RRGGBB or #RRGGBBAA: " + hex);
        // Plain hex digits are read in place (screens are built from colours written this way); anything else goes
        // through the framework's parse, which accepts and refuses what it always has.
        if (TryHexByte(s, 0, out var r) && TryHexByte(s, 2, out var g) && TryHexByte(s, 4, out var b))
        {
            if (s.Length == 6) return new Color32(r, g, b, 255);
            if (TryHexByte(s, 6, out var a)) return new Color32(r, g, b, a);
        }
        // Also reached when only the alpha pair failed above. The string is trimmed again because
        // a local function cannot capture the span.
        var t = hex.TrimStart('#');
        byte B(int i) => Convert.ToByte(t.Substring(i, 2), 16);
        return new Color32(B(0), B(2), B(4), t.Length == 8 ? B(6) : (byte)255);
    }

    static bool TryHexByte(ReadOnlySpan<char> s, int i, out byte value)
    {
        int hi = HexDigit(s[i]), lo = HexDigit(s[i + 1]);
        // For "7F" this is 7 * 16 + 15 = 127. With a bad digit the value is meaningless, so
        // callers must check the result first.
        value = (byte)(hi * 16 + lo);
        return hi >= 0 && lo >= 0;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public readonly string ToHex() { Color32 c = this; return $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}"; }

    /// <summary>
    /// Exact comparison without tolerance: 0.5 becomes byte 128 and returns as about 0.502, which
    /// is no longer equal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}

/// <summary>8-bit RGBA colour, the pixel format of textures.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>
    /// Rounding, not truncating, lets each byte survive a trip through float unchanged. The clamp
    /// runs before the cast, which would otherwise wrap 256 to 0.
    /// </summary>
    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
