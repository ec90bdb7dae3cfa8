using Engine;

namespace TestKit;

/// <summary>
/// Base for headless scene tests: a fresh engine per test, the log captured (and silenced), frames stepped by hand.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly LogCapture log;

    protected EngineTest()
    {
        Runtime.Reset();
        log = Log.Capture();
    }

    /// <summary>Steps frames of 1/60 s.</summary>
    protected static void Frames(int n = 1) => Runtime.StepFrames(n);

    /// <summary>Steps frames until the scaled seconds have passed.</summary>
    protected static void Seconds(float s) => Runtime.StepSeconds(s);

    protected static ScriptedInput Script => Input.scripted;

    public virtual void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }
}
