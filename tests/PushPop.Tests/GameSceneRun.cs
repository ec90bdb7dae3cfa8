using Engine;

namespace PushPop.Tests;

/// <summary>The game's own match scene, opened as the program opens it: a run seeded with 3, then its first frames.</summary>
internal static class GameSceneRun
{
    /// <summary>Configures a run with these command-line arguments (seed 3 unless they give one), loads "Game" and steps frames.</summary>
    public static GameController Open(int frames, params string[] args)
    {
        GameSession.Configure(CommandLine.Parse(["--seed", "3", .. args]));
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Runtime.StepFrames(frames);
        return GameController.Instance!;
    }

    /// <summary>The match scene at a level.</summary>
    public static GameController AtLevel(int level, int frames = 1) =>
        Open(frames, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
