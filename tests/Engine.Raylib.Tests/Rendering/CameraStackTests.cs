using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Fixtures;
using Engine.UI;
using TestKit;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// A camera behind another: what the front camera's colour clear covers is not drawn at all, camera canvases of the
/// covered camera included, and what it leaves uncovered still shows the camera behind.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraStackTests : EngineTest
{
    const int W = 200, H = 300;
    static readonly Color Front = new(0.2f, 0.3f, 0.9f);
    static readonly Color Back = new(0.9f, 0.8f, 0.1f);

    public CameraStackTests(VirtualDisplay display)
    {
        _ = display;
        Screen.SetSize(W, H);
    }

    static Camera MakeCamera(string name, float depth, Color clear, Rect rect)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = clear;
        cam.rect = rect;
        return cam;
    }

    public static TheoryData<float, bool> FrontHeights => new()
    {
        { 1f, true },     // the front camera covers the window
        { 0.5f, false },  // it covers the lower half only
    };

    [Theory]
    [MemberData(nameof(FrontHeights))]
    public void A_camera_covered_by_a_later_clear_shows_nothing_and_one_left_uncovered_shows_its_canvas(float frontHeight, bool covered)
    {
        var back = MakeCamera("backdrop", -10, Back, new Rect(0, 0, 1, 1));
        MakeCamera("main", 0, Front, new Rect(0, 0, 1, frontHeight)).tag = Camera.MainCameraTag;
        var canvasGo = GameObject.CreateUI("backdrop canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = back;
        canvas.planeDistance = 5;
        canvasGo.AddComponent<CanvasScaler>();
        var fill = GameObject.CreateUI("fill", canvasGo.transform);
        var rt = (RectTransform)fill.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().color = Color.green;

        int views = -1;
        var pic = Picture.Render(dataDir, W, H, afterInit: p => views = ((SceneRenderer)p.renderer!).lastViews);

        // A covered camera is not drawn at all, rather than drawn and cleared over.
        Assert.Equal(covered ? 1 : 2, views);
        Picture.AssertNear(Front, pic[W / 2, H / 4]);
        Picture.AssertNear(covered ? Front : new Color32(0, 255, 0), pic[W / 2, H * 3 / 4]);
    }
}
