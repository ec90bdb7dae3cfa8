using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The HUD's two small chips beside the OK button: the level being played and how many bubbles are left.
/// Texts change only when the numbers do, so a steady frame makes no strings.
/// </summary>
public sealed class MatchStatusUI : Behaviour
{
    public Text? levelText;
    public Text? leftText;

    [NonSerialized] int _shownLevel = int.MinValue, _shownLeft = int.MinValue;

    protected override void LateUpdate()
    {
        if (!GameController.CheckInstance) return;
        var gc = GameController.Instance!;
        int level = gc.curLevel;
        int left = gc.curBubbleFrame.IsLive() ? gc.curBubbleFrame!.remainCount : 0;
        if (level != _shownLevel && levelText.IsLive())
        {
            _shownLevel = level;
            GameTexts.Show(levelText!, level >= 1 ? GameTexts.Count(level) : "");
        }
        if (left != _shownLeft && leftText.IsLive())
        {
            _shownLeft = left;
            GameTexts.Show(leftText!, GameTexts.Count(left));
        }
    }
}
