using System.Numerics;
using Engine;

/// <summary>Keeps an effect placed under a scaled UI at a fixed world scale.</summary>
public sealed class EffectUIHelper : Behaviour
{
    public Vector3 worldScale = Vector3.One;

    [NonSerialized] bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        UpdateRealScale();
    }

    public void UpdateRealScale()
    {
        var parentScale = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(worldScale.X / parentScale.X, worldScale.Y / parentScale.Y, worldScale.Z / parentScale.Z);
    }
}
