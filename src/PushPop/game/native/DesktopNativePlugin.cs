using Vantle;

/// <summary>
/// The desktop's stand-in for the studio's native plugin, under the same class name: the country is the territory of
/// the user's locale, and the alert is a message box drawn in the game.
/// </summary>
internal sealed class DesktopNativePlugin : INativeClass
{
    /// <summary>Registers the plugin under the bridge's class name.</summary>
    public static void Register() => NativeBridge.Register(VantleNative.pluginClassName, new DesktopNativePlugin());

    /// <summary>
    /// The territory of the locale that governs messages (LC_ALL, then LC_MESSAGES, then LANG): "fr_FR.UTF-8" gives
    /// "FR"; "C", "POSIX" or a locale without a territory give "".
    /// </summary>
    public static string CountryFromLocale(Func<string, string?> environment)
    {
        var locale = Engine.Application.MessagesLocale(environment);
        if (locale is null) return "";
        int cut = locale.IndexOfAny(['.', '@']);
        var name0 = cut >= 0 ? locale[..cut] : locale;
        int sep = name0.IndexOf('_');
        if (sep < 0) return "";
        var territory = name0[(sep + 1)..];
        if (territory.Length != 2 || !char.IsAsciiLetter(territory[0]) || !char.IsAsciiLetter(territory[1])) return "";
        return territory.ToUpperInvariant();
    }

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        if (methodName == "GetSimIsoCountryCode" && args.Length == 0 && typeof(T) == typeof(string))
            return (T)(object)CountryFromLocale(Environment.GetEnvironmentVariable);
        throw new NativeCallException($"The desktop plugin has no method \"{methodName}\" taking {args.Length} arguments and returning {typeof(T).Name}.");
    }

    public void CallStatic(string methodName, params object?[] args)
    {
        if (methodName == "AlertView" && args is [string title, string message])
        {
            AlertBox.Show(title, message);
            return;
        }
        throw new NativeCallException($"The desktop plugin has no method \"{methodName}\" taking {args.Length} arguments and returning nothing.");
    }
}
