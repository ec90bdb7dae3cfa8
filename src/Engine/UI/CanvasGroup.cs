namespace Engine.UI;

/// <summary>Fades, locks and hides from pointers a whole UI subtree; nested groups multiply unless one ignores its parents.</summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    float _alpha = 1f;

    /// <summary>Whether controls below react to pointers.</summary>
    public bool interactable = true;
    /// <summary>Whether graphics below can be hit by pointers.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Whether groups above are left out of this subtree's alpha and interactivity.</summary>
    public bool ignoreParentGroups;

    /// <summary>Opacity multiplied into everything below, clamped to 0..1.</summary>
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>Whether the groups above a UI object let its controls react.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() is not { enabled: true } g) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
