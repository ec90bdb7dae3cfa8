using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Builds the match scene "Game": the camera on +z looking at the frame plane, the event system and the match
/// controller with its scene data. Sound, effects and screens are built into it by their own parts.
/// </summary>
internal static partial class GameScene
{
    public const string Name = "Game";
    public const int BuildIndex = 0;
    public const int MaxUseLevel = 20;

    /// <summary>Light pink-white behind everything, so the frame reads as a toy on a bright table.</summary>
    public static readonly Color ClearColor = new(1f, 0.957f, 0.973f, 1f);

    // Frames are about 12 units wide and at most 13.2 tall, their top edge on y = 0 (the controller places them).
    // A 30° lens 45 units away shows 13.6 units across a 750 × 1334 portrait view: every shape fits with a margin,
    // and the rows above and below leave room for the HUD.
    public const float CameraDistance = 45f;
    public const float CameraFieldOfView = 30f;
    public static readonly Vector3 CameraPosition = new(0f, -6.4f, CameraDistance);

    /// <summary>The costly content the scene needs, one piece per frame of an asynchronous load: looks and frame templates, sounds, effects.</summary>
    public static IReadOnlyList<Action> Prepare() => [FrameTemplates.Register, GameSounds.RegisterClips, () => EffectTemplates.Get()];

    public static void Build(Scene scene) => BuildMatch(scene, withPause: true);

    /// <summary>The match scene's content; free pop builds it without the pause panel, which would open on its back key.</summary>
    internal static GameSceneContext BuildMatch(Scene scene, bool withPause)
    {
        FrameTemplates.Register();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = CameraPosition;
        var camera = camGo.AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = CameraFieldOfView;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = ClearColor;

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.maxUseLevel = MaxUseLevel;
        controller.settings = Assets.Load<PushPopSettings>(GameLooks.SettingsPath);
        controller.bombDelayTime = 0.1f;
        controller.bombGapTime = 0.075f;
        controller.handMoveDuration = 1f;
        // Its background and frame pattern are made meanwhile: the first frame would otherwise make them itself.
        controller.PrepareLevelToLoad();

        var ctx = new GameSceneContext(scene, controller, camera);
        BuildSound(ctx);
        BuildEffects(ctx);
        BuildScreens(ctx);
        if (withPause) BuildPause(ctx);
        controller.gameObject.AddComponent<SceneShortcuts>();
        BuildConsole(ctx);

        GameSession.OnMatchSceneBuilt(controller);
        return ctx;
    }

    /// <summary>Sound manager content and the NPC's hand.</summary>
    static partial void BuildSound(GameSceneContext ctx);

    /// <summary>Pools and effect templates.</summary>
    static partial void BuildEffects(GameSceneContext ctx);

    /// <summary>Canvas, HUD, background and result screen.</summary>
    static partial void BuildScreens(GameSceneContext ctx);
}
