/*
 * Checks what the static Log hands to captures, to its output writer and to messageReceived
 * listeners. The tests write through Log and mostly read back from log, the capture that comes
 * with EngineTest, so lines written anywhere in a test collect there. Log.output and
 * messageReceived are static as well, so the tests that set them undo it in a finally block;
 * otherwise later messages would still go to a finished test's writer or list.
 */
using TestKit;

namespace Engine.Tests.Services;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void Lines_are_captured_with_their_level_exactly_as_written()
    {
        Log.Info("Level/3 is null!");
        Log.Warning("Json/Map/Map_3 is null!");
        Log.Error("Already NaPoolManager Singleton. Destroy x.");
        Log.InfoFormat("{0} is empty", 7);
        // A null message is not dropped: it is recorded as the text "Null".
        Log.Info(null);

        Assert.Equal(["Level/3 is null!", "Json/Map/Map_3 is null!", "Already NaPoolManager Singleton. Destroy x.", "7 is empty", "Null"], log.Lines);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info, LogLevel.Info], log.Entries.Select(e => e.level));
        Assert.Equal(["Json/Map/Map_3 is null!"], log.LinesAt(LogLevel.Warning));
        Assert.True(log.Contains("7 is empty"));
        // Contains compares whole lines, so "7 is" does not match the captured "7 is empty".
        Assert.False(log.Contains("7 is"));
    }

    [Fact]
    public void Warnings_and_errors_carry_the_stack_they_were_written_from_and_a_machine_warning_none()
    {
        Log.Info("info");
        Log.Warning("code warning");
        Log.Error("code error");
        Log.MachineWarning("no audio device: sound is off");

        var stacks = log.Entries.Select(e => e.stackTrace).ToArray();
        Assert.Equal("", stacks[0]);
        // Finding this test's own name in the stack shows that the trace reaches back to the
        // caller.
        Assert.Contains(nameof(Warnings_and_errors_carry_the_stack_they_were_written_from_and_a_machine_warning_none), stacks[1]);
        Assert.Contains(nameof(Warnings_and_errors_carry_the_stack_they_were_written_from_and_a_machine_warning_none), stacks[2]);
        Assert.Equal("", stacks[3]);
        Assert.Equal(["code warning", "no audio device: sound is off"], log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_output_gets_one_line_per_message_with_no_prefix()
    {
        var sw = new StringWriter();
        Log.output = sw;
        try
        {
            Log.Info("one");
            // Warning does not format its text, so the braces must come out as they went in.
            Log.Warning("two {0}");
            Log.Error("three");
        }
        finally
        {
            Log.output = null;
        }
        Assert.Equal("one\ntwo {0}\nthree\n", sw.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_written_on_other_threads_reach_captures_and_listeners()
    {
        var heard = new List<string>();
        void Listener(LogEntry e)
        {
            // The lines come from four threads and List does not support concurrent adds, hence
            // the lock.
            lock (heard) heard.Add(e.message);
        }
        Log.messageReceived += Listener;
        try
        {
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 100; i++) Log.Info($"t{t}-{i}");
            })).ToArray();
            foreach (var th in threads) th.Start();
            foreach (var th in threads) th.Join();
        }
        finally
        {
            Log.messageReceived -= Listener;
        }
        Assert.Equal(400, log.Lines.Count);
        Assert.Equal(400, heard.Count);
        // The threads interleave differently from run to run, so both lists are sorted before they
        // are compared.
        Assert.Equal(log.Lines.Order(), heard.Order());
    }

    [Fact]
    public void A_disposed_capture_stops_recording_while_an_outer_one_goes_on()
    {
        var inner = Log.Capture();
        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");
        Assert.Equal(["both"], inner.Lines);
        Assert.Equal(["both", "outer only"], log.Lines);
    }
}
