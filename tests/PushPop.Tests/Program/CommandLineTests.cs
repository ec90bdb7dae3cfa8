/*
 * Checks how CommandLine.Parse turns an argument array into settings, which values it refuses with
 * a FormatException, and how CommandLine.WhyUnwritable judges a screenshot path. WhyUnwritable
 * returns null for a usable path and a reason otherwise, and is tried on a temporary folder that
 * its test creates and deletes.
 */
using Engine.Raylib;

namespace PushPop.Tests.Program;

public sealed class CommandLineTests
{
    /// <summary>
    /// A null fps means the option was not given, which differs from the 0 that "--fps 0" yields.
    /// The other settings fall back to Auto or false when they are left out.
    /// </summary>
    [Theory]
    [InlineData("--fps 0", 0, Antialiasing.Auto, false, Redraw.Auto)]
    [InlineData("--fps 144 --stats", 144, Antialiasing.Auto, true, Redraw.Auto)]
    [InlineData("--msaa off --stats --redraw all", null, Antialiasing.Off, true, Redraw.All)]
    [InlineData("--msaa on --redraw changed", null, Antialiasing.On, false, Redraw.Changed)]
    [InlineData("--msaa auto --fps 30 --redraw auto", 30, Antialiasing.Auto, false, Redraw.Auto)]
    public void Frame_cap_edge_smoothing_redraw_and_stats_are_read(string args, int? fps, Antialiasing msaa, bool stats, Redraw redraw)
    {
        var cl = CommandLine.Parse(args.Split(' '));
        Assert.Equal(fps, cl.fps);
        Assert.Equal(msaa, cl.antialiasing);
        Assert.Equal(stats, cl.stats);
        Assert.Equal(redraw, cl.redraw);
    }

    [Theory]
    [InlineData("--fps", "-1", "--fps")]
    [InlineData("--fps", "fast", "--fps")]
    [InlineData("--msaa", "8x", "--msaa")]
    [InlineData("--msaa", "", "--msaa needs a value")]
    [InlineData("--redraw", "some", "--redraw needs auto, changed or all, not 'some'")]
    [InlineData("--level", "0", "--level needs a whole number from 1 to 20, not '0'")]
    [InlineData("--level", "999", "--level needs a whole number from 1 to 20, not '999'")]
    [InlineData("--level", "21", "from 1 to 20")]
    [InlineData("--window", "99999x99999", "--window needs WIDTHxHEIGHT from 64x64 to 16384x16384, not '99999x99999'")]
    [InlineData("--window", "800x16385", "from 64x64 to 16384x16384")]
    public void A_bad_value_names_the_option(string option, string value, string message)
    {
        // An empty value stands for an option with nothing after it: the array is then just
        // "--msaa", not "--msaa" and an empty string.
        var args = value.Length > 0 ? new[] { option, value } : [option];
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These values sit exactly on the limits; the refused cases above lie just outside them, such
    /// as levels 0 and 21 and height 16385.
    /// </summary>
    [Theory]
    [InlineData("--level 1", 1, null)]
    [InlineData("--level 20", 20, null)]
    [InlineData("--window 16384x64", null, 16384)]
    public void The_ends_of_each_range_are_accepted(string args, int? level, int? width)
    {
        var cl = CommandLine.Parse(args.Split(' '));
        Assert.Equal(level, cl.level);
        Assert.Equal(width, cl.windowWidth);
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_says_why_and_a_writable_one_is_left_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("pushpop-shot-").FullName;
        try
        {
            var blocker = Path.Combine(dir, "file");
            File.WriteAllText(blocker, "x");
            // The path treats an existing file as a folder, so its parent folder cannot be made.
            Assert.Contains("already exists", CommandLine.WhyUnwritable(Path.Combine(blocker, "shot.png")));
            Assert.Equal("it is a folder", CommandLine.WhyUnwritable(dir));
            Assert.NotNull(CommandLine.WhyUnwritable(""));

            var fresh = Path.Combine(dir, "new", "shot.png");
            // A missing parent folder does not make a path unwritable, and asking must not leave
            // the file behind.
            Assert.Null(CommandLine.WhyUnwritable(fresh));
            Assert.False(File.Exists(fresh));
            // An existing file counts as writable, but the check must keep its content, here "x".
            Assert.Null(CommandLine.WhyUnwritable(blocker));
            Assert.Equal("x", File.ReadAllText(blocker));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
