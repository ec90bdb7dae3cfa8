using Engine.Raylib;

namespace PushPop.Tests.Program;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--fps 0", 0, Antialiasing.Auto, false)]
    [InlineData("--fps 144 --stats", 144, Antialiasing.Auto, true)]
    [InlineData("--msaa off --stats", null, Antialiasing.Off, true)]
    [InlineData("--msaa on", null, Antialiasing.On, false)]
    [InlineData("--msaa auto --fps 30", 30, Antialiasing.Auto, false)]
    public void Frame_cap_edge_smoothing_and_stats_are_read(string args, int? fps, Antialiasing msaa, bool stats)
    {
        var cl = CommandLine.Parse(args.Split(' '));
        Assert.Equal(fps, cl.fps);
        Assert.Equal(msaa, cl.antialiasing);
        Assert.Equal(stats, cl.stats);
    }

    [Theory]
    [InlineData("--fps", "-1", "--fps")]
    [InlineData("--fps", "fast", "--fps")]
    [InlineData("--msaa", "8x", "--msaa")]
    [InlineData("--msaa", "", "--msaa needs a value")]
    public void A_bad_value_names_the_option(string option, string value, string message)
    {
        var args = value.Length > 0 ? new[] { option, value } : [option];
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
