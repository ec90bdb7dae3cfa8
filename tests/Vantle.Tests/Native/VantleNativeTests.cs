/*
 * Tests the country-based age gate, the alert call and the demo component against a fake plugin
 * registered on the native bridge. The constructor registers the fake before each test body runs;
 * a test then sets the country it answers, calls VantleNative or the demo, and checks the returned
 * gate or the recorded calls. VantleNative keeps static state, so a test that changes its package
 * prefix has to put it back.
 */
using TestKit;

namespace Vantle.Tests.Native;

public sealed class VantleNativeTests : EngineTest
{
    /// <summary>A plugin that answers a set country code and records every call.</summary>
    sealed class FakePlugin : INativeClass
    {
        /// <summary>
        /// Answers handed out one per read, ahead of the fixed code below, which serves once the
        /// queue is empty. This lets two reads in one operation return different countries.
        /// </summary>
        public Queue<string?> codes = new();
        public string? code;
        public readonly List<string> calls = new();

        public T? CallStatic<T>(string methodName, params object?[] args)
        {
            // The name is recorded before it is checked, so even a call refused on the next line
            // leaves an entry in the list.
            calls.Add(methodName);
            if (methodName != "GetSimIsoCountryCode") throw new NativeCallException("no method " + methodName);
            // The detour through object lets a string or null be cast to an open T; a null answer
            // comes back as null for string.
            return (T?)(object?)(codes.Count > 0 ? codes.Dequeue() : code);
        }

        public void CallStatic(string methodName, params object?[] args)
        {
            if (methodName != "AlertView") throw new NativeCallException("no method " + methodName);
            calls.Add(methodName + "(" + string.Join(", ", args) + ")");
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so queued answers and
    /// recorded calls do not carry over.
    /// </summary>
    readonly FakePlugin _plugin = new();

    public VantleNativeTests() => NativeBridge.Register(VantleNative.pluginClassName, _plugin);

    /// <summary>
    /// Country code, expected decision, expected age. Matching ignores case, and an empty or null
    /// code counts as protected with the stricter 16, not as unrestricted.
    /// </summary>
    public static TheoryData<string?, bool, int> GateCases => new()
    {
        { "fr", true, 16 },
        { "FR", true, 16 },
        { "us", true, 13 },
        { "Ca", true, 13 },
        { "GB", true, 16 },
        { "no", true, 16 },
        { "JP", false, 0 },
        { "CH", false, 0 },
        { "KR", false, 0 },
        { "", true, 16 },
        { null, true, 16 },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_age_gate_follows_the_country_group(string? code, bool protectedPlayer, int gate)
    {
        _plugin.code = code;
        Assert.Equal(protectedPlayer, VantleNative.Is_COPPA_GDPR_Country(out int ageGate));
        Assert.Equal(gate, ageGate);
    }

    [Fact]
    public void The_plugin_proxy_is_made_once_and_reused()
    {
        _plugin.code = "FR";
        Assert.Equal("FR", VantleNative.GetSimIsoCountryCode());
        // Later calls reach the proxy made by the first, even with the class gone from the bridge.
        NativeBridge.Unregister(VantleNative.pluginClassName);
        VantleNative.ShowAlert("t", "m");
        Assert.True(VantleNative.Is_COPPA_GDPR_Country(out _));
        // The last entry is the country read made inside the gate check, which proves that it also
        // went through the proxy kept from the first call.
        Assert.Equal(new[] { "GetSimIsoCountryCode", "AlertView(t, m)", "GetSimIsoCountryCode" }, _plugin.calls);
    }

    [Fact]
    public void A_class_name_that_no_plugin_answers_fails_the_call_with_a_clear_exception()
    {
        var prefix = VantleNative.packagePrefix;
        try
        {
            VantleNative.packagePrefix = "org.elsewhere";
            var e = Assert.Throws<NativeCallException>(() => VantleNative.GetSimIsoCountryCode());
            Assert.Contains("org.elsewhere.VantleNative.VantleNative", e.Message);
        }
        finally
        {
            VantleNative.packagePrefix = prefix;
        }
    }

    public static TheoryData<string?[], string> DemoCases => new()
    {
        { new[] { "fr", "fr" }, "Sim Iso Country Code is FR. Is COPPA/GDPR Country. = 16" },
        { new[] { "us", "us" }, "Sim Iso Country Code is US. Is COPPA/GDPR Country. = 13" },
        { new[] { "jp", "jp" }, "Sim Iso Country Code is JP. Is Not COPPA GDPR Country." },
        { new[] { "", "" }, "Sim Iso Country Code is Null. Is COPPA/GDPR Country. = 16" },
        { new string?[] { null, null }, "Sim Iso Country Code is Null. Is COPPA/GDPR Country. = 16" },
        // The two reads disagree: the first empty, the second a country outside both groups.
        { new[] { "", "jp" }, "Sim Iso Country Code is . Is Not COPPA GDPR Country." },
    };

    [Theory]
    [MemberData(nameof(DemoCases))]
    public void The_demo_shows_the_decision_in_an_alert(string?[] reads, string message)
    {
        // The demo reads the country twice: the first answer supplies the code shown in the
        // message, the second decides the gate. Each row therefore queues exactly two.
        foreach (var r in reads) _plugin.codes.Enqueue(r);
        new Engine.GameObject("demo").AddComponent<NativePluginDemo>().GetNeedCOPPA();
        Assert.Equal("AlertView(COPPA, " + message + ")", _plugin.calls[^1]);
    }
}
