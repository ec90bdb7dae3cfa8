using Engine;

/// <summary>What the match scene's builder has made so far, handed to the parts others build into the scene.</summary>
internal sealed class GameSceneContext
{
    public GameSceneContext(Scene scene, GameController controller, Camera camera)
    {
        this.scene = scene;
        this.controller = controller;
        this.camera = camera;
    }

    public Scene scene { get; }

    /// <summary>The match controller; its scene-data fields (resultUI, hand, effects…) are set by the parts.</summary>
    public GameController controller { get; }

    /// <summary>The main camera looking at the frame.</summary>
    public Camera camera { get; }

    /// <summary>The main UI canvas, once a part has made one.</summary>
    public Engine.UI.Canvas? canvas { get; set; }

    /// <summary>Darkens the margins beside the fitted view while a dimming screen shows, once the screens are built.</summary>
    public MarginDimmer? marginDimmer { get; set; }
}
