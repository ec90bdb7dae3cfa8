using System.Collections;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class LifecycleOrderTests : EngineTest
{
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void OnEnable() => calls.Add("OnEnable");
        protected internal override void Start() => calls.Add("Start");
        protected internal override void Update() => calls.Add("Update");
        protected internal override void LateUpdate() => calls.Add("LateUpdate");
        protected internal override void OnGUI() => calls.Add("OnGUI");
        protected internal override void OnDisable() => calls.Add("OnDisable");
        protected internal override void OnDestroy() => calls.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool p) => calls.Add("Pause:" + p);
        protected internal override void OnApplicationQuit() => calls.Add("Quit");

        public IEnumerator Routine()
        {
            calls.Add("routine-start");
            yield return null;
            calls.Add("routine-frame");
            yield return new WaitForEndOfFrame();
            calls.Add("routine-eof");
        }
    }

    public LifecycleOrderTests() => Recorder.calls.Clear();

    [Fact]
    public void Calls_follow_the_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);

        r.StartCoroutine(r.Routine());
        Assert.Equal("routine-start", Recorder.calls[^1]);
        Recorder.calls.Clear();

        Frames(1);
        Assert.Equal(["Start", "Update", "routine-frame", "LateUpdate", "OnGUI", "routine-eof"], Recorder.calls);

        Recorder.calls.Clear();
        Object_Destroy(go);
        Assert.True(go.IsLive());
        Frames(1);
        Assert.Equal(["Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy"], Recorder.calls);
        Assert.False(go.IsLive());
        Assert.False(r.IsLive());
    }

    static void Object_Destroy(GameObject go) => EngineObject.Destroy(go);

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation_and_pause_and_quit_reach_disabled_ones()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Recorder.calls);
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);
        r.enabled = false;
        Recorder.calls.Clear();
        Runtime.SetPaused(true);
        Runtime.Quit();
        Assert.Equal(["Pause:True", "Quit", "OnDestroy"], Recorder.calls);
    }
}
