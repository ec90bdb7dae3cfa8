/*
 * Brings a match to each of three moments, a pop, a loss and a win, and checks that exactly one
 * continuous pulse was played, with the right strength, length and fallback type.
 */
using Engine.Haptics;

namespace PushPop.Tests.Match;

/// <summary>The pulses a player feels, read from the haptics' call record.</summary>
public sealed class HapticPulseTests : MatchFixture
{
    public static TheoryData<string, float, float, float> Pulses => new()
    {
        // what happens, intensity, sharpness, seconds
        { "a pop", 0.1f, 0.2f, 0.2f },
        { "the NPC wins", 0.5f, 0.2f, 0.5f },
        { "the player wins", 0.5f, 0.2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void Each_moment_gives_one_soft_pulse_of_its_strength_and_length(string moment, float intensity, float sharpness, float seconds)
    {
        UseLevels(Level(GridTemplate(4, 3)));
        var gc = StartMatch();
        // A plain bubble keeps coins and blasts out of the result.
        var b = frame.bubbles!.First(x => x.coin == 0 && !x.isBomb);
        // Cleared after the match has started, so only the call under test can leave a record.
        Haptics.ClearCalls();

        switch (moment)
        {
            case "a pop":
                gc.OnTouchPopBubble(b);
                break;
            case "the NPC wins":
                // GameOver is refused during the player's turn, so the state must be NpcTurn
                // first. GameSuccess works from the turn the match starts in.
                gc.curGameState = GameState.NpcTurn;
                gc.GameOver();
                break;
            default:
                gc.GameSuccess();
                break;
        }

        var call = Assert.Single(Haptics.calls);
        Assert.Equal((HapticCallKind.Continuous, intensity, sharpness, seconds, HapticType.SoftImpact),
            (call.kind, call.intensity, call.sharpness, call.duration, call.fallbackType));
        Assert.True(call.played);
    }
}
