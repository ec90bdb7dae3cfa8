/*
 * Fills the match scene's pause panel from one table of buttons, so a new row there gains its
 * place, its caption and its share of the card's height without further layout work. BuildMatch
 * calls BuildPause after BuildScreens, because the panel hangs on the canvas and adds to the
 * margin dimmer that step leaves in the context. A click goes to PausePanel.Press by name, and the
 * entry of that name carries the action from the table.
 */
using System.Numerics;
using Engine;
using static UiKit;

internal static partial class GameScene
{
    /// <summary>The pause panel's buttons, top to bottom: name, caption, button art, action.</summary>
    static IEnumerable<(string name, Func<int> caption, string sprite, Action<PausePanel> onClick)> PauseButtons() =>
    [
        ("Resume", () => GameTexts.Resume, "UI/button_green", p => p.Close()),
        ("Sound", () => SoundManager.Instance?.mute == true ? GameTexts.PauseSoundOff : GameTexts.PauseSoundOn, "UI/button_blue", p => p.ToggleSound()),
        ("Restart", () => GameTexts.RestartLevel, "UI/button_orange", p => p.RestartLevel()),
        ("FreePop", () => GameTexts.FreePopButton, "UI/button_violet", OpenFreePop),
        ("Quit", () => GameTexts.Quit, "UI/button_grey", p => p.Quit()),
    ];

    /// <summary>Leaves the match for free pop on the same level; the back key there returns to the match.</summary>
    static void OpenFreePop(PausePanel panel)
    {
        panel.Close();
        // If free pop isn't registered, the press only closes the panel and the match stays
        // loaded.
        if (Scenes.IsRegistered(FreePopScene.Name)) Scenes.LoadScene(FreePopScene.Name);
    }

    const float PauseButtonHeight = 104f, PauseButtonGap = 22f, PauseTitleRoom = 150f, PauseBottomRoom = 50f;

    /// <summary>The pause panel over the HUD, hidden until the back key opens it.</summary>
    static void BuildPause(GameSceneContext ctx)
    {
        if (ctx.canvas is null) return;
        var root = (RectTransform)ctx.canvas.transform;
        var holder = Stretch(root, "PauseUI").gameObject;
        // Inactive until the end, so the panel component wakes only once its controller, entries
        // and panel are set.
        holder.SetActive(false);
        var pause = holder.AddComponent<PausePanel>();
        pause.controller = ctx.controller;

        var overlay = Stretch((RectTransform)holder.transform, "PausePanel");
        // Catches every press, so nothing under the panel reacts while the game is stopped.
        var dim = Image(overlay, null, new Color(0.12f, 0.1f, 0.22f, 0.6f), raycast: true);
        ctx.marginDimmer?.sources.Add(dim);
        var buttons = PauseButtons().ToArray();
        // The last button has no gap below it, hence one gap is taken off: five buttons give 150 +
        // 5 × 126 - 22 + 50 = 808.
        float height = PauseTitleRoom + buttons.Length * (PauseButtonHeight + PauseButtonGap) - PauseButtonGap + PauseBottomRoom;
        var card = Rect(overlay, "Panel", Centre, new Vector2(0, 10), new Vector2(520, height));
        Image(card, "UI/panel", Color.white, sliced: true, raycast: true);
        Title(Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(440, 90)), GameTexts.Paused, 64, Violet);

        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, sprite, onClick) = buttons[i];
            // Centre of button i, measured down from the card's top edge: the first lies at -202,
            // the fifth at -706, whose lower edge at -758 leaves the bottom room of 50.
            float y = -PauseTitleRoom - i * (PauseButtonHeight + PauseButtonGap) - PauseButtonHeight / 2;
            var rt = Rect(card, name + "Button", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(400, PauseButtonHeight));
            var entryName = name;
            var button = Button(rt, sprite, caption(), 40, () => pause.Press(entryName));
            // The caption is kept as a function beside its label, since the sound button's text
            // depends on the mute state; the call above gives only the first text.
            pause.entries.Add(new PausePanel.Entry { name = name, caption = caption, onClick = onClick, label = button.GetComponentInChildren<Engine.UI.Text>(true) });
        }

        pause.panel = overlay.gameObject;
        overlay.gameObject.SetActive(false);
        holder.SetActive(true);
    }
}
