using System.Runtime.Intrinsics;
using Engine;
using Engine.Painting;

namespace Engine.Tests.Painting;

/// <summary>The mix of a stroke into texels: eight at once as one at a time, and the texel a stroke cannot change.</summary>
public sealed class PaintMixTests
{
    public static TheoryData<PaintBlendMode> Modes => new() { PaintBlendMode.Alpha, PaintBlendMode.Replace, PaintBlendMode.Additive };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Eight_texels_mix_as_each_would_alone_and_the_strokes_own_colour_stays_at_every_cover(PaintBlendMode mode)
    {
        var rng = new System.Random((int)mode + 5);
        int fixedStrokes = 0;
        for (int stroke = 0; stroke < 400; stroke++)
        {
            // Colours on the byte grid and off it, opacities and alphas up to full.
            var color = stroke % 2 == 0
                ? new Color(rng.Next(256) / 255f, rng.Next(256) / 255f, rng.Next(256) / 255f, stroke % 4 == 0 ? 1f : (float)rng.NextDouble())
                : new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            float opacity = stroke % 3 == 0 ? 1f : (float)rng.NextDouble();
            var mixer = new PaintRasterizer.Mixer(new PaintStroke(default, 1f, color, 0.5f, opacity, mode));

            var texels = new uint[8];
            var cover = new float[8];
            for (int i = 0; i < 8; i++)
            {
                texels[i] = (uint)rng.NextInt64(0, 1L << 32);
                cover[i] = i == 3 ? 0f : i == 5 ? 1f : (float)rng.NextDouble();
            }
            var mixed = mixer.Mix(Vector256.Create(texels), Vector256.Create(cover));
            for (int i = 0; i < 8; i++)
                Assert.Equal(cover[i] == 0 ? texels[i] : mixer.Mix(texels[i], cover[i]), mixed[i]);

            if (!mixer.hasFixedTexel) continue;
            fixedStrokes++;
            for (int k = 0; k <= 2000; k++)
            {
                float c = k == 2000 ? 1f : k / 2000f + (float)rng.NextDouble() / 2000f;
                Assert.Equal(mixer.fixedTexel, mixer.Mix(mixer.fixedTexel, c));
            }
        }
        // The additive mode has no such texel; the others nearly always do.
        if (mode == PaintBlendMode.Additive) Assert.Equal(0, fixedStrokes);
        else Assert.True(fixedStrokes > 300, $"only {fixedStrokes} strokes had a texel they cannot change");
    }
}
