using System.Globalization;

namespace Vantle;

/// <summary>Decimal names of tiles and blocks, made once each, so renaming a track's tiles allocates nothing.</summary>
internal static class IndexNames
{
    static string[] _names = [];

    public static string Get(int i)
    {
        if (i < 0) return i.ToString(CultureInfo.InvariantCulture);
        var names = _names;
        if (i >= names.Length)
        {
            var grown = new string[Math.Max(64, Math.Max(i + 1, names.Length * 2))];
            Array.Copy(names, grown, names.Length);
            _names = names = grown;
        }
        return names[i] ??= i.ToString(CultureInfo.InvariantCulture);
    }
}
