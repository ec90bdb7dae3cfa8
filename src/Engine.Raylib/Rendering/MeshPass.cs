using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>Draws the active mesh renderers and particle systems for one camera.</summary>
internal sealed class MeshPass : IDisposable
{
    readonly GpuMeshes _meshes;
    readonly ShaderLibrary _shaders;
    readonly GpuTextures _textures;
    readonly List<(MeshRenderer r, float distance)> _transparent = [];
    readonly List<(MeshRenderer r, float distance, int order)> _opaque = [];
    static readonly Comparison<(MeshRenderer r, float distance, int order)> NearFirst =
        static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.order.CompareTo(b.order);
    Raylib_cs.Texture2D _particleDot;

    public MeshPass(GpuMeshes meshes, ShaderLibrary shaders, GpuTextures textures)
    {
        _meshes = meshes;
        _shaders = shaders;
        _textures = textures;
    }

    /// <summary>Number of mesh parts drawn by the last <see cref="Draw"/>.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Sets up the camera's matrices and draws every opaque renderer; transparent ones wait for <see cref="DrawTransparent"/>.</summary>
    public void DrawOpaque(in ViewSetup v)
    {
        drawCalls = 0;
        SetMatrices(v.view, v.projection);
        _transparent.Clear();
        _opaque.Clear();
        var viewProjection = v.view * v.projection;
        var renderers = Renderer.activeRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !Visible(mr, v.cullingMask)) continue;
            var bounds = mr.bounds;
            if (!DrawClip.whole && DrawClip.Skips(ScreenAreas.Of(bounds, v, viewProjection))) continue;
            if (IsTransparent(mr)) { _transparent.Add((mr, Vector3.DistanceSquared(mr.transform.position, v.eye))); continue; }
            _opaque.Add((mr, Vector3.DistanceSquared(bounds.center, v.eye), _opaque.Count));
        }
        // Nearest first: the depth test then rejects hidden pixels before they are shaded, which a software
        // rasterizer pays for per pixel. Equal distances keep the enable order.
        _opaque.Sort(NearFirst);
        foreach (var (r, _, _) in _opaque) DrawRenderer(r, v, viewProjection);
        _opaque.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the transparent renderers back to front, then the particles, with the same camera.</summary>
    public void DrawTransparent(in ViewSetup v)
    {
        SetMatrices(v.view, v.projection);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            var viewProjection = v.view * v.projection;
            foreach (var (r, _) in _transparent) DrawRenderer(r, v, viewProjection);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(v);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    static readonly Comparison<(MeshRenderer r, float distance)> BackToFront =
        static (a, b) => a.r.sortingOrder != b.r.sortingOrder ? a.r.sortingOrder.CompareTo(b.r.sortingOrder) : b.distance.CompareTo(a.distance);

    /// <summary>
    /// Tells the damage tracker what this view will draw: every visible mesh renderer (what it draws with and where)
    /// and every particle system with particles. <paramref name="view"/> tells the views apart.
    /// </summary>
    public void Record(DamageTracker damage, in ViewSetup v, int view)
    {
        var viewProjection = v.view * v.projection;
        var renderers = Renderer.activeRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !Visible(mr, v.cullingMask)) continue;
            var mesh = mr.filter?.sharedMesh;
            if (mesh is null || mesh.vertices.Length == 0) continue;
            // Opaque meshes are depth tested, so their order does not change the picture; see-through ones are
            // sorted by what their signature holds.
            damage.Add(mr, view, Signature(mr, mesh, viewProjection), ScreenAreas.Of(mr.bounds, v, viewProjection), ordered: false);
            // On screen, drawn or not: its GPU copies stay (its textures are touched as they are signed).
            _meshes.Touch(mesh);
        }
        var systems = ParticleSystem.activeSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || (v.cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            damage.Add(ps, view, 0, ScreenAreas.Of(ParticleBounds(ps), v, viewProjection), always: true);
            _textures.Touch(ps.texture);
        }
    }

    ulong Signature(MeshRenderer r, Mesh mesh, in Matrix4x4 viewProjection)
    {
        var s = new DrawSignature(1);
        s.Add(viewProjection);
        s.Add(mesh.drawId);
        s.Add(mesh.version);
        s.AddIdentity(mesh.vertices);
        s.AddIdentity(mesh.normals);
        s.AddIdentity(mesh.uv);
        s.AddIdentity(mesh.colors);
        s.Add(r.transform.localToWorldMatrix);
        s.Add(r.sortingOrder);
        var mats = r.sharedMaterials;
        s.Add(mats.Length);
        foreach (var m in mats)
        {
            if (m is null) { s.Add(0); continue; }
            s.Add(m.drawId);
            s.Add(m.version);
            s.Add(m.shader.name);
            foreach (var name in SampledTextures)
            {
                var t = m.GetTexture(name);
                AddTexture(ref s, t);
                _textures.Touch(t);
            }
        }
        return s.value;
    }

    // The texture properties the built-in shaders sample.
    static readonly string[] SampledTextures = ["_MainTex", "_Main_Texture", "_Matcap", "_Pattern"];

    /// <summary>A texture's part of a signature: which one, its pixels' version and how it is sampled.</summary>
    internal static void AddTexture(ref DrawSignature s, Texture2D? t)
    {
        if (t is null) { s.Add(0); return; }
        s.Add(t.drawId);
        s.Add(t.version);
        s.Add((int)t.wrapMode);
        s.Add((int)t.filterMode);
    }

    static Bounds ParticleBounds(ParticleSystem ps)
    {
        var b = new Bounds(ps.particles[0].position, Vector3.Zero);
        float size = 0;
        foreach (ref readonly var p in ps.particles)
        {
            b.Encapsulate(p.position);
            size = MathF.Max(size, p.size);
        }
        // A turned square sprite reaches half its diagonal from its centre.
        b.Expand(size * 1.5f);
        return b;
    }

    static void SetMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Front faces wind counter-clockwise; back faces are culled.
        Rlgl.EnableBackfaceCulling();
    }

    static bool Visible(Renderer r, int cullingMask) =>
        r.isActiveAndEnabled && (cullingMask & (1 << (r.gameObject.layer & 31))) != 0;

    static bool IsTransparent(MeshRenderer r)
    {
        foreach (var m in r.sharedMaterials)
            if (m is not null && m.HasColor("_Color") && m.GetColor("_Color").a < 0.999f && m.GetFloat("_use_gradient") < 0.5f) return true;
        return false;
    }

    void DrawRenderer(MeshRenderer r, in ViewSetup v, in Matrix4x4 viewProjection)
    {
        var mesh = r.filter?.sharedMesh;
        if (mesh is null || mesh.vertices.Length == 0) return;
        var submeshes = _meshes.Get(mesh);
        var bounds = DrawClip.whole ? null : _meshes.BoundsOf(mesh);
        var world = r.transform.localToWorldMatrix;
        var model = Matrix4x4.Transpose(world);
        var mats = r.sharedMaterials;
        for (int s = 0; s < submeshes.Length && s < mats.Length; s++)
        {
            var mat = mats[s];
            if (mat is null) continue;
            var parts = submeshes[s];
            Raylib_cs.Material rl = default;
            bool bound = false;
            for (int p = 0; p < parts.Length; p++)
            {
                // Parts of a large mesh that do not reach the area being redrawn are not drawn at all.
                if (bounds is not null && parts.Length > 1 && DrawClip.Skips(ScreenAreas.Of(Renderer.ToWorld(bounds[s][p], world), v, viewProjection))) continue;
                if (!bound) { rl = _shaders.Bind(mat, Color.white); bound = true; }
                DrawMesh(parts[p], rl, model);
                drawCalls++;
            }
        }
    }

    Raylib_cs.Texture2D ParticleDot()
    {
        if (_particleDot.Id != 0) return _particleDot;
        // A soft round dot: particles without a texture read as small glowing droplets.
        var img = GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particleDot = LoadTextureFromImage(img);
        SetTextureFilter(_particleDot, TextureFilter.Bilinear);
        UnloadImage(img);
        return _particleDot;
    }

    void DrawParticles(in ViewSetup v)
    {
        var systems = ParticleSystem.activeSystems;
        if (systems.Count == 0) return;
        ref readonly var view = ref v.view;
        int cullingMask = v.cullingMask;
        // Sprites face the camera from either side.
        Rlgl.DisableBackfaceCulling();
        // Camera right and up in world space: the first two columns of the view rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || (cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var tex = ps.texture is null ? ParticleDot() : _textures.Get(ps.texture);
            BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(tex.Id);
            foreach (ref readonly var p in ps.particles)
            {
                Color32 c = p.color;
                float half = p.size * 0.5f;
                float rad = p.rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                var rx = right * cs + up * sn;
                var uy = up * cs - right * sn;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Rlgl.Normal3f(0, 0, 1);
                Vertex(p.position - rx + uy, 0, 0);
                Vertex(p.position - rx - uy, 0, 1);
                Vertex(p.position + rx - uy, 1, 1);
                Vertex(p.position + rx + uy, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        if (_particleDot.Id != 0) UnloadTexture(_particleDot);
        _particleDot = default;
    }
}
