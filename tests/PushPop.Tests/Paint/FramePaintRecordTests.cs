/*
 * Paints a fixed series of splashes on a frame and its bubbles and compares hashes of the
 * resulting pixels with recorded values. The scene is built by hand from the shape, the meshes and
 * the paintable surfaces, without a match. One paint sphere is then moved, sized and coloured for
 * each splash and its drops, using the played effect's template. The random draws and the order of
 * painting both feed the result, so changing either changes the hashes.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using TestKit;
using Xunit.Abstractions;

namespace PushPop.Tests.Paint;

/// <summary>
/// The splash and its drops, as the paint effect lays them, on the shipped frame meshes and the bubble, at fixed seeds:
/// every texel of the frame's two surfaces and of the bubbles around must come out as it did when these figures were
/// taken, to the last bit (on a machine that rounds as that one did).
/// </summary>
public sealed class FramePaintRecordTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>
    /// Each row holds the shape's name, then the hashes of the frame's first surface, its second
    /// surface and the bubbles together.
    /// </summary>
    public static TheoryData<string, ulong, ulong, ulong> Recorded() => new()
    {
        { "Square", 0x3B508FDF1E6A1F2DUL, 0xE39A63C644C51ED6UL, 0x38D4E9B388D32305UL },
        { "Hexagon", 0xD8E7F2E9285E566EUL, 0x56F3DF95E7BC653BUL, 0x280F80609F695DABUL },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Splashes_on_fixed_seeds_paint_the_frame_and_bubbles_exactly_as_recorded(string shapeName, ulong main, ulong inner, ulong bubbles)
    {
        var shape = FrameShapes.Find(shapeName)!;
        var shader = Shader.Find("normal");
        var frameGo = new GameObject("frame");
        frameGo.AddComponent<MeshFilter>().sharedMesh = FrameMeshBuilder.Build(shape);
        frameGo.AddComponent<MeshRenderer>().sharedMaterials = [new Material(shader), new Material(shader)];
        var framePaint = PaintSurfaces.MakePaintable(frameGo, new Color(1f, 0.6f, 0.8f), [0, 1], PaintSurfaces.FrameTextureSize);

        // The bubbles share one mesh, but each gets its own canvas, and the list keeps slot order
        // for the combined hash.
        var bubbleMesh = BubbleMesh.Create(FrameShape.BubbleRadius);
        var bubbleCanvases = new List<PaintableTexture>();
        foreach (var slot in shape.bubbles)
        {
            var b = new GameObject("bubble");
            b.transform.position = new Vector3(slot.position, 0f);
            b.AddComponent<MeshFilter>().sharedMesh = bubbleMesh;
            b.AddComponent<MeshRenderer>().sharedMaterials = [new Material(shader)];
            PaintSurfaces.MakePaintable(b, new Color(0.3f, 0.7f, 1f), [0], PaintSurfaces.BubbleTextureSize);
            bubbleCanvases.Add(b.GetComponent<PaintableTexture>()!);
        }

        // The effect's own sphere and drop layout; the splash object turns and scales as the played effect does.
        var player = EffectTemplates.Get().paint.GetComponent<EffectPlayer>()!;
        var splash = new GameObject("splash");
        var sphere = splash.AddComponent<PaintSphere>();
        // The sphere paints here through the explicit PaintNow calls, with position, radius and
        // colour set before each one.
        sphere.enabled = false;
        sphere.hardness = player.dropSphere!.hardness;
        // The seed is the length of the name: 6 for Square and 7 for Hexagon. Each pop draws slot,
        // angle, red, green and blue in that order, so an added or moved draw shifts all that
        // follow.
        var rng = new System.Random(shapeName.Length);
        float top = bubbleMesh.bounds.max.Z;
        for (int pop = 0; pop < 12; pop++)
        {
            var slot = shape.bubbles[rng.Next(shape.bubbles.Count)];
            // Pops 0, 3, 6 and 9 are a quarter larger and the other eight are plain size. The
            // scale acts twice: on the drop offsets through the transform and on the radii through
            // the product below.
            float scale = pop % 3 == 0 ? 1.25f : 1f;
            splash.transform.position = new Vector3(slot.position, top);
            splash.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)rng.NextDouble() * MathF.Tau);
            splash.transform.localScale = new Vector3(scale);
            sphere.color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), player.dropSphere.color.a);
            float radius = player.dropSphere.radius * scale;
            sphere.radius = radius;
            sphere.PaintNow();
            var home = splash.transform.position;
            foreach (var drop in player.drops)
            {
                // The offset is turned and scaled around the splash's current place, so the object
                // must go back home after each drop. Otherwise the next offset would start from
                // the previous drop.
                splash.transform.position = splash.transform.TransformPoint(drop.offset);
                sphere.radius = radius * drop.radius;
                sphere.PaintNow();
                splash.transform.position = home;
            }
        }

        var surfaces = framePaint.textures;
        ulong mainHash = PaintHash.Of(surfaces[0].texture!.pixels), innerHash = PaintHash.Of(surfaces[1].texture!.pixels);
        ulong bubbleHash = 0;
        // Multiplying before adding makes the order of the bubbles count, so two canvases swapped
        // would change the hash.
        foreach (var c in bubbleCanvases) bubbleHash = bubbleHash * 31 + PaintHash.Of(c.texture!.pixels);
        // Written before the checks, so the actual figures are in the output even when the
        // comparison fails.
        output.WriteLine($"{shapeName}: 0x{mainHash:X16}UL, 0x{innerHash:X16}UL, 0x{bubbleHash:X16}UL");
        var basis = (Color32)new Color(1f, 0.6f, 0.8f);
        // These two counts hold on any machine and show that paint reached both surfaces. The
        // exact hashes are compared only where the arithmetic matches the recording.
        Assert.True(surfaces[0].texture!.pixels.Count(p => p != basis) > 10_000);
        Assert.True(surfaces[1].texture!.pixels.Count(p => p != basis) > 1_000);
        if (PaintHash.recordedArithmetic) Assert.Equal((main, inner, bubbles), (mainHash, innerHash, bubbleHash));
    }
}
