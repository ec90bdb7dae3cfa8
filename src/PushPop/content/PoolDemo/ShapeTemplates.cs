using System.Numerics;
using Engine;

/// <summary>
/// The pool demo's "Cube" and "Sphere" templates: generated meshes under the game's glossy matcap, in the game's pink
/// and sky blue. Built once per process; the meshes and templates are shared by both demo scenes.
/// </summary>
internal static class ShapeTemplates
{
    public const float CubeSize = 1.2f;
    public const float SphereRadius = 0.7f;
    public const string MatcapKey = "Textures/Matcap/matcap_glossy";

    static Mesh? _cube, _sphere;
    static (GameObject cube, GameObject sphere)? _templates;

    public static (Mesh cube, Mesh sphere) Meshes()
    {
        _cube ??= Cube(CubeSize);
        _sphere ??= Sphere(SphereRadius, 24, 16);
        return (_cube, _sphere);
    }

    public static (GameObject cube, GameObject sphere) Get()
    {
        if (_templates is { } t && t.cube.IsLive() && t.sphere.IsLive()) return t;
        var (cubeMesh, sphereMesh) = Meshes();
        var cube = Template(Vantle.PoolManager.PoolDemo.CubeName, cubeMesh, UiKit.Pink);
        // Turned so three faces show: it reads as a cube, not a square.
        cube.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0f);
        var sphere = Template(Vantle.PoolManager.PoolDemo.SphereName, sphereMesh, UiKit.Blue);
        _templates = (cube, sphere);
        return _templates.Value;
    }

    static GameObject Template(string name, Mesh mesh, Color colour)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(Shader.Find(GameLooks.NormalShader)) { name = name };
        material.SetTexture("_Matcap", GameLooks.Texture(MatcapKey));
        material.SetColor("_Add_to_Matcap", new Color(0.39f, 0.39f, 0.39f, 1f));
        material.SetFloat("_use_gradient", 0f);
        material.SetColor("_Color", colour);
        go.AddComponent<MeshRenderer>().sharedMaterials = [material];
        return go;
    }

    /// <summary>A cube of the given edge centred on the origin, four vertices per face so each face is flat-shaded.</summary>
    public static Mesh Cube(float size)
    {
        float h = size * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            // Two axes across the face, chosen so the corners run counter-clockwise seen from outside.
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            int start = v.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((normal + a * s + b * t) * h);
                n.Add(normal);
                uv.Add(new Vector2((s + 1) * 0.5f, (t + 1) * 0.5f));
            }
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh { name = "Cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An indexed sphere centred on the origin with its poles on ±y.</summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = r * row + s;
                // Counter-clockwise seen from outside.
                tris.AddRange([i, i + 1, i + row, i + 1, i + row + 1, i + row]);
            }
        var mesh = new Mesh { name = "Sphere", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
