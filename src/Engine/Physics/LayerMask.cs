namespace Engine;

/// <summary>A bit mask of layers (bit n = layer n), with the engine's fixed table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    // The fixed layer table; empty names are free layers.
    static readonly string[] _names = BuildTable();

    int _mask;

    public LayerMask(int mask) => _mask = mask;

    public int value { readonly get => _mask; set => _mask = value; }

    static string[] BuildTable()
    {
        var t = new string[LayerCount];
        Array.Fill(t, "");
        t[0] = "Default";
        t[1] = "TransparentFX";
        t[2] = "Ignore Raycast";
        t[4] = "Water";
        t[5] = "UI";
        t[8] = "Bubble";
        return t;
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for a free layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when the mask includes the layer.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (_mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask._mask;
    public static implicit operator LayerMask(int mask) => new(mask);

    public readonly bool Equals(LayerMask other) => _mask == other._mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => _mask;
    public static bool operator ==(LayerMask a, LayerMask b) => a._mask == b._mask;
    public static bool operator !=(LayerMask a, LayerMask b) => a._mask != b._mask;
    public override readonly string ToString() => $"LayerMask(0x{_mask:X8})";
}
