using Engine;
using PushPop.Tests.Match;

namespace PushPop.Tests.Sound;

/// <summary>What a pop sounds like, heard at the sound output: each kind of bubble plays its sounds in a fixed order.</summary>
public sealed class PopSoundTests : MatchFixture
{
    readonly RecordingAudioOutput _out = new();

    public override void Dispose()
    {
        _out.Dispose();
        base.Dispose();
    }

    const string Own = "fx_level_own";

    public static TheoryData<string, bool, string[]> Kinds => new()
    {
        // bubble kind, whether the level has a sound of its own, the sounds in order
        { "plain", false, ["fx_pop_2"] },
        { "plain", true, ["fx_pop_2", Own] },
        { "coin", true, ["fx_pop_2", Own, "fx_diamond"] },
        { "coin", false, ["fx_pop_2", "fx_diamond"] },
        { "paint", true, ["fx_paint", "fx_pop_2", Own] },
        { "bomb", true, ["fx_bomb", "fx_pop_2", Own] },
        { "bomb coin", false, ["fx_bomb", "fx_pop_2", "fx_diamond"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pop_plays_its_kinds_sounds_in_order(string kind, bool ownSound, string[] expected)
    {
        GameSounds.EnsureManager();
        var level = Level(GridTemplate(4, 3), kind == "paint" ? GameType.Paint : GameType.Normal);
        if (ownSound) level.popSound = AudioClip.Create(Own, new float[500], 1, 1000);
        UseLevels(level);
        StartMatch();
        var b = frame.bubbles!.First(x => x.coin == 0 && !x.isBomb);
        if (kind.Contains("coin", StringComparison.Ordinal)) b.coin = 1;
        if (kind.Contains("bomb", StringComparison.Ordinal)) b.isBomb = true;

        _out.calls.Clear();
        controller.OnTouchPopBubble(b);

        Assert.Equal(expected, _out.played);
        Assert.All(_out.calls, c => Assert.EndsWith(" 1", c, StringComparison.Ordinal));
    }
}
