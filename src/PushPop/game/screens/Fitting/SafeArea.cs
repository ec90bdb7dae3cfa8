using System.Numerics;
using Engine;

/// <summary>Fits its UI rectangle's anchors to the screen's safe area, once, when it first becomes active.</summary>
public sealed class SafeArea : Behaviour
{
    [NonSerialized] bool _fitted;

    protected override void OnEnable()
    {
        if (_fitted) return;
        _fitted = true;
        if (transform is not RectTransform rt) return;
        var safe = Screen.safeArea;
        float sw = Screen.width, sh = Screen.height;
        rt.anchorMin = new Vector2(safe.x / sw, safe.y / sh);
        rt.anchorMax = new Vector2((safe.x + safe.width) / sw, (safe.y + safe.height) / sh);
    }
}
