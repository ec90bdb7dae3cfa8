namespace Engine;

/// <summary>
/// Names made from another name and a fixed suffix ("(Clone)", " (Instance)"), made once per name and thread: the
/// same few templates and materials are copied over and over, each copy naming itself after its source.
/// </summary>
internal static class DerivedNames
{
    [ThreadStatic] static Dictionary<string, string>? _clones;
    [ThreadStatic] static Dictionary<string, string>? _instances;

    /// <summary>name + "(Clone)".</summary>
    public static string Clone(string name) => Of(ref _clones, name, "(Clone)");

    /// <summary>name + " (Instance)".</summary>
    public static string Instance(string name) => Of(ref _instances, name, " (Instance)");

    static string Of(ref Dictionary<string, string>? cache, string name, string suffix)
    {
        cache ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (cache.TryGetValue(name, out var made)) return made;
        // Bounded: names made at run time (numbered objects, user text) must not pile up.
        if (cache.Count >= 4096) cache.Clear();
        return cache[name] = name + suffix;
    }
}
