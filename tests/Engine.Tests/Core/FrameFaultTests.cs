/*
 * Checks how the frame loop contains exceptions: a fault in a frame step or in the renderer is
 * logged and the loop goes on, while a fault in the platform or in the run's quit check ends the
 * run and reaches the caller. Three tests drive frames by hand with Frames, using steps registered
 * through Add and counters that tally calls. The last one hands a scripted platform to
 * GameLoop.Run, ends the run in seven ways and checks that quit calls, teardown and platform
 * disposal still took place.
 */
using Engine;
using Engine.Platform;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>A fault in a frame step or in the drawing costs that step only; a fault that ends the run still quits.</summary>
public sealed class FrameFaultTests : EngineTest
{
    sealed class Counter : Behaviour
    {
        public int updates, lateUpdates, guis, quits;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lateUpdates++;
        protected internal override void OnGUI() => guis++;
        protected internal override void OnApplicationQuit() => quits++;
    }

    sealed class ThrowsOnQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => throw new InvalidOperationException("quit fault");
    }

    /// <summary>
    /// Holds each phase and delegate as registered, because a lambda can't be written out a second
    /// time to equal the first when it has to be removed.
    /// </summary>
    readonly List<(FramePhase phase, Action step)> _added = new();
    readonly Counter _counter;

    public FrameFaultTests() => _counter = new GameObject("counter").AddComponent<Counter>();

    /// <summary>
    /// Tests register steps through here and not on Runtime directly. Runtime is static, so a step
    /// that Dispose doesn't know about could run during another test's frames.
    /// </summary>
    void Add(FramePhase phase, Action step)
    {
        Runtime.AddSystem(phase, step);
        _added.Add((phase, step));
    }

    public override void Dispose()
    {
        foreach (var (phase, step) in _added) Runtime.RemoveSystem(phase, step);
        base.Dispose();
    }

    sealed class FailingStep
    {
        public int calls;
        public int failFrom = int.MaxValue;
        public Func<Exception> fault = () => new InvalidOperationException("step fault");

        /// <summary>
        /// Counts before it can throw, so calls includes the failing runs. A loop that dropped a
        /// faulty step would show fewer calls than frames.
        /// </summary>
        public void Step()
        {
            calls++;
            if (Time.frameCount >= failFrom) throw fault();
        }
    }

    public static TheoryData<FramePhase> Phases => new(Enum.GetValues<FramePhase>());

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_step_that_throws_from_frame_3_is_logged_once_and_the_frame_and_later_frames_go_on(FramePhase phase)
    {
        // Relative to the current count: from frame count n the step first throws at n + 3, so
        // Frames(2) passes without an error and the following Frames(1) is the first failure.
        var failing = new FailingStep { failFrom = Time.frameCount + 3 };
        int after = 0;
        Add(phase, failing.Step);
        // Registered behind the failing step in the same phase, so it would miss calls if the
        // exception cut the phase short.
        Add(phase, () => after++);
        var destroyed = new GameObject("destroyed at the end of the failing frame");

        Frames(2);
        Assert.Empty(log.LinesAt(LogLevel.Error));
        // Destroy is deferred, so the object dies in the third frame only if that frame gets past
        // its fault to its end.
        EngineObject.Destroy(destroyed);
        Frames(1);
        Assert.False(destroyed.IsLive(), "the failing frame reached its deferred destroys");
        Frames(7);

        // The ten frames are 2 + 1 + 7. The step throws in the last eight of them, yet a single
        // error line is expected below.
        Assert.Equal(10, failing.calls);
        Assert.Equal(10, after);
        Assert.Equal(10, _counter.updates);
        Assert.Equal(10, _counter.lateUpdates);
        Assert.Equal(10, _counter.guis);
        var line = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.StartsWith("InvalidOperationException in frame step FailingStep.Step: step fault (at ", line);
        // The step's name is in the prefix as well, so the search starts at "(at " to prove that
        // the location names it too.
        Assert.Contains(nameof(FailingStep.Step), line[line.IndexOf("(at ", StringComparison.Ordinal)..]);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_new_kind_of_fault_from_the_same_step_is_logged_again_and_each_step_reports_its_own()
    {
        // Both steps throw in every frame and carry the same label in the log. The six throws of
        // the first three frames should leave two lines, and the changed fault of a should add a
        // third.
        var a = new FailingStep { failFrom = 0 };
        var b = new FailingStep { failFrom = 0, fault = () => new FormatException("b fault") };
        Add(FramePhase.Tweens, a.Step);
        Add(FramePhase.EndOfFrame, b.Step);
        Frames(3);
        a.fault = () => new KeyNotFoundException("other fault");
        Frames(3);

        // The line of a comes first because its Tweens step runs ahead of EndOfFrame within a
        // frame. The location after " (at " is cut off before comparing.
        Assert.Equal(
            ["InvalidOperationException in frame step FailingStep.Step: step fault",
             "FormatException in frame step FailingStep.Step: b fault",
             "KeyNotFoundException in frame step FailingStep.Step: other fault"],
            log.LinesAt(LogLevel.Error).Select(l => l[..l.IndexOf(" (at ", StringComparison.Ordinal)]));
    }

    /// <summary>
    /// Tallies each draw before failing, so a count of 6 after six frames shows that the faulty
    /// half was called again after its first fault.
    /// </summary>
    sealed class FaultyRenderer : IFrameRenderer
    {
        public string failIn = "";
        public int scenes, guis;
        public void DrawScene()
        {
            scenes++;
            if (failIn == nameof(DrawScene) && Time.frameCount >= 3) throw new InvalidOperationException("no scene");
        }

        public void DrawGui()
        {
            guis++;
            if (failIn == nameof(DrawGui) && Time.frameCount >= 3) throw new InvalidOperationException("no gui");
        }
    }

    [Theory]
    [InlineData(nameof(IFrameRenderer.DrawScene), "no scene")]
    [InlineData(nameof(IFrameRenderer.DrawGui), "no gui")]
    public void A_renderer_fault_is_logged_once_and_drawing_and_frames_go_on(string failIn, string message)
    {
        var renderer = new FaultyRenderer { failIn = failIn };
        Runtime.renderer = renderer;
        int endOfFrame = 0;
        Add(FramePhase.EndOfFrame, () => endOfFrame++);
        Frames(6);

        Assert.Equal(6, renderer.scenes);
        Assert.Equal(6, renderer.guis);
        Assert.Equal(6, _counter.guis);
        Assert.Equal(6, endOfFrame);
        var line = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.StartsWith($"InvalidOperationException in frame step renderer.{failIn}: {message} (at ", line);
    }

    /// <summary>A platform that counts its calls and can fail at a chosen frame.</summary>
    sealed class ScriptedPlatform : IPlatform
    {
        public int frames, disposed;
        /// <summary>
        /// Compared with frames, which is already 1 during the first frame. The default of -1
        /// therefore never matches and leaves that event switched off.
        /// </summary>
        public int failBeginAt = -1, failEndAt = -1, closeAt = -1;
        public bool isHeadless => true;
        public IFrameRenderer? renderer => null;
        public IAudioOutput audio { get; } = new SilentAudioOutput();
        public ITextMetrics textMetrics { get; } = new ApproximateTextMetrics();
        public void Initialize(PlatformOptions options) { }

        public float BeginFrame(InputFrame input, PlatformEvents events)
        {
            frames++;
            if (frames == failBeginAt) throw new IOException("window lost");
            if (frames == closeAt) events.closeRequested = true;
            return 1f / 60f;
        }

        public void EndFrame()
        {
            if (frames == failEndAt) throw new IOException("present failed");
        }

        public bool SaveScreenshot(string path) => false;
        public void Dispose() => disposed++;
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below; a name without a branch would
    /// just run to the frame limit set there.
    /// </summary>
    public static TheoryData<string, bool> WaysOut => new()
    {
        // how the run ends, whether the fault reaches Run's caller
        { "frame limit", false },
        { "window closed", false },
        { "Application.Quit in Update", false },
        { "platform fails to begin a frame", true },
        { "platform fails to present a frame", true },
        // A broken scene is logged and the run goes on to its frame limit.
        { "scene builder throws inside the frame", false },
        { "run's quit check throws", true },
    };

    sealed class QuitsAtFrame : Behaviour
    {
        public int at;
        protected internal override void Update()
        {
            if (Time.frameCount >= at) Application.Quit();
        }
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_of_the_loop_delivers_the_quit_calls_to_every_component(string way, bool escapes)
    {
        var platform = new ScriptedPlatform();
        // Ends a run that has no earlier way out. The broken scene case relies on it, as its quit
        // check keeps returning false.
        var run = new RunOptions { maxFrames = 50 };
        var second = new GameObject("second").AddComponent<Counter>();
        // Created between second and disabled, so a delivery that stopped at the throw would leave
        // some counter at zero, whether it went in creation order or in reverse.
        new GameObject("throws on quit").AddComponent<ThrowsOnQuit>();
        var disabled = new GameObject("disabled").AddComponent<Counter>();
        disabled.enabled = false;
        int quittingRaised = 0;
        // The first handler throws so that quittingRaised reaches 1 only if its fault is kept from
        // the handler behind it.
        Application.quitting += () => throw new InvalidOperationException("first handler fails");
        Application.quitting += () => quittingRaised++;
        switch (way)
        {
            case "frame limit": run.maxFrames = 5; break;
            case "window closed": platform.closeAt = 5; break;
            case "Application.Quit in Update": new GameObject("quitter").AddComponent<QuitsAtFrame>().at = 5; break;
            case "platform fails to begin a frame": platform.failBeginAt = 5; break;
            case "platform fails to present a frame": platform.failEndAt = 5; break;
            case "scene builder throws inside the frame":
                Scenes.Register("broken", _ => throw new InvalidDataException("bad scene"), 9);
                // The quit check serves as a hook into the running loop: it requests the broken
                // scene when framesRun is 4 and never ends the run itself. Additive loading leaves
                // the current scene, with the counters checked below, in place.
                run.shouldQuit = () =>
                {
                    if (GameLoop.framesRun == 4) Scenes.LoadScene("broken", LoadSceneMode.Additive);
                    return false;
                };
                break;
            case "run's quit check throws":
                run.shouldQuit = () => GameLoop.framesRun >= 5 ? throw new ArithmeticException("check failed") : false;
                break;
        }

        // Captures whatever leaves Run, so the checks below also apply to the escaping cases.
        var fault = Record.Exception(() => GameLoop.Run(platform, new PlatformOptions(), run));

        Assert.Equal(escapes, fault is not null);
        Assert.Equal(1, _counter.quits);
        Assert.Equal(1, second.quits);
        Assert.Equal(1, disabled.quits);
        Assert.Equal(1, quittingRaised);
        Assert.False(_counter.IsLive(), "the quit destroys every scene object");
        Assert.Equal(1, platform.disposed);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("InvalidOperationException in ThrowsOnQuit.OnApplicationQuit", StringComparison.Ordinal));
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("InvalidOperationException in Application.quitting: first handler fails", StringComparison.Ordinal));
    }
}
