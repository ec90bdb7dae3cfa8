using System.Collections;
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class DestroyTests : EngineTest
{
    public sealed class Probe : Behaviour
    {
        public int destroyCalls;
        protected internal override void OnDestroy() => destroyCalls++;
        public IEnumerator Wait() { yield return null; }
    }

    sealed class Other : Behaviour { }

    [Fact]
    public void Destroy_takes_the_children_and_their_components_at_the_end_of_the_frame()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();

        EngineObject.Destroy(parent);
        Assert.True(child.IsLive());
        Assert.Equal(0, probe.destroyCalls);

        Frames(1);
        Assert.False(parent.IsLive());
        Assert.False(child.IsLive());
        Assert.False(probe.IsLive());
        Assert.False(child.transformRef.IsLive());
        Assert.Equal(1, probe.destroyCalls);
        Assert.DoesNotContain(parent, Scenes.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        var go = new GameObject("a");
        Time.timeScale = 0.5f;
        EngineObject.Destroy(go, 0.5f);
        Seconds(0.45f);
        Assert.True(go.IsLive());
        Seconds(0.1f);
        Assert.False(go.IsLive());
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object_and_its_other_components()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        var other = go.AddComponent<Other>();
        EngineObject.Destroy(probe);
        Assert.Same(probe, go.GetComponent<Probe>());
        Frames(1);
        Assert.False(probe.IsLive());
        Assert.Equal(1, probe.destroyCalls);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Same(other, go.GetComponent<Other>());
        Assert.True(go.IsLive());
    }

    [Fact]
    public void DestroyImmediate_destroys_at_once_and_a_second_destroy_is_ignored()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsLive());
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        Frames(1);
        Assert.Equal(1, probe.destroyCalls);
    }

    [Fact]
    public void IsLive_is_false_for_null()
    {
        GameObject? none = null;
        Assert.False(none.IsLive());
    }

    public static TheoryData<string, Action<GameObject, Probe>, string> UsesOfDestroyed => new()
    {
        { "SetActive", (go, _) => go.SetActive(false), "GameObject" },
        { "AddComponent", (go, _) => go.AddComponent<Other>(), "GameObject" },
        { "GetComponent", (go, _) => go.GetComponent<Probe>(), "GameObject" },
        { "GetComponentInChildren", (go, _) => go.GetComponentInChildren<Probe>(), "GameObject" },
        { "object transform", (go, p) => go.transform.GetSiblingIndex(), "GameObject" },
        { "component gameObject", (go, p) => p.gameObject.GetHashCode(), "Probe" },
        { "component transform", (go, p) => p.transform.GetHashCode(), "Probe" },
        { "enabled", (_, p) => p.enabled = false, "Probe" },
        { "StartCoroutine", (_, p) => p.StartCoroutine(p.Wait()), "Probe" },
        { "Instantiate", (go, _) => EngineObject.Instantiate(go), "GameObject" },
        { "DontDestroyOnLoad", (go, _) => EngineObject.DontDestroyOnLoad(go), "GameObject" },
    };

    [Theory]
    [MemberData(nameof(UsesOfDestroyed))]
    public void Using_a_destroyed_object_fails_with_a_message_naming_the_type(string use, Action<GameObject, Probe> act, string typeName)
    {
        var go = new GameObject("gone");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        Frames(1);

        var e = Assert.ThrowsAny<Exception>(() => act(go, probe));
        Assert.True(e is InvalidOperationException or ArgumentException, use + ": " + e.GetType().Name);
        Assert.Contains(typeName, e.Message);
        Assert.Contains("'gone'", e.Message);
    }

    [Fact]
    public void Moving_a_transform_of_a_destroyed_object_fails_naming_the_transform()
    {
        var go = new GameObject("gone");
        var t = go.transform;
        var parent = new GameObject("p").transform;
        EngineObject.DestroyImmediate(go);

        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => t.position = Vector3.One).Message);
        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => t.SetParent(parent)).Message);
        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => parent.SetParent(t)).Message);
    }

    [Fact]
    public void A_removed_component_fails_on_use_even_though_its_object_lives()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(probe);
        var e = Assert.Throws<InvalidOperationException>(() => probe.StartCoroutine(probe.Wait()));
        Assert.Contains("Probe", e.Message);
        Assert.True(go.IsLive());
    }
}
