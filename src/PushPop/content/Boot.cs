using Engine;
using Engine.Platform;

/// <summary>Registers the program's scenes and picks its platform.</summary>
internal static class Boot
{
    public const string FirstScene = "Game";

    public static void RegisterScenes()
    {
        Scenes.Register("Game", BuildEmptyGame, 0);
    }

    static void BuildEmptyGame(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new System.Numerics.Vector3(0, 0, 20);
    }

    public static IPlatform CreateWindowPlatform() => new HeadlessPlatform();
}
