using Engine;

namespace Vantle;

/// <summary>Sample of the bridge: shows the age-gate decision in a native alert.</summary>
public class NativePluginDemo : Behaviour
{
    /// <summary>Reads the country, takes the decision and shows it under the title "COPPA".</summary>
    public void GetNeedCOPPA()
    {
        var code = VantleNative.GetSimIsoCountryCode();
        bool need = VantleNative.Is_COPPA_GDPR_Country(out int ageGate);
        var upper = code?.ToUpperInvariant() ?? "";
        string message;
        if (!need) message = "Sim Iso Country Code is " + upper + ". Is Not COPPA GDPR Country.";
        else if (string.IsNullOrEmpty(code)) message = "Sim Iso Country Code is Null. Is COPPA/GDPR Country. = " + ageGate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else message = "Sim Iso Country Code is " + upper + ". Is COPPA/GDPR Country. = " + ageGate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        VantleNative.ShowAlert("COPPA", message);
    }
}
