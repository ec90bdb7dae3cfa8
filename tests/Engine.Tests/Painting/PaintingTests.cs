/*
 * Checks painting from a sphere in the world down to the bytes of a texture. Surface builds a quad
 * with its canvases and activates it, Sphere spawns a stroke, Frames lets the stroke land as the
 * frame runs, and Painted lists the texels that changed. The surface must be active before that
 * frame, because a sphere paints once per activation and not at the moment it is switched on.
 * Further tests cover what outlives a stroke: the mesh layout, the world box and the canvases held
 * for reuse.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using TestKit;

namespace Engine.Tests.Painting;

public sealed class PaintingTests : EngineTest
{
    const int Size = 64;
    /// <summary>
    /// The base colour Surface gives its canvases; Painted takes any other value as paint, so it
    /// suits only canvases that start white.
    /// </summary>
    static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A 2 × 2 quad in its XY plane, UV (0,0) at the lower-left corner; optionally one triangle per submesh.</summary>
    static Mesh Quad(bool twoSubmeshes = false)
    {
        // The UVs fill the whole texture, so one local unit is 32 texels at Size 64, and local x =
        // 0.5 falls at 0.75 × 64 = 48. The two triangles meet along the diagonal from vertex 0 to
        // vertex 2.
        var m = new Mesh
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        if (twoSubmeshes)
        {
            m.SetTriangles([0, 1, 2], 0);
            m.SetTriangles([0, 2, 3], 1);
        }
        else m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// Builds a quad with one canvas per submesh and activates it at once, so callers can read the
    /// textures before any frame has run. The canvas fields have to be set before Activate, which
    /// creates the textures from them.
    /// </summary>
    static (Paintable paintable, PaintableTexture[] textures) Surface(string name, Vector3 position, Vector3? euler = null, float scale = 1f, bool twoSubmeshes = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localEulerAngles = euler ?? Vector3.Zero;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().sharedMesh = Quad(twoSubmeshes);
        var shared = new Material(Shader.Find("normal"));
        // Both slots get the same material object on purpose: activation has to give the renderer
        // separate copies, or the two canvases would overwrite each other under the same texture
        // name.
        go.AddComponent<MeshRenderer>().sharedMaterials = [shared, shared];
        var paintable = go.AddComponent<Paintable>();
        var textures = new PaintableTexture[twoSubmeshes ? 2 : 1];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = go.AddComponent<PaintableTexture>();
            t.materialIndex = i;
            t.textureName = "_Main_Texture";
            t.color = Color.white;
            t.width = t.height = Size;
            textures[i] = t;
        }
        Assert.True(paintable.Activate());
        return (paintable, textures);
    }

    /// <summary>
    /// The object stays inactive while the component is added and set up, so its activation already
    /// sees the final values. With active false, the caller can change more first and then switch
    /// it on.
    /// </summary>
    static PaintSphere Sphere(Vector3 at, float radius, Color color, float hardness = 1f, bool active = true)
    {
        var go = new GameObject("paint");
        go.SetActive(false);
        go.transform.position = at;
        var s = go.AddComponent<PaintSphere>();
        s.radius = radius;
        s.color = color;
        s.hardness = hardness;
        go.SetActive(active);
        return s;
    }

    /// <summary>
    /// Compares bytes exactly, so a texel that moved by a single step already counts as painted.
    /// </summary>
    static List<(int x, int y)> Painted(Texture2D tex)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                if (tex.GetPixel(x, y) != White) list.Add((x, y));
        return list;
    }

    [Fact]
    public void Activation_fills_the_texture_with_the_base_colour_on_the_renderers_own_material()
    {
        var (paintable, textures) = Surface("frame", Vector3.Zero, twoSubmeshes: true);
        var renderer = paintable.meshRenderer!;
        var tex = textures[1].texture!;

        Assert.Same(tex, renderer.materials[1]!.GetTexture("_Main_Texture"));
        // Slots 0 and 1 started out sharing one material, so this fails if activation set its
        // textures on the shared one.
        Assert.NotSame(renderer.materials[0], renderer.materials[1]);
        Assert.All(tex.pixels, p => Assert.Equal(White, p));
        Assert.Equal((Size, Size), (tex.width, tex.height));
    }

    public static TheoryData<Vector3, Vector3, float, Vector2> Placements => new()
    {
        // position, Euler angles, uniform scale, local point on the quad
        { Vector3.Zero, Vector3.Zero, 1f, new Vector2(0.5f, 0.5f) },
        { new Vector3(3, -2, 1), new Vector3(0, 90, 0), 2f, new Vector2(0.5f, -0.5f) },
        { new Vector3(0, 0, -4), new Vector3(30, 0, 45), 0.5f, new Vector2(-0.6f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Paint_lands_at_the_uv_of_the_point_it_touches_and_nowhere_else(Vector3 position, Vector3 euler, float scale, Vector2 local)
    {
        var (paintable, textures) = Surface("frame", position, euler, scale);
        var hit = paintable.transform.TransformPoint(new Vector3(local, 0));
        float radius = 0.25f * scale; // a quarter of the quad's half-width, in world units
        Sphere(hit, radius, Color.red);
        Frames(1);

        var tex = textures[0].texture!;
        var painted = Painted(tex);
        // The centre's texel, from the quad's UV mapping (u = (x + 1) / 2).
        float cu = (local.X + 1) / 2 * Size - 0.5f, cv = (local.Y + 1) / 2 * Size - 0.5f;
        // For local x = 0.5 the centre is at 0.75 × 64 - 0.5 = 47.5, between two texels. Either
        // neighbour lies well inside the disc, and at full hardness it must be pure red.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel((int)MathF.Round(cu), (int)MathF.Round(cv)));
        // A quarter unit on a quad 2 units wide is 0.25 / 2 × 64 = 8 texels, whatever the scale,
        // because the world radius was scaled along with the quad.
        float texelRadius = 0.25f / 2 * Size;
        Assert.All(painted, p => Assert.True(MathF.Sqrt((p.x - cu) * (p.x - cu) + (p.y - cv) * (p.y - cv)) <= texelRadius + 1f, $"texel {p} outside the splash"));
        // About 201 texels for a radius of 8. The 15 % margin either way, roughly 171 to 231,
        // allows for texels cut by the rim, while the lower bound catches a splash with holes.
        float disc = MathF.PI * texelRadius * texelRadius;
        Assert.InRange(painted.Count, disc * 0.85f, disc * 1.15f);
    }

    [Fact]
    public void Every_surface_in_reach_is_painted_and_surfaces_out_of_reach_are_not()
    {
        var (_, front) = Surface("front", new Vector3(0, 0, 0.2f));
        var (_, back) = Surface("back", new Vector3(0, 0, -0.2f));
        var (_, far) = Surface("far", new Vector3(0, 0, 5f));
        Sphere(Vector3.Zero, 0.4f, Color.blue);
        Frames(1);

        Assert.NotEmpty(Painted(front[0].texture!));
        Assert.NotEmpty(Painted(back[0].texture!));
        Assert.Empty(Painted(far[0].texture!));
        // Cut 0.2 from the centre, each surface gets a disc of radius √(0.4² − 0.2²).
        float texelRadius = MathF.Sqrt(0.4f * 0.4f - 0.2f * 0.2f) / 2 * Size;
        // The radius is √0.12 / 2 × 64, about 11.1 texels, so the disc holds around 386. Using the
        // sphere's full radius of 12.8 texels would give about 515 and fail.
        Assert.InRange(Painted(front[0].texture!).Count, MathF.PI * texelRadius * texelRadius * 0.85f, MathF.PI * texelRadius * texelRadius * 1.15f);
    }

    [Fact]
    public void An_inactive_sphere_paints_nothing_and_one_switched_off_before_the_frame_ends_neither()
    {
        var (_, textures) = Surface("frame", Vector3.Zero);
        var tex = textures[0].texture!;
        var idle = Sphere(Vector3.Zero, 0.5f, Color.red, active: false);
        // Active for a moment but off again before a frame runs, so it shows that activation only
        // arms the stroke; the next sphere cancels through its enabled flag instead.
        var blinked = Sphere(Vector3.Zero, 0.5f, Color.green);
        blinked.gameObject.SetActive(false);
        var disabled = Sphere(Vector3.Zero, 0.5f, Color.blue);
        disabled.enabled = false;
        int version = tex.version;

        Frames(3);

        Assert.Empty(Painted(tex));
        // An unchanged version is stricter than white texels: it also rules out a write that left
        // the pixels as they were.
        Assert.Equal(version, tex.version);
        Assert.False(idle.gameObject.activeSelf);
    }

    [Fact]
    public void Placement_and_colour_set_right_after_activation_are_the_ones_painted()
    {
        var (_, textures) = Surface("frame", Vector3.Zero);
        var tex = textures[0].texture!;
        var s = Sphere(new Vector3(-0.5f, -0.5f, 0), 0.2f, Color.red, active: false);
        s.gameObject.SetActive(true);
        s.transform.position = new Vector3(0.5f, 0.5f, 0); // as a spawn that is placed and coloured after activation
        s.color = new Color(0, 1, 0, 1);
        // Nothing may land before the frame runs, or the stroke would use the old position and
        // colour.
        Assert.Empty(Painted(tex));

        Frames(1);

        // Local 0.5 maps to texel 48 and the abandoned -0.5 to texel 16, so these two reads tell
        // the new placement from the old one.
        Assert.Equal(new Color32(0, 255, 0, 255), tex.GetPixel(48, 48));
        Assert.Equal(White, tex.GetPixel(16, 16));
        int v = tex.version; // painting happens once per activation
        Frames(5);
        Assert.Equal(v, tex.version);
        // Switching the object off and on arms the sphere again, and one stroke on one canvas
        // raises the version by exactly one.
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal(v + 1, tex.version);
    }

    [Fact]
    public void A_texture_takes_paint_only_on_the_submesh_of_its_material_slot()
    {
        var (_, textures) = Surface("frame", Vector3.Zero, twoSubmeshes: true);
        // The centre is 1.2 / √2, about 0.85, from the diagonal, so a radius of 0.3 cannot reach
        // the other submesh.
        Sphere(new Vector3(0.6f, -0.6f, 0), 0.3f, Color.red); // inside triangle 0,1,2 (below the diagonal)
        Frames(1);
        Assert.NotEmpty(Painted(textures[0].texture!));
        Assert.Empty(Painted(textures[1].texture!));
    }

    [Fact]
    public void Texels_along_a_shared_edge_are_painted_once()
    {
        var (_, textures) = Surface("frame", Vector3.Zero);
        var s = Sphere(Vector3.Zero, 0.5f, Color.red, active: false); // centred on the diagonal both triangles share
        s.opacity = 0.5f;
        s.gameObject.SetActive(true);
        Frames(1);

        var painted = Painted(textures[0].texture!);
        Assert.NotEmpty(painted);
        // Half-opaque red over white leaves 255 × 0.5 = 127.5, stored as 128. A texel painted by
        // both triangles would drop to about 64 in green and blue.
        var once = new Color32(255, 128, 128, 255);
        Assert.All(painted, p => Assert.Equal(once, textures[0].texture!.GetPixel(p.x, p.y)));
    }

    [Fact]
    public void A_soft_edge_fades_from_the_full_colour_at_the_centre()
    {
        var (_, textures) = Surface("frame", Vector3.Zero);
        Sphere(Vector3.Zero, 0.5f, Color.black, hardness: 0f);
        Frames(1);
        var tex = textures[0].texture!;
        // Texel 32 sits half a texel from the centre; texel 39 at 7.5 of the 16 texels of the radius.
        byte centre = tex.GetPixel(32, 32).r, middle = tex.GetPixel(39, 32).r, rim = tex.GetPixel(46, 32).r;
        Assert.True(centre < 5, $"centre {centre}");
        // With hardness 0 the cover falls as 1 - d²(3 - 2d) over the whole radius. At d = 7.5 / 16
        // that leaves about 0.55 of the black, a value near 116; at texel 46, d is about 0.91 and
        // the value is near 249.
        Assert.InRange(middle, 80, 180);
        Assert.True(rim > 240, $"rim {rim}");
    }

    [Fact]
    public void Copies_of_a_paintable_template_paint_their_own_textures()
    {
        // The template is already active and has its own texture when it is copied, so a copy that
        // kept the reference would paint on the template's canvas. At z = 100 it is out of the
        // stroke's reach.
        var (template, _) = Surface("frame", new Vector3(0, 0, 100));
        var a = EngineObject.Instantiate(template.gameObject);
        var b = EngineObject.Instantiate(template.gameObject);
        a.transform.position = Vector3.Zero;
        b.transform.position = new Vector3(10, 0, 0);
        // This frame must come before the sphere is spawned, so that the copies have canvases when
        // the stroke lands.
        Frames(1); // Start activates the copies

        Sphere(Vector3.Zero, 0.3f, Color.red);
        Frames(1);

        var ta = a.GetComponent<PaintableTexture>()!.texture!;
        var tb = b.GetComponent<PaintableTexture>()!.texture!;
        Assert.NotSame(ta, tb);
        Assert.NotEmpty(Painted(ta));
        Assert.Empty(Painted(tb));
    }

    // The mesh is laid out for painting once, and a paintable keeps its world box between strokes; what either was
    // worked out from must still hold when it is painted again. Moves far enough that the old box misses the stroke.
    public static TheoryData<string, float> Changes => new()
    {
        { "moved", 9.5f },
        { "moved while stretched", 9f },
        { "vertices replaced", 9.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Paint_lands_where_the_surface_is_now_after_it_changes(string change, float strokeX)
    {
        var (paintable, textures) = Surface("frame", Vector3.Zero);
        var go = paintable.gameObject;
        if (change == "moved while stretched") go.transform.localScale = new Vector3(2, 1, 1);
        var tex = textures[0].texture!;
        // The first stroke makes the layout and the world box exist; without it there would be
        // nothing outdated for the second stroke to trip over.
        Sphere(Vector3.Zero, 0.2f, Color.red);
        Frames(1);
        Assert.NotEmpty(Painted(tex));
        // Wipes the first splash, so the averages below measure the second stroke alone.
        tex.Fill(Color.white);

        // Afterwards the quad's left half lies at x = strokeX in world space.
        if (change == "vertices replaced")
        {
            var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
            // Shifts the mesh by 10 in its own space while the transform stays at the origin, so
            // the surface ends up where the moved case puts it but only the mesh can tell that it
            // changed.
            mesh.vertices = mesh.vertices.Select(v => v + new Vector3(10, 0, 0)).ToArray();
        }
        else go.transform.position = new Vector3(10, 0, 0);
        Sphere(new Vector3(strokeX, 0, 0), 0.2f, Color.red);
        Frames(1);

        // Half a unit left of the middle on the quad (a whole unit when stretched to 2 wide): u = 0.25.
        var painted = Painted(tex);
        Assert.NotEmpty(painted);
        // The expected mean is 0.25 × 64 - 0.5 = 15.5 in texel indices, inside the range 14 to 17;
        // for y it is 31.5 within 30 to 33.
        Assert.InRange(painted.Average(p => p.x), 0.25f * Size - 2, 0.25f * Size + 1);
        Assert.InRange(painted.Average(p => p.y), Size / 2f - 2, Size / 2f + 1);
    }

    [Fact]
    public void A_mesh_prepared_ahead_paints_as_one_laid_out_on_the_first_stroke()
    {
        var (first, a) = Surface("first", Vector3.Zero);
        // Quad makes a new mesh on each call, so preparing the first surface's mesh leaves the
        // second one to be laid out by its stroke.
        Paintable.Prepare(first.GetComponent<MeshFilter>()!.sharedMesh!, Size, Size);
        var (second, b) = Surface("second", new Vector3(0, 0, 10));
        // Off-centre and fairly soft, so the comparison covers many partly covered texels and not
        // just a flat disc. The surfaces are 10 apart, so each sphere reaches only its own.
        Sphere(new Vector3(0.3f, -0.2f, 0), 0.5f, Color.red, hardness: 0.3f);
        Sphere(new Vector3(0.3f, -0.2f, 10), 0.5f, Color.red, hardness: 0.3f);
        Frames(1);
        Assert.NotEmpty(Painted(a[0].texture!));
        Assert.Equal(a[0].texture!.pixels, b[0].texture!.pixels);
        // A canvas size of zero is rejected with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Paintable.Prepare(second.GetComponent<MeshFilter>()!.sharedMesh!, 0, Size));
    }

    [Fact]
    public void A_paintable_without_a_renderer_reports_it_once_and_paints_nothing()
    {
        var go = new GameObject("bare");
        var p = go.AddComponent<Paintable>();
        go.AddComponent<PaintableTexture>();
        Assert.False(p.Activate());
        // The second call still returns false, but together with the stroke below it must not add
        // another copy of the warning.
        Assert.False(p.Activate());
        Sphere(Vector3.Zero, 1f, Color.red);
        Frames(1);
        Assert.Single(log.LinesAt(LogLevel.Warning), "Paintable on 'bare' needs a MeshFilter with a mesh and a MeshRenderer.");
    }
    [Fact]
    public void A_canvas_made_after_a_painted_one_is_destroyed_starts_clean_in_its_own_colour_and_size()
    {
        var (old, oldTextures) = Surface("old", Vector3.Zero);
        Sphere(Vector3.Zero, 0.5f, Color.red);
        Frames(1);
        var oldTexture = oldTextures[0].texture!;
        Assert.NotEmpty(Painted(oldTexture));
        EngineObject.Destroy(old.gameObject);
        // Destruction takes effect as the frame runs, after which the old component no longer
        // holds a texture.
        Frames(1);
        Assert.Null(oldTextures[0].texture);

        var blue = new Color32(0, 0, 255, 255);
        var go = new GameObject("new");
        go.AddComponent<MeshFilter>().sharedMesh = Quad();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("normal"));
        var paintable = go.AddComponent<Paintable>();
        PaintableTexture Add(int size)
        {
            var t = go.AddComponent<PaintableTexture>();
            t.textureName = "_Main_Texture";
            t.color = blue;
            t.width = t.height = size;
            return t;
        }
        // One canvas matches the destroyed one in size and the other does not, so both a reused
        // texture and one of a new size are checked.
        var same = Add(Size);
        var other = Add(Size / 2);
        Assert.True(paintable.Activate());

        // Had the old pixels been carried over, the red disc or the white around it would show up
        // here.
        Assert.All(same.texture!.pixels, p => Assert.Equal(blue, p));
        Assert.Equal((Size, Size), (same.texture!.width, same.texture.height));
        Assert.Equal((Size / 2, Size / 2), (other.texture!.width, other.texture.height));
        Assert.All(other.texture.pixels, p => Assert.Equal(blue, p));
        Assert.NotSame(same.texture, other.texture);
    }

    [Fact]
    public void Canvases_made_ahead_on_other_threads_are_the_ones_activation_takes()
    {
        // Look-aheads on several threads at once: together they make what was asked for, and at most one more each
        // that raced another.
        Parallel.For(0, 4, _ => PaintableTexture.Reserve(Size, Size, 3));
        int held = PaintableTexture.Held(Size, Size);
        // Three are asked for by four callers at once. One caller's work may be the last that was
        // needed while the other three each add one extra, hence at most 3 + 3 = 6.
        Assert.InRange(held, 3, 6);

        var (_, two) = Surface("two", Vector3.Zero, twoSubmeshes: true);
        var (_, one) = Surface("one", new Vector3(5, 0, 0));
        var taken = two.Concat(one).Select(t => t.texture!).ToArray();
        // Held counts canvases in use as well as spare ones, so an unchanged total after three
        // activations proves that they took reserved canvases and made none.
        Assert.Equal(held, PaintableTexture.Held(Size, Size));
        // Two surfaces with two and one canvases must not be handed the same texture twice.
        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, t => Assert.All(t.pixels, p => Assert.Equal(White, p)));

        // Canvases in use count too: asking again makes none, asking for more makes only the difference.
        PaintableTexture.Reserve(Size, Size, 3);
        Assert.Equal(held, PaintableTexture.Held(Size, Size));
        PaintableTexture.Reserve(Size, Size, held + 2);
        // The request is for a total, not an addition: with 4 held, asking for 6 makes 2.
        Assert.Equal(held + 2, PaintableTexture.Held(Size, Size));
        // The count is kept per size, so the full-size canvases do not show up under the half
        // size.
        Assert.Equal(0, PaintableTexture.Held(Size / 2, Size / 2));
    }
}
