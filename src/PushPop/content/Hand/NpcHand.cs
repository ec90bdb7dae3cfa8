using System.Numerics;
using Engine;

/// <summary>
/// The NPC's pointing hand: the generated hand picture on a quad, turned so the finger points down onto the frame.
/// The root object sits at the fingertip, so moving the root to a bubble's contact point puts the finger on it.
/// </summary>
internal static class NpcHand
{
    public const string ObjectName = "NpcHand";
    public const string TexturePath = "UI/hand";

    /// <summary>Height of the picture in world units; bubbles are about 1.5 units apart.</summary>
    public const float Size = 4.2f;

    /// <summary>The picture floats this far in front of the point it touches, so bubble domes never cut into it.</summary>
    public const float Lift = 1.2f;

    // The hand comes down from above the screen, so the upward-pointing picture is turned over, and tilted a little
    // so the wrist leans out to the right like a reaching arm.
    const float TurnDegrees = 200f;

    public static GameObject Create()
    {
        var root = new GameObject(ObjectName);
        var sprite = new GameObject("HandSprite");
        sprite.transform.SetParent(root.transform, false);
        sprite.transform.localPosition = new Vector3(0f, 0f, Lift);
        sprite.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, TurnDegrees * MathF.PI / 180f);

        sprite.AddComponent<MeshFilter>().sharedMesh = BuildQuad(GeneratedArt.HandFingertip, Size);
        var renderer = sprite.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = BuildMaterial(LoadTexture());
        // Drawn after the frame and its bubbles, in front of everything in the match.
        renderer.sortingOrder = 100;
        return root;
    }

    /// <summary>A quad of the given height whose point at <paramref name="pivotUv"/> lies at the origin.</summary>
    public static Mesh BuildQuad(Vector2 pivotUv, float size)
    {
        Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        var vertices = new Vector3[4];
        for (int i = 0; i < 4; i++) vertices[i] = new Vector3((uv[i].X - pivotUv.X) * size, (uv[i].Y - pivotUv.Y) * size, 0f);
        var mesh = new Mesh
        {
            name = ObjectName,
            vertices = vertices,
            uv = uv,
            normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    static Texture2D? LoadTexture()
    {
        if (Assets.TryLoad<Texture2D>(TexturePath, out var texture)) return texture;
        if (!GeneratedArt.TryCreate(TexturePath, out texture)) return null;
        Assets.Register(TexturePath, texture);
        return texture;
    }

    static Material BuildMaterial(Texture2D? texture)
    {
        var material = new Material(Shader.Find("Unlit/Transparent")) { name = ObjectName };
        material.mainTexture = texture;
        // Just under full alpha: the backend draws such materials in its blended pass, after everything opaque,
        // so the picture's transparent corners do not hide what lies behind them.
        material.color = new Color(1f, 1f, 1f, 0.995f);
        return material;
    }
}
