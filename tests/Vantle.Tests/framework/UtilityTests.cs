/*
 * Exercises four utilities: the back-key handler stack, the network watcher, the JSON array helper
 * and the MD5 digest. The first two need the engine, so their tests register handlers or hooks,
 * change key input or reachability, step time and compare the names gathered in _calls. The JSON
 * and MD5 tests are plain input and output checks. A watcher hook meant to hear the first report
 * must be set before the first frame, since the start step already reports.
 */
using Engine;
using TestKit;
using Vantle.Encrypt;
using Vantle.Utility;

namespace Vantle.Tests.Framework;

public sealed class InputManagerTests : EngineTest
{
    readonly List<string> _calls = new();
    readonly Dictionary<string, Action> _handlers = new();

    /// <summary>
    /// Gives the same delegate for a name each time. A fresh closure would not equal the registered
    /// one, so unregistering "A" could not find it.
    /// </summary>
    Action Handler(string name) => _handlers.TryGetValue(name, out var h) ? h : _handlers[name] = () => _calls.Add(name);

    /// <summary>Steps: "+A" registers A, "-A" unregisters it, "clear" empties the stack, "+null"/"-null" pass null; then one back press.</summary>
    public static TheoryData<string[], string[]> Stacks => new()
    {
        { [], [] },
        { ["+A"], ["A"] },
        { ["+A", "+B"], ["B"] },
        { ["+A", "+B", "+A"], ["A"] },
        { ["+A", "+B", "+A", "-A"], ["B"] },
        { ["+A", "+B", "-A"], ["B"] },
        { ["+A", "+A", "-A"], [] },
        { ["+A", "+B", "clear"], [] },
        { ["+A", "+null", "-null"], ["A"] },
        { ["-A", "+B"], ["B"] },
    };

    /// <summary>
    /// Registering a handler again puts it on top, and one removal takes it away fully: +A +B +A
    /// calls A, a further -A hands the key to B, and +A +A -A leaves nothing. Removing an unknown
    /// handler or passing null changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_back_key_calls_only_the_handler_registered_last(string[] steps, string[] expected)
    {
        var input = InputManager.Instance!;
        foreach (var s in steps)
        {
            // "clear" has to be tested first; the later branches cut off the first character and
            // would take it as the removal of a handler named "lear".
            if (s == "clear") input.ClearRegistKeyBackClickedEvent();
            else if (s[1..] == "null") { if (s[0] == '+') input.RegistKeyBackClickedEvent(null); else input.UnRegistKeyBackClickedEvent(null); }
            else if (s[0] == '+') input.RegistKeyBackClickedEvent(Handler(s[1..]));
            else input.UnRegistKeyBackClickedEvent(Handler(s[1..]));
        }
        Frames();

        Script.Key(KeyCode.Escape);
        // The extra frames would expose a second call for the same press.
        Frames(3);

        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void A_held_back_key_calls_once_in_the_frame_it_went_down_and_other_keys_call_nothing()
    {
        var input = InputManager.Instance!;
        input.RegistKeyBackClickedEvent(Handler("A"));
        Frames();

        var down = new InputFrame();
        // A hand-made frame with the key going down and no release, so the key stays held through
        // the empty frames that follow.
        down.keysDown.Add(KeyCode.Escape);
        Runtime.Step(1f / 60, down);
        Assert.Equal(["A"], _calls);
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60, new InputFrame());
        // Confirms the key is still held; otherwise the unchanged list would prove nothing.
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal(["A"], _calls);

        Script.Key(KeyCode.Backspace).Key(KeyCode.Q);
        Frames(4);
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void A_handler_that_removes_itself_hands_the_next_press_to_the_one_below()
    {
        var input = InputManager.Instance!;
        input.RegistKeyBackClickedEvent(Handler("A"));
        // Declared before the lambda so the lambda can capture the variable; by the time it runs,
        // closing holds the lambda itself and can be unregistered.
        Action? closing = null;
        closing = () =>
        {
            _calls.Add("panel");
            input.UnRegistKeyBackClickedEvent(closing);
        };
        input.RegistKeyBackClickedEvent(closing);

        // Two separate presses: the first removes the panel during its own call, the second must
        // reach A.
        Script.Key(KeyCode.Escape).Key(KeyCode.Escape);
        Frames(5);

        Assert.Equal(["panel", "A"], _calls);
    }
}

public sealed class InternetConnectionTests : EngineTest
{
    readonly List<string> _calls = new();

    static void Reach(bool on) =>
        Application.internetReachability = on ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    InternetConnection Watcher(bool hookConnected, bool hookDisconnected)
    {
        var w = InternetConnection.Instance!;
        if (hookConnected) w.connected += () => _calls.Add("connected");
        if (hookDisconnected) w.disconntected += () => _calls.Add("disconntected");
        return w;
    }

    [Theory]
    [InlineData(true, "connected")]
    [InlineData(false, "disconntected")]
    public void The_start_step_reports_the_state_it_finds(bool reachable, string expected)
    {
        Reach(reachable);
        var w = Watcher(true, true);
        Frames();

        Assert.Equal([expected], _calls);
        Assert.Equal(reachable, w.isConnected);
        // Three more seconds cover several checks, showing that an unchanged state is not reported
        // again.
        Seconds(3);
        Assert.Equal([expected], _calls);
    }

    [Fact]
    public void A_lost_network_is_reported_within_a_second_once_and_its_return_likewise()
    {
        Reach(true);
        var w = Watcher(true, true);
        Frames();
        // Drops the start step's report, leaving only later changes.
        _calls.Clear();

        Reach(false);
        // The loss is due within a second; the extra 0.05 leaves room for frame rounding.
        Seconds(1.05f);
        Assert.Equal(["disconntected"], _calls);
        Assert.False(w.isConnected);
        Seconds(3);
        Assert.Equal(["disconntected"], _calls);

        Reach(true);
        Seconds(1.05f);
        Assert.Equal(["disconntected", "connected"], _calls);
        Assert.True(w.isConnected);
    }

    [Fact]
    public void A_change_nobody_listens_for_is_reported_to_the_first_hook_set_while_it_holds()
    {
        Reach(true);
        var w = Watcher(false, false);
        Frames();
        Assert.True(w.isConnected);

        Reach(false);
        Seconds(2.5f);
        // isConnected holds the last state reported, not the present one: with no disconntected
        // hook the loss stays pending and the value stays true.
        Assert.True(w.isConnected);

        w.disconntected += () => _calls.Add("late");
        // Setting the hook calls nothing by itself; the next check delivers the pending loss.
        Assert.Empty(_calls);
        Seconds(1.05f);
        Assert.Equal(["late"], _calls);
        Assert.False(w.isConnected);
    }

    [Fact]
    public void A_change_that_reverts_before_anyone_listens_is_never_reported()
    {
        Reach(true);
        // Only connected is hooked, so the loss goes unreported. Had the watcher silently taken on
        // the lost state, the return would show up in _calls.
        var w = Watcher(true, false);
        Frames();
        _calls.Clear();

        Reach(false);
        Seconds(2.5f);
        Reach(true);
        Seconds(2.5f);

        Assert.Empty(_calls);
        Assert.True(w.isConnected);
    }
}

public sealed class JsonUtilityHelperTests
{
    [Serializable]
    public sealed class Entry
    {
        public string name = "";
        public int score;
    }

    public static TheoryData<string, (string, int)[]> Arrays => new()
    {
        { "[]", [] },
        { "[{\"name\":\"a\",\"score\":1}]", [("a", 1)] },
        { " [ {\"score\": 2}, {\"name\": \"가\"} ] ", [("", 2), ("가", 0)] },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void A_bare_array_text_reads_as_its_records(string json, (string, int)[] expected)
    {
        // Fields the text leaves out keep their initial values: {"score": 2} reads as an empty
        // name and 2.
        Assert.Equal(expected, JsonUtilityHelper.FromJson<Entry>(json)!.Select(e => (e.name, e.score)));
    }

    [Fact]
    public void Writing_gives_the_wrapping_object_which_reading_does_not_take_back()
    {
        var json = JsonUtilityHelper.ToJson(new[] { new Entry { name = "a", score = 3 } });

        Assert.Equal("{\"array\":[{\"name\":\"a\",\"score\":3}]}", json);
        Assert.Equal("{\"array\":[]}", JsonUtilityHelper.ToJson(Array.Empty<int>()));
        Assert.Equal([1, 2], JsonUtilityHelper.FromJson<int>("[1,2]")!);
        // The wrapper is an object and FromJson takes only the bare array, so ToJson's output
        // can't be passed straight back.
        Assert.Throws<ArgumentException>(() => JsonUtilityHelper.FromJson<Entry>(json));
    }

    /// <summary>
    /// An object at the root, a field of the wrong type and a cut-off text all end in the same
    /// exception type.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"a\"}")]
    [InlineData("[{\"score\":\"x\"}]")]
    [InlineData("[1,")]
    public void Text_that_is_no_array_of_the_records_throws(string json)
    {
        Assert.Throws<ArgumentException>(() => JsonUtilityHelper.FromJson<Entry>(json));
    }
}

public sealed class MD5EncryptTests
{
    /// <summary>
    /// Characters beyond ASCII make the encoding matter: UTF-8 turns "가" into three bytes and the
    /// emoji into four, so hashing other bytes would give other digests.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("가", "c0c6e70680bf5a0abf36c4a5b1f3a1b2")]
    [InlineData("héllo wörld", "ed0c22cc110ede12327851863c078138")]
    [InlineData("プッシュポップ", "4f2067f85128eb214dce8e40c44af9d7")]
    [InlineData("😀", "2a02eac39d716a70ecf37579185927b6")]
    public void The_digest_is_of_the_utf8_bytes_as_32_lowercase_hex_digits(string text, string digest)
    {
        Assert.Equal(digest, MD5Encrypt.Md5Sum(text));
    }
}
