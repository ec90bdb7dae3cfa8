using System.Numerics;
using Engine;
using Engine.UI;
using PushPop.Tests.Match;

namespace PushPop.Tests.Screens;

/// <summary>
/// The small match scene of <see cref="MatchFixture"/> with the game's real screens built into it: cameras, background,
/// HUD, tip panel, result screen, coin counter and coin pool, plus the sound manager the result screen plays through.
/// </summary>
public abstract class ScreensFixture : MatchFixture
{
    private protected static ScreensBuilder.Built screens => _built ?? throw new InvalidOperationException("no screens built yet");

    static ScreensBuilder.Built? _built;

    protected static InGameUI hud => screens.hud;
    protected static ResultUI result => screens.result;

    /// <summary>Loads the match scene with the screens and runs its first frame; the levels come from <see cref="MatchFixture.UseLevels"/>.</summary>
    protected static GameController StartScreens(int maxUseLevel = 20)
    {
        var settings = Settings();
        Scenes.Register(MatchScene, _ => Build(maxUseLevel, settings), 0);
        Scenes.LoadScene(MatchScene);
        Frames(1);
        return controller;
    }

    static void Build(int maxUseLevel, PushPopSettings settings)
    {
        GameSounds.EnsureManager();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = GameScene.CameraPosition;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = GameScene.CameraFieldOfView;
        cam.farClipPlane = 200f;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.maxUseLevel = maxUseLevel;
        gc.settings = settings;
        _built = ScreensBuilder.Build(gc, cam);
    }

    protected static bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;

    protected static bool Shown(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    /// <summary>Presses a UI control the way a finger does: down in one frame, up in the next, over its centre.</summary>
    protected static void Press(GameObject control)
    {
        var rt = (RectTransform)control.transform;
        Assert.True(RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center, out var at));
        Script.Tap(at);
        Frames(2);
    }

    /// <summary>How many of the sound manager's sources of a key are playing.</summary>
    protected static int Playing(string key) =>
        SoundManager.Instance!.soundPlayer!.soundPlayerData.Where(s => s.soundKey == key).SelectMany(s => s.audio).Count(a => a.isPlaying);

    /// <summary>Coins in flight under an effect (spawned from the pool and not yet back).</summary>
    protected static int Flying(CoinCollectEffect? effect) =>
        effect!.GetComponentsInChildren<CoinObject>().Count(c => c.gameObject.activeInHierarchy);

    protected static Vector2 Screen(Bubble b) => ScreenPoint(b);
}
