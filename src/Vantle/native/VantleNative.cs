using Engine;

namespace Vantle;

/// <summary>
/// Bridge to the studio's native plugin: the SIM's country code, a native alert, and the child-privacy age-gate
/// decision made from the country. Failures of the plugin reach the caller.
/// </summary>
public class VantleNative
{
    static INativeClass? _pluginClass;
    static string _packagePrefix = "com.vantle";

    static VantleNative() => Runtime.AddResetHook(static () => _pluginClass = null);

    static readonly HashSet<string> CoppaCountries = new(StringComparer.Ordinal) { "US", "CA", "AU" };

    static readonly HashSet<string> GdprCountries = new(StringComparer.Ordinal)
    {
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU", "MT",
        "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE", "GB", "IS", "LI", "NO",
    };

    /// <summary>The studio's reversed-domain package prefix of the plugin class; changing it drops the cached proxy.</summary>
    public static string packagePrefix
    {
        get => _packagePrefix;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _packagePrefix = value;
            _pluginClass = null;
        }
    }

    /// <summary>The plugin class's fully qualified name.</summary>
    public static string pluginClassName => _packagePrefix + ".VantleNative.VantleNative";

    /// <summary>The plugin class proxy, made on first use and reused.</summary>
    public static INativeClass pluginClass => _pluginClass ??= NativeBridge.FindClass(pluginClassName);

    /// <summary>The plugin's answer unchanged: a two-letter code in any case, empty, or null.</summary>
    public static string? GetSimIsoCountryCode() => pluginClass.CallStatic<string>("GetSimIsoCountryCode");

    /// <summary>Shows the plugin's alert; returns at once.</summary>
    public static void ShowAlert(string title, string message) => pluginClass.CallStatic("AlertView", title, message);

    /// <summary>Whether the player falls under a child-privacy regime, and the age gate; no country means protected at 16.</summary>
    public static bool Is_COPPA_GDPR_Country(out int ageGate)
    {
        var code = GetSimIsoCountryCode()?.ToUpperInvariant();
        if (string.IsNullOrEmpty(code))
        {
            ageGate = 16;
            return true;
        }
        if (CoppaCountries.Contains(code))
        {
            ageGate = 13;
            return true;
        }
        if (GdprCountries.Contains(code))
        {
            ageGate = 16;
            return true;
        }
        ageGate = 0;
        return false;
    }
}
