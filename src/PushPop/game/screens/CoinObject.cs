using Engine;
using Engine.UI;

/// <summary>Quick access to the parts of a flying coin (set on the coin template).</summary>
public sealed class CoinObject : Behaviour
{
    public GameObject? go;
    public RectTransform? trans;
    public Image? image;
}
