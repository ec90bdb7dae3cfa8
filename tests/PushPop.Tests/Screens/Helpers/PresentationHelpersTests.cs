/*
 * Runs three small components inside the live engine: one that relays an animation event to
 * listeners, one that keeps its object across a scene load, and one whose read-only fields must be
 * copied on instantiation. Each test builds its own objects, drives them through engine calls or
 * frames, and then asserts on what is left.
 */
using Engine;
using TestKit;

namespace PushPop.Tests.Screens.Helpers;

public sealed class PresentationHelpersTests : EngineTest
{
    sealed class Tuned : Behaviour
    {
        [ReadOnly] public int shownOnly;
        [ReadOnly] public string note = "";
    }

    [Fact]
    public void An_animation_event_reaches_listeners_with_its_name_through_the_objects_message_dispatch()
    {
        var go = new GameObject("hand");
        var helper = go.AddComponent<AnimationEventHelper>();
        var heard = new List<string>();
        helper.onAnimationEvent.AddListener(heard.Add);

        // One call goes through dispatch by method name and the other is direct. Both must append
        // to the same list, so the expected order also catches a route that is dropped or heard
        // twice.
        go.SendMessage(nameof(AnimationEventHelper.RaiseAnimationEvent), "pop");
        helper.RaiseAnimationEvent("end");

        Assert.Equal(["pop", "end"], heard);
    }

    [Fact]
    public void Only_the_object_carrying_DontDestroy_survives_a_scene_load()
    {
        GameObject? kept = null, plain = null;
        Scenes.Register("A", _ =>
        {
            kept = new GameObject("kept");
            kept.AddComponent<DontDestroy>();
            plain = new GameObject("plain");
        }, 0);
        Scenes.Register("B", _ => { }, 1);
        Scenes.LoadScene("A");
        // kept and plain are assigned only when A's builder runs, so A has to be loaded before B
        // is requested.
        Frames(1);
        Scenes.LoadScene("B");
        Frames(1);

        Assert.True(kept.IsLive());
        Assert.False(plain.IsLive());
        Assert.Equal("B", Scenes.GetActiveScene().name);
    }

    [Fact]
    public void Read_only_fields_are_still_copied_with_their_object()
    {
        var template = GameObject.CreateTemplate("t");
        var tuned = template.AddComponent<Tuned>();
        // Both values differ from the field defaults, so a copy that skipped the fields would
        // fail.
        tuned.shownOnly = 7;
        tuned.note = "seven";

        var copy = EngineObject.Instantiate(template).GetComponent<Tuned>()!;

        Assert.Equal(7, copy.shownOnly);
        Assert.Equal("seven", copy.note);
    }
}
