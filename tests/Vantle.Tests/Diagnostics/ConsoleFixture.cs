using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.UI;
using TestKit;

namespace Vantle.Tests.Diagnostics;

/// <summary>A screen-space canvas with an event system, a main camera, and helpers to find and tap GUI text.</summary>
public abstract class ConsoleTest : EngineTest
{
    protected readonly Canvas canvas;
    protected readonly Camera camera;

    protected ConsoleTest()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
    }

    /// <summary>A console of type T under the canvas, its fields set before its creation step, as scene data would be.</summary>
    protected T MakeConsole<T>(Action<T>? configure = null, bool withButton = true, bool wiredInScene = false) where T : EasterEgg, new()
    {
        var go = GameObject.CreateUI("Console", canvas.transform);
        go.SetActive(false);
        var console = go.AddComponent<T>();
        if (withButton)
        {
            var b = GameObject.CreateUI("ConsoleButton", canvas.transform);
            var rt = (RectTransform)b.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(200, 100);
            b.AddComponent<Image>().color = Color.white;
            console.easterButton = b.AddComponent<Button>();
            if (wiredInScene) console.easterButton.onClick.AddPersistentListener(() => wiredClicks++);
        }
        configure?.Invoke(console);
        go.SetActive(true);
        return console;
    }

    protected int wiredClicks;

    /// <summary>Taps a screen point given from the top-left.</summary>
    protected static void TapTopLeft(Vector2 p) => Script.Tap(new Vector2(p.X, Screen.height - p.Y));

    /// <summary>Texts drawn by the last GUI pass, in drawing order.</summary>
    protected static string[] GuiTexts() => GuiProbe.Texts();

    /// <summary>The centre, in screen pixels from the top-left, of the first GUI text drawn as exactly this.</summary>
    protected static Vector2 CentreOfText(string text) =>
        GuiProbe.CentreOf(text) ?? throw new Xunit.Sdk.XunitException($"\"{text}\" was not drawn; drawn: {string.Join(" | ", GuiTexts())}");

    /// <summary>Clicks a GUI button found by its label and runs the frames the click needs.</summary>
    protected static void Click(string label)
    {
        TapTopLeft(CentreOfText(label));
        Frames(2);
    }
}
