using System.Numerics;
using Engine;

/// <summary>
/// Builds a frame's body: a slab with a round edge whose flat top (z = 0) faces +z, with a socket under every bubble.
/// Submesh 0 is the main surface (top, edge, back and the socket lips), submesh 1 the socket walls and floors.
/// UVs map the outline's bounding box to 0..1, u left to right and v bottom to top.
/// </summary>
public static class FrameMeshBuilder
{
    public const float Thickness = 0.6f;

    /// <summary>Radius of the socket wall; a little wider than the bubble so the dome sits free.</summary>
    public const float SocketRadius = 0.74f;

    /// <summary>Radius where the socket's rounded lip meets the flat top.</summary>
    public const float SocketLipRadius = 0.8f;

    /// <summary>Depth of the socket floor below the top.</summary>
    public const float SocketDepth = 0.25f;

    const int EdgeSteps = 8;      // around the half-round edge, top to back
    const int SocketSegments = 24;

    // The socket lip is one flat band, not a rolled quarter circle: its inner edge takes a normal tilted this far
    // (not the wall's 90 degrees), so the normal blended across the band follows the round lip's shading closely
    // over nearly all of its width, its rim light included, at a third of the triangles.
    const float LipInnerShadeDegrees = 65f;

    // The slab follows the traced outline within a fraction of a pixel, and its edge shading within a degree: straight
    // runs become single edges, curves keep their points.
    const float OutlineTolerance = 0.004f;
    const float OutlineNormalTolerance = 0.0175f;

    // Circle points start off the axes so that bridge rays between holes in one row never run through vertices.
    const float SocketPhase = MathF.PI / SocketSegments * 0.5f;

    public static Mesh Build(FrameShape shape)
    {
        var b = new Builder(shape);
        b.Slab();
        foreach (var slot in shape.bubbles) b.Socket(slot.position);
        b.Top();
        return b.ToMesh(shape.name);
    }

    sealed class Builder
    {
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<int> main = [];
        readonly List<int> inner = [];
        readonly Vector2 uvMin, uvScale;
        readonly Vector2[] outline;
        readonly Vector2[] outward;
        readonly List<int[]> holeRings = [];
        int topRing, bottomRing;

        public Builder(FrameShape shape)
        {
            var traced = shape.outline.ToArray();
            var normals = FrameGeometry.VertexNormals(traced);
            var kept = FrameGeometry.Simplify(traced, normals, OutlineTolerance, OutlineNormalTolerance);
            outline = kept.Select(i => traced[i]).ToArray();
            outward = kept.Select(i => normals[i]).ToArray();
            uvMin = shape.bounds.min;
            uvScale = new Vector2(1f / shape.bounds.width, 1f / shape.bounds.height);
        }

        int Vertex(Vector3 p, Vector3 n)
        {
            positions.Add(p); normals.Add(Vector3.Normalize(n));
            return positions.Count - 1;
        }

        static void Quad(List<int> into, int a, int b, int c, int d)
        {
            into.Add(a); into.Add(b); into.Add(c);
            into.Add(a); into.Add(c); into.Add(d);
        }

        public void Slab()
        {
            // Half-round edge of radius r = thickness / 2: its outermost line is the outline at half depth.
            float r = Thickness * 0.5f;
            int n = outline.Length;
            var rings = new int[EdgeSteps + 1];
            for (int k = 0; k <= EdgeSteps; k++)
            {
                float phi = MathF.PI * k / EdgeSteps;
                float inset = r * (1f - MathF.Sin(phi));
                float z = -r + r * MathF.Cos(phi);
                rings[k] = positions.Count;
                for (int i = 0; i < n; i++)
                {
                    var p = outline[i] - outward[i] * inset;
                    var normal = new Vector3(outward[i] * MathF.Sin(phi), MathF.Cos(phi));
                    Vertex(new Vector3(p, z), normal);
                }
            }
            for (int k = 0; k < EdgeSteps; k++)
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    int a = rings[k] + i, bb = rings[k] + j, c = rings[k + 1] + j, d = rings[k + 1] + i;
                    Quad(main, a, d, c, bb);
                }
            topRing = rings[0];
            bottomRing = rings[EdgeSteps];

            var inset0 = new Vector2[n];
            for (int i = 0; i < n; i++) inset0[i] = new Vector2(positions[bottomRing + i].X, positions[bottomRing + i].Y);
            var back = PolygonTriangulator.Triangulate(inset0, n, []);
            for (int t = 0; t < back.Count; t += 3)
            {
                main.Add(bottomRing + back[t]); main.Add(bottomRing + back[t + 2]); main.Add(bottomRing + back[t + 1]);
            }
        }

        public void Socket(Vector2 centre)
        {
            float lip = SocketLipRadius - SocketRadius;
            var dirs = new Vector2[SocketSegments];
            for (int s = 0; s < SocketSegments; s++)
            {
                float a = SocketPhase + MathF.Tau * s / SocketSegments;
                dirs[s] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }

            // The lip: from the flat top (normal +z) down to the top of the wall, shaded as the round it stands for.
            int lipTop = positions.Count;
            foreach (var d in dirs) Vertex(new Vector3(centre + d * SocketLipRadius, 0f), Vector3.UnitZ);
            int lipBottom = positions.Count;
            float shade = LipInnerShadeDegrees * MathF.PI / 180f;
            foreach (var d in dirs) Vertex(new Vector3(centre + d * SocketRadius, -lip), new Vector3(-d * MathF.Sin(shade), MathF.Cos(shade)));
            Ring(main, lipTop, lipBottom);

            // The wall has its own top ring: same places, facing the centre.
            int wallTop = positions.Count;
            foreach (var d in dirs) Vertex(new Vector3(centre + d * SocketRadius, -lip), new Vector3(-d, 0));
            int wallBottom = positions.Count;
            foreach (var d in dirs) Vertex(new Vector3(centre + d * SocketRadius, -SocketDepth), new Vector3(-d, 0));
            Ring(inner, wallTop, wallBottom);

            int floor = positions.Count;
            foreach (var d in dirs) Vertex(new Vector3(centre + d * SocketRadius, -SocketDepth), Vector3.UnitZ);
            int middle = Vertex(new Vector3(centre, -SocketDepth), Vector3.UnitZ);
            for (int s = 0; s < SocketSegments; s++)
            {
                inner.Add(middle); inner.Add(floor + s); inner.Add(floor + (s + 1) % SocketSegments);
            }

            var hole = new int[SocketSegments];
            for (int s = 0; s < SocketSegments; s++) hole[s] = lipTop + (SocketSegments - s) % SocketSegments;
            holeRings.Add(hole);
        }

        // Joins two rings of one socket, the second nearer the centre or deeper, facing into the socket.
        static void Ring(List<int> into, int outer, int innerRing)
        {
            for (int s = 0; s < SocketSegments; s++)
            {
                int t = (s + 1) % SocketSegments;
                into.Add(outer + s); into.Add(innerRing + t); into.Add(innerRing + s);
                into.Add(outer + s); into.Add(outer + t); into.Add(innerRing + t);
            }
        }

        /// <summary>The flat top between the edge and the sockets.</summary>
        public void Top()
        {
            int n = outline.Length;
            var pts = new List<Vector2>(n + holeRings.Count * SocketSegments);
            var ids = new List<int>(pts.Capacity);
            for (int i = 0; i < n; i++) { ids.Add(topRing + i); }
            foreach (var hole in holeRings) ids.AddRange(hole);
            foreach (int id in ids) pts.Add(new Vector2(positions[id].X, positions[id].Y));
            var tris = PolygonTriangulator.Triangulate(pts, n, holeRings.Select(h => h.Length).ToArray());
            foreach (int t in tris) main.Add(ids[t]);
        }

        public Mesh ToMesh(string name)
        {
            var uv = new Vector2[positions.Count];
            for (int i = 0; i < uv.Length; i++) uv[i] = (new Vector2(positions[i].X, positions[i].Y) - uvMin) * uvScale;
            var mesh = new Mesh { name = name + " frame", vertices = positions.ToArray() };
            mesh.normals = normals.ToArray();
            mesh.uv = uv;
            mesh.subMeshCount = 2;
            mesh.SetTriangles(main.ToArray(), 0);
            mesh.SetTriangles(inner.ToArray(), 1);
            return mesh;
        }
    }
}
