/*
 * Checks when GPU copies of textures and meshes are made, freed and made again. Two tests run
 * whole scenes past the idle time and look at the final picture; the others work inside afterInit,
 * while the window is open, mostly on caches of their own. There Get draws or uploads an item and
 * one Sweep stands for the end of a frame. Results are stored in locals during the run and
 * asserted after it, and Texel reads a copy back from the GPU to prove what was uploaded.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Fixtures;
using TestKit;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>GPU copies are freed when their texture or mesh goes unused, and made again, current, when drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class GpuCacheTests : EngineTest
{
    public GpuCacheTests(VirtualDisplay display) => _ = display;

    static Camera Camera()
    {
        // Engine.Camera is written out because the bare name in an expression would mean this
        // method.
        var go = new GameObject("camera") { tag = Engine.Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height: six units fill the window, so a 120 pixel window has 20 pixels
        // per unit.
        cam.orthographicSize = 3;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    [Fact]
    public void A_quad_hidden_longer_than_the_idle_time_comes_back_with_the_pixels_it_has_now()
    {
        var cam = Camera();
        var quad = TestArt.SplitQuad(2, 2);
        var tex = TestArt.Solid(Color.red, 8, 8);
        var mat = new Material(Shader.Find("unlit")) { color = Color.white, mainTexture = tex };
        var go = new GameObject("quad");
        go.AddComponent<MeshFilter>().sharedMesh = quad;
        // The quad has two submeshes, and one without a material is not drawn, so the material is
        // given twice.
        go.AddComponent<MeshRenderer>().sharedMaterials = [mat, mat];
        // A spinner on screen changes, so every frame draws and counts toward the hidden quad's idle time.
        var spinner = new GameObject("spinner");
        spinner.transform.position = new Vector3(2, 2, 0);
        spinner.AddComponent<MeshFilter>().sharedMesh = TestArt.SplitQuad(0.5f, 0.5f);
        spinner.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.Find("unlit")) { color = Color.blue }];

        // Hidden from the second frame until both copies have been swept, repainted while hidden, then shown again.
        const int showAt = GpuSweep.IdleFrames + 2 * GpuSweep.Interval + 2;
        int frame = 0;
        cam.gameObject.AddComponent<FrameHook>().onUpdate = () =>
        {
            frame++;
            spinner.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.1f);
            if (frame == 2) go.SetActive(false);
            // The repaint comes while the quad is still hidden, one frame before it returns. A
            // copy left from the first frame would show red, so green proves that the current
            // pixels were uploaded.
            if (frame == showAt - 1) { tex.Fill(Color.green); tex.Apply(); }
            if (frame == showAt) go.SetActive(true);
        };

        // The projection depends on the screen size, so it must be set to the size of the render
        // before the point is worked out.
        Screen.SetSize(120, 120);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // Two frames past showAt, so the quad is visible again in the final picture.
        var pic = Picture.Render(dataDir, 120, 120, frames: showAt + 2);

        Assert.Equal(new Color32(0, 255, 0), pic.At(centre));
        // This corner lies outside both the quad and the spinner and must keep the clear colour.
        Assert.Equal(new Color32(0, 0, 0), pic[2, 2]);
    }

    [Fact]
    public void What_stays_on_screen_keeps_its_copies_while_only_another_part_is_redrawn()
    {
        var cam = Camera();
        var quad = TestArt.SplitQuad(2, 2);
        var tex = TestArt.Solid(Color.red, 8, 8);
        var go = new GameObject("still quad");
        go.AddComponent<MeshFilter>().sharedMesh = quad;
        var still = new Material(Shader.Find("unlit")) { color = Color.white, mainTexture = tex };
        go.AddComponent<MeshRenderer>().sharedMaterials = [still, still];
        var spinner = new GameObject("spinner");
        spinner.transform.position = new Vector3(2.2f, 2.2f, 0);
        spinner.AddComponent<MeshFilter>().sharedMesh = TestArt.SplitQuad(0.5f, 0.5f);
        spinner.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.Find("unlit")) { color = Color.blue }];

        RaylibPlatform? platform = null;
        // Longer than the idle time plus two sweep intervals, so the copies would be gone if only
        // redrawn items counted as in use.
        const int frames = GpuSweep.IdleFrames + 2 * GpuSweep.Interval + 4;
        int frame = 0;
        bool retained = false, kept = false;
        long redrawn = -1;
        cam.gameObject.AddComponent<FrameHook>().onUpdate = () =>
        {
            spinner.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ++frame * 0.1f);
            // Sampled once near the end, while the window and its renderer still exist.
            if (frame != frames - 1) return;
            var renderer = (SceneRenderer)platform!.renderer!;
            (retained, redrawn) = (renderer.retained, renderer.lastRedrawnPixels);
            kept = renderer.textures.IsResident(tex) && renderer.meshes.IsResident(quad);
        };

        var pic = Picture.Render(dataDir, 120, 120, frames: frames, afterInit: p => platform = p);

        Assert.True(retained);
        // The limit is 3,600 of 14,400 pixels. The spinner is about 10 pixels wide, so its area
        // fits easily, while a redraw of the whole window fails; the lower bound shows that
        // something was redrawn.
        Assert.InRange(redrawn, 1, 120 * 120 / 4);
        Assert.True(kept, "the still quad's copies were freed while it stayed on screen");
        // The middle of the window belongs to the still quad, so its picture must have survived
        // the partial redraws.
        Assert.Equal(new Color32(255, 0, 0), pic[60, 60]);
    }

    [Fact]
    public void Copies_idle_for_the_drawing_frames_given_are_freed_and_used_ones_kept()
    {
        var used = TestArt.Solid(Color.blue, 4, 4);
        var idle = TestArt.Solid(Color.red, 4, 4);
        var usedMesh = TestArt.SplitQuad(1, 1);
        var idleMesh = TestArt.SplitQuad(1, 1);
        var residentAfter = new List<(int textures, int meshes, bool usedKept, bool idleKept)>();
        Color32 readBack = default;
        bool stillShown = false;

        Camera();
        Picture.Render(dataDir, 64, 64, frames: 2, afterInit: _ =>
        {
            // Disposed when the callback ends, while the window that owns the copies is still
            // open.
            using var textures = new GpuTextures(idleFrames: 3);
            using var meshes = new GpuMeshes(idleFrames: 3);
            textures.Get(idle);
            meshes.Get(idleMesh);
            // Frames that draw nothing (a kept picture that did not change) do not age what it shows.
            for (int f = 0; f < 8; f++) { textures.Sweep(); meshes.Sweep(); }
            // Eight sweeps are more than the idle limit of 3, but no Get came between them, so
            // both copies must still be there.
            stillShown = textures.IsResident(idle) && meshes.residentCount == 1;
            // Each round draws only the used pair, which lets the other pair grow old. After the
            // first round two textures and two meshes remain; by the eighth only the used ones do.
            for (int f = 0; f < 8; f++)
            {
                textures.Get(used);
                meshes.Get(usedMesh);
                textures.Sweep();
                meshes.Sweep();
                residentAfter.Add((textures.residentCount, meshes.residentCount, textures.IsResident(used), textures.IsResident(idle)));
            }
            // The repaint happens after the copy was freed, so the next Get has to upload these
            // pixels and the texel must read 10, 200, 30.
            idle.Fill(new Color32(10, 200, 30, 255));
            idle.Apply();
            readBack = Texel(textures.Get(idle), 1, 1);
        });

        Assert.True(stillShown);
        Assert.Equal((2, 2, true, true), residentAfter[0]);
        Assert.All(residentAfter, r => Assert.True(r.usedKept));
        Assert.Equal((1, 1, true, false), residentAfter[^1]);
        Assert.Equal(new Color32(10, 200, 30, 255), readBack);
    }

    [Fact]
    public void A_picture_that_can_be_made_again_gives_up_its_pixels_once_uploaded_and_keeps_its_only_copy()
    {
        var art = TestArt.Solid(Color.blue, 4, 4);
        // The function can make the pixels again, which lets the texture drop them after an
        // upload. The painted texture has no such function and has to keep its own.
        art.AllowDroppingPixels(() => TestArt.Solid(Color.blue, 4, 4).pixels);
        var painted = TestArt.Solid(Color.red, 4, 4);
        var other = TestArt.Solid(Color.green, 4, 4);
        bool artHeld = true, paintedHeld = false, artResident = false, paintedResident = true;
        Color32 artBack = default;

        Picture.Render(dataDir, 64, 64, frames: 2, afterInit: _ =>
        {
            using var textures = new GpuTextures(idleFrames: 3);
            textures.Get(art);
            textures.Get(painted);
            (artHeld, paintedHeld) = (art.holdsPixels, painted.holdsPixels);
            // Idle for longer than the idle time while something else is drawn.
            for (int f = 0; f < 8; f++) { textures.Get(other); textures.Sweep(); }
            (artResident, paintedResident) = (textures.IsResident(art), textures.IsResident(painted));
            // The texture no longer holds pixels, so blue here comes from the copy that survived
            // the sweeps.
            artBack = Texel(textures.Get(art), 2, 2);
        });

        Assert.False(artHeld);
        Assert.True(paintedHeld);
        Assert.True(artResident, "the only copy of a picture was freed as idle");
        // This copy may go, since the texture still holds the pixels for another upload.
        Assert.False(paintedResident);
        Assert.Equal(new Color32(0, 0, 255, 255), artBack);
        Assert.False(art.holdsPixels);
    }

    [Fact]
    public void A_picture_released_when_idle_loses_its_only_copy_and_comes_back_from_pixels_made_again_ahead()
    {
        int made = 0;
        var art = TestArt.Solid(Color.blue, 4, 4);
        // Counts how often the pixels are made again; the texture's first pixels are not counted.
        art.AllowDroppingPixels(() => { made++; return TestArt.Solid(Color.blue, 4, 4).pixels; });
        // Lifts the protection of an only copy, so sweeping may free it although the texture holds
        // no pixels.
        art.releasableWhenIdle = true;
        var other = TestArt.Solid(Color.green, 4, 4);
        bool shownNeeds = true, shownPrepared = true, idleResident = true, idleNeeds = false, idlePrepared = false;
        int madeAhead = -1, madeByUpload = -1;
        Color32 back = default;

        Picture.Render(dataDir, 64, 64, frames: 2, afterInit: _ =>
        {
            using var textures = new GpuTextures(idleFrames: 3);
            textures.Get(art);
            // Its copy shows the pixels: making them again would be waste.
            (shownNeeds, shownPrepared) = (art.needsPixels, art.PreparePixels());
            for (int f = 0; f < 8; f++) { textures.Get(other); textures.Sweep(); }
            (idleResident, idleNeeds) = (textures.IsResident(art), art.needsPixels);
            // Makes the pixels ahead of the draw. The Get below then uploads them without calling
            // the function, so the count is 1 before it and grows by 0 during it.
            idlePrepared = art.PreparePixels();
            madeAhead = made;
            back = Texel(textures.Get(art), 2, 2);
            madeByUpload = made - madeAhead;
        });

        Assert.False(shownNeeds);
        Assert.False(shownPrepared);
        Assert.False(idleResident, "an idle level picture kept its copy");
        Assert.True(idleNeeds);
        Assert.True(idlePrepared);
        Assert.Equal(1, madeAhead);
        Assert.Equal(0, madeByUpload);
        Assert.Equal(new Color32(0, 0, 255, 255), back);
        // Uploaded, it gave its pixels up again; the closed window's copy is gone too.
        Assert.False(art.holdsPixels);
        // No copy and no pixels are left at this point, so a later draw would need them made
        // again.
        Assert.True(art.needsPixels);
    }

    [Fact]
    public void An_upload_ahead_makes_the_copies_a_frame_soon_draws_but_no_pixels_a_picture_gave_up()
    {
        var texture = TestArt.Solid(Color.red, 4, 4);
        var mesh = TestArt.SplitQuad(1, 1);
        int made = 0;
        var gaveUp = TestArt.Solid(Color.blue, 4, 4);
        gaveUp.AllowDroppingPixels(() => { made++; return TestArt.Solid(Color.blue, 4, 4).pixels; });
        gaveUp.releasableWhenIdle = true;
        bool textureResident = false, meshResident = false, gaveUpResident = true, gaveUpNeeds = false;

        Picture.Render(dataDir, 64, 64, frames: 2, afterInit: platform =>
        {
            // Shown once elsewhere and freed as idle there: its pixels are gone until someone makes them again.
            using (var elsewhere = new GpuTextures(idleFrames: 0))
            {
                // An idle limit of 0 lets the first sweep free the copy, and the cache is disposed
                // right after, so no copy is left when needsPixels is read.
                elsewhere.Get(gaveUp);
                elsewhere.Sweep();
            }
            gaveUpNeeds = gaveUp.needsPixels;
            var renderer = (SceneRenderer)platform.renderer!;
            renderer.Upload(texture);
            renderer.Upload(mesh);
            // Must do nothing: uploading this texture would mean calling its function, and the
            // count has to stay 0.
            renderer.Upload(gaveUp);
            textureResident = renderer.textures.IsResident(texture);
            // Bounds are taken as the sign that the mesh was uploaded; the list must not be empty.
            meshResident = renderer.meshes.BoundsOf(mesh).Length > 0;
            gaveUpResident = renderer.textures.IsResident(gaveUp);
        });

        Assert.True(textureResident);
        Assert.True(meshResident);
        Assert.True(gaveUpNeeds);
        Assert.False(gaveUpResident);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_collected_texture_leaves_the_cache()
    {
        int before = -1, after = -1;
        Picture.Render(dataDir, 64, 64, frames: 2, afterInit: _ =>
        {
            using var textures = new GpuTextures();
            // The texture is made inside the helper, so this method never holds a reference that
            // would keep it alive.
            Upload(textures);
            textures.Sweep();
            before = textures.residentCount;
            // The copy can only go if the cache itself does not keep the texture alive. Waiting
            // for finalizers lets any cleanup that depends on them finish before the sweeps.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Due again only after an interval of frames.
            for (int f = 0; f < GpuSweep.Interval; f++) textures.Sweep();
            after = textures.residentCount;
        });

        Assert.Equal(1, before);
        Assert.Equal(0, after);
    }

    /// <summary>
    /// Without inlining, the only reference lives in a stack frame that is gone before the
    /// collection. Inlined, it could stay alive in the caller and the copy would remain.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Upload(GpuTextures textures) => textures.Get(TestArt.Solid(Color.white));

    // One texel of a GPU copy, read back from the driver.
    static Color32 Texel(Raylib_cs.Texture2D gpu, int x, int y)
    {
        // The image is unmanaged memory, so it is unloaded once the colour has been read from it.
        // The tests use solid colours, so the row order of the image does not matter.
        var image = LoadImageFromTexture(gpu);
        var c = GetImageColor(image, x, y);
        UnloadImage(image);
        return new Color32(c.R, c.G, c.B, c.A);
    }
}
