/*
 * Checks how a scene's preparation pieces run during asynchronous and direct loads. RegisterStaged
 * registers a scene whose pieces and builder write to the shared _events list as they run; a test
 * then starts a load, steps frames and reads the list to see what ran and in which order.
 */
using TestKit;

namespace Engine.Tests.Core;

/// <summary>Scenes with preparation pieces: one piece per frame of an asynchronous load, all of them before a direct one.</summary>
public sealed class SceneStepsTests : EngineTest
{
    readonly List<string> _events = new();

    /// <summary>
    /// The default throwingPiece of -1 matches no index, so nothing throws unless a test asks for
    /// it.
    /// </summary>
    void RegisterStaged(string name, int pieces, int throwingPiece = -1)
    {
        Scenes.Register(name, _ =>
        {
            _events.Add("build");
            new GameObject(name + " object");
        }, -1, () => Enumerable.Range(0, pieces).Select(i => (Action)(() =>
        {
            // Recorded before the throw, so that a broken piece still shows in _events.
            _events.Add("piece " + i);
            if (i == throwingPiece) throw new InvalidOperationException("broken piece");
        })).ToArray());
    }

    [Theory]
    [InlineData(1, new[] { 0.9f, 0.9f, 0.9f })]
    [InlineData(2, new[] { 0.45f, 0.9f, 0.9f })]
    [InlineData(4, new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f })]
    public void An_async_load_reports_one_step_of_progress_per_piece_and_holds_at_nine_tenths(int pieces, float[] expected)
    {
        RegisterStaged("Staged", pieces);
        var op = Scenes.LoadSceneAsync("Staged");
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);

        var seen = new List<float>();
        var ran = new List<int>();
        foreach (var _ in expected)
        {
            Frames(1);
            seen.Add(op.progress);
            ran.Add(_events.Count(e => e.StartsWith("piece", StringComparison.Ordinal)));
        }

        // Progress is 0.9 * min(frame, pieces) / pieces: with 4 pieces, frame 3 gives 0.675. The
        // tolerance absorbs float rounding.
        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-6f);
        Assert.Equal(Enumerable.Range(1, expected.Length).Select(i => Math.Min(i, pieces)), ran);
        // With activation held, the pieces are done but the builder must not have run.
        Assert.DoesNotContain("build", _events);
        Assert.False(op.isDone);

        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.Equal([.. Enumerable.Range(0, pieces).Select(i => "piece " + i), "build"], _events);
    }

    [Fact]
    public void A_direct_load_runs_every_piece_before_the_build()
    {
        RegisterStaged("Staged", 3);
        Scenes.LoadScene("Staged");
        Frames(1);
        Assert.Equal(["piece 0", "piece 1", "piece 2", "build"], _events);
        Assert.NotNull(GameObject.Find("Staged object"));
    }

    [Fact]
    public void A_piece_that_throws_is_logged_and_the_load_still_finishes()
    {
        RegisterStaged("Staged", 3, throwingPiece: 1);
        var op = Scenes.LoadSceneAsync("Staged");
        Frames(5);

        Assert.True(op.isDone);
        // Piece 1 throws, yet piece 2 and the builder still run after it.
        Assert.Equal(["piece 0", "piece 1", "piece 2", "build"], _events);
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.Contains("preparing scene 'Staged': broken piece", error, StringComparison.Ordinal);
    }
}
