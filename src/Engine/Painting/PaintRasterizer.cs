using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Painting;

/// <summary>
/// Lays a paint sphere into a texture through a <see cref="PaintSurface"/>: each triangle near the sphere is
/// rasterised in texture space row by row, over the span that lies both inside the triangle (with its margins) and
/// inside the circle the sphere cuts from its plane, and each texel there takes paint by its distance from the centre.
/// A texel reached through several triangles (a layer of surface under another in UV, a margin) is painted once, at its
/// strongest coverage. Coverage is laid and mixed in a block of eight texels at a time (one vector), in a small buffer
/// of the blocks the stroke reached.
/// </summary>
internal static class PaintRasterizer
{
    // Texels per block: one 256-bit vector of coverage, or of texels.
    const int BlockShift = 3, Block = 1 << BlockShift;

    // While a stroke is laid: the blocks of the texture it reached, in the order reached, and their coverage, block i
    // at _coverage[8i..]; per block of the texture, its place in that list (-1 when not reached). The coverage is 32
    // bytes per reached block, reused by every stroke, instead of a float for every texel of the texture.
    static int[] _blocks = new int[1024];
    static float[] _coverage = new float[1024 * Block];
    static int[] _place = NewPlaces(256 * 256);

    static int[] NewPlaces(int texels)
    {
        var p = new int[(texels + Block - 1) >> BlockShift];
        Array.Fill(p, -1);
        return p;
    }

    static int _codePrepared;

    /// <summary>
    /// Compiles the rasteriser's code (on any thread, once): its vector loops are compiled fully optimised on their
    /// first call, which took 15 ms of the first stroke of a run.
    /// </summary>
    internal static void PrepareCode()
    {
        if (Interlocked.Exchange(ref _codePrepared, 1) != 0) return;
        const BindingFlags All = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in new[] { typeof(PaintRasterizer), typeof(Cover), typeof(Mixer) })
        {
            foreach (var m in type.GetMethods(All))
                if (!m.IsGenericMethodDefinition && !m.IsAbstract) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            foreach (var c in type.GetConstructors(All)) RuntimeHelpers.PrepareMethod(c.MethodHandle);
        }
        var near = typeof(PaintSurface).GetMethod(nameof(PaintSurface.Near), All)!;
        RuntimeHelpers.PrepareMethod(near.MethodHandle, [typeof(Cover).TypeHandle]);
    }

    /// <summary>Paints the surface with a sphere given in the surface's own space; true when any texel changed.</summary>
    internal static unsafe bool Paint(PaintSurface surface, Vector3 center, float radius, Texture2D tex, in PaintStroke s)
    {
        if (radius <= 0) return false;
        int w = tex.width, h = tex.height;
        if (_place.Length << BlockShift < w * h) _place = NewPlaces(w * h);
        var cover = new Cover
        {
            center = center,
            falloff = new Falloff(radius, s.hardness),
            width = w,
            height = h,
            minRow = int.MaxValue,
            maxRow = -1,
        };
        // Pinned while the stroke is laid so that each block's texels can be fetched ahead as the block is reached:
        // the mix then finds them in the cache.
        fixed (Color32* texels = tex.pixels)
        {
            cover.texels = texels;
            surface.Near(center - new Vector3(radius), center + new Vector3(radius), ref cover);
        }
        if (cover.blockCount == 0) return false;

        if (!Blend(tex.pixels, _blocks.AsSpan(0, cover.blockCount), _coverage, _place, s)) return false;
        tex.MarkRows(cover.minRow, cover.maxRow);
        tex.Apply();
        return true;
    }

    /// <summary>Paint strength by squared distance from the centre: 1 in the hard core, easing to 0 at the rim.</summary>
    readonly struct Falloff(float radius, float hardness)
    {
        readonly float r2 = radius * radius;
        readonly float core2 = hardness * hardness * radius * radius;
        readonly float invRadius = 1f / radius;
        readonly float hardness = hardness;
        // A hardness of 1 leaves no eased edge: the core reaches the rim.
        readonly float invSoft = hardness < 1f ? 1f / (1f - hardness) : 0f;

        public float radiusSquared => r2;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(float d2)
        {
            if (d2 >= r2) return 0f;
            if (d2 <= core2) return 1f;
            float u = (MathF.Sqrt(d2) * invRadius - hardness) * invSoft;
            return 1f - u * u * (3f - 2f * u);
        }

        /// <summary>The same, lane by lane, for the squared distances q0 + u·(b2 + u·a2) at each lane's u.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<float> At(Vector256<float> u, Vector256<float> q0, Vector256<float> b2, Vector256<float> a2)
        {
            var d2 = q0 + u * (b2 + u * a2);
            // The machine's own max: no lane is NaN, and a root of -0 works out as one of +0.
            var t = (Vector256.Sqrt(Vector256.MaxNative(d2, Vector256<float>.Zero)) * Vector256.Create(invRadius) - Vector256.Create(hardness)) * Vector256.Create(invSoft);
            var soft = Vector256<float>.One - t * t * (Vector256.Create(3f) - Vector256.Create(2f) * t);
            var k = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(d2, Vector256.Create(core2)), Vector256<float>.One, soft);
            return Vector256.ConditionalSelect(Vector256.LessThan(d2, Vector256.Create(r2)), k, Vector256<float>.Zero);
        }
    }

    // 0, 1, ..., 7: each lane's offset within its block.
    static readonly Vector256<float> Lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);

    unsafe struct Cover : ITriangleVisitor
    {
        public Color32* texels;
        public Vector3 center;
        public Falloff falloff;
        public int width, height, blockCount, minRow, maxRow;

        // Straight to optimised code: the first strokes of a run would otherwise go through the slow early tiers.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Visit(in PaintSurface.Triangle t)
        {
            var c = center;
            float r2 = falloff.radiusSquared;
            float dist = Vector3.Dot(c - t.a, t.normal);
            float d2Plane = dist * dist;
            if (d2Plane >= r2) return;
            float rDisc = MathF.Sqrt(r2 - d2Plane);

            // The circle the sphere cuts from the plane is an ellipse in texel space; its box bounds the rows.
            var q = c - t.normal * dist - t.a;
            float cx = t.pa.X + Vector3.Dot(t.toTexelX, q);
            float cy = t.pa.Y + Vector3.Dot(t.toTexelY, q);
            float ex = rDisc * t.spreadX, ey = rDisc * t.spreadY;
            // Plain comparisons, as in the rows below: only the whole texels these bound are used.
            float minX = Larger(t.x0, cx - ex), maxX = Smaller(t.x1, cx + ex);
            float minY = Larger(t.y0, cy - ey), maxY = Smaller(t.y1, cy + ey);
            int x0 = System.Math.Max(0, (int)MathF.Ceiling(minX)), x1 = System.Math.Min(width - 1, (int)MathF.Floor(maxX));
            int y0 = System.Math.Max(0, (int)MathF.Ceiling(minY)), y1 = System.Math.Min(height - 1, (int)MathF.Floor(maxY));
            if (x0 > x1 || y0 > y1) return;

            // Everything below is in texels from (x0, y0), where each quantity is a low polynomial in the row Y and
            // the column X. Edge i holds the texels with X >= lo_i(Y) or X <= hi_i(Y), both affine in Y; an edge
            // along x bounds the rows instead.
            float lo0 = float.NegativeInfinity, lo0s = 0, lo1 = float.NegativeInfinity, lo1s = 0, lo2 = float.NegativeInfinity, lo2s = 0;
            float hi0 = float.PositiveInfinity, hi0s = 0, hi1 = float.PositiveInfinity, hi1s = 0, hi2 = float.PositiveInfinity, hi2s = 0;
            int rows0 = 0, rows1 = y1 - y0;
            if (!Edge(t.edgeX.X, t.edgeY.X, t.edgeC.X, t.edgeMin.X, t.inverseEdgeX.X, x0, y0, ref lo0, ref lo0s, ref hi0, ref hi0s, ref rows0, ref rows1)) return;
            if (!Edge(t.edgeX.Y, t.edgeY.Y, t.edgeC.Y, t.edgeMin.Y, t.inverseEdgeX.Y, x0, y0, ref lo1, ref lo1s, ref hi1, ref hi1s, ref rows0, ref rows1)) return;
            if (!Edge(t.edgeX.Z, t.edgeY.Z, t.edgeC.Z, t.edgeMin.Z, t.inverseEdgeX.Z, x0, y0, ref lo2, ref lo2s, ref hi2, ref hi2s, ref rows0, ref rows1)) return;
            if (rows0 > rows1) return;

            // The squared distance from the centre: d2 = q + 2b·X + a2·X², with q quadratic and b affine in Y.
            var step = t.stepX;
            var rel = t.a + (x0 - t.pa.X) * step + (y0 - t.pa.Y) * t.stepY - c;
            float a2 = t.stepXLength2, inverseA2 = t.inverseStepXLength2;
            float q0 = rel.LengthSquared(), q1 = 2f * Vector3.Dot(rel, t.stepY), q2 = t.stepY.LengthSquared();
            float b0 = Vector3.Dot(rel, step), b1 = Vector3.Dot(t.stepY, step);

            // Room for every block this triangle can reach, made before the rows: a call inside the row loop would
            // have every value the loop keeps stored and loaded again on each row.
            int rowBlocks = ((x1 - x0) >> BlockShift) + 2;
            int most = (int)System.Math.Min((long)blockCount + (long)(rows1 - rows0 + 1) * rowBlocks, _place.Length);
            if (most > _blocks.Length) Grow(most);
            var places = _place;
            var reached = _blocks;
            var coverage = _coverage;
            int count = blockCount, top = minRow, bottom = maxRow;

            if (Vector256.IsHardwareAccelerated)
            {
                // Eight rows at a time, lane by lane the same operations as the one-row loop below (ternary
                // comparisons included), so each row gets the very span that loop gives it.
                var lo0v = Vector256.Create(lo0); var lo0sv = Vector256.Create(lo0s);
                var lo1v = Vector256.Create(lo1); var lo1sv = Vector256.Create(lo1s);
                var lo2v = Vector256.Create(lo2); var lo2sv = Vector256.Create(lo2s);
                var hi0v = Vector256.Create(hi0); var hi0sv = Vector256.Create(hi0s);
                var hi1v = Vector256.Create(hi1); var hi1sv = Vector256.Create(hi1s);
                var hi2v = Vector256.Create(hi2); var hi2sv = Vector256.Create(hi2s);
                var spanEnd = Vector256.Create((float)(x1 - x0));
                var q0v = Vector256.Create(q0); var q1v = Vector256.Create(q1); var q2v = Vector256.Create(q2);
                var b0v = Vector256.Create(b0); var b1v = Vector256.Create(b1);
                var a2v = Vector256.Create(a2); var r2v = Vector256.Create(r2); var inverseA2v = Vector256.Create(inverseA2);
                Span<int> starts = stackalloc int[Block], ends = stackalloc int[Block];
                Span<float> qrs = stackalloc float[Block], bs = stackalloc float[Block];
                for (int row8 = rows0; row8 <= rows1; row8 += Block)
                {
                    var rowv = Vector256.Create((float)row8) + Lanes;
                    var lo = Larger(Larger(Vector256<float>.Zero, lo0v + lo0sv * rowv), Larger(lo1v + lo1sv * rowv, lo2v + lo2sv * rowv));
                    var hi = Smaller(Smaller(spanEnd, hi0v + hi0sv * rowv), Smaller(hi1v + hi1sv * rowv, hi2v + hi2sv * rowv));
                    var keep = ~Vector256.GreaterThan(lo, hi);
                    var qr = q0v + rowv * (q1v + rowv * q2v);
                    var b = b0v + rowv * b1v;
                    var disc = b * b - a2v * (qr - r2v);
                    keep &= ~Vector256.LessThanOrEqual(disc, Vector256<float>.Zero);
                    var root = Vector256.Sqrt(disc);
                    lo = Larger(lo, (-b - root) * inverseA2v - Vector256<float>.One);
                    hi = Smaller(hi, (-b + root) * inverseA2v + Vector256<float>.One);
                    keep &= ~Vector256.GreaterThan(lo, hi);
                    var xa = Vector256.ConvertToInt32(Vector256.Ceiling(lo));
                    var xb = Vector256.ConvertToInt32(Vector256.Floor(hi));
                    keep &= ~Vector256.GreaterThan(xa, xb).AsSingle();
                    uint rows = keep.ExtractMostSignificantBits();
                    if (rows1 - row8 < Block - 1) rows &= (1u << (rows1 - row8 + 1)) - 1;
                    if (rows == 0) continue;
                    xa.CopyTo(starts);
                    xb.CopyTo(ends);
                    qr.CopyTo(qrs);
                    b.CopyTo(bs);
                    do
                    {
                        int lane = BitOperations.TrailingZeroCount(rows);
                        rows &= rows - 1;
                        int y = y0 + row8 + lane;
                        LaySpan(y * width + x0, starts[lane], ends[lane], qrs[lane], 2f * bs[lane], a2, places, reached, coverage, ref count);
                        if (y < top) top = y;
                        if (y > bottom) bottom = y;
                    }
                    while (rows != 0);
                }
            }
            else
                for (int row = rows0; row <= rows1; row++)
                {
                    // Plain comparisons rather than MathF's: nothing here is NaN, and -0 and +0 bound a span alike.
                    float lo = Larger(Larger(0, lo0 + lo0s * row), Larger(lo1 + lo1s * row, lo2 + lo2s * row));
                    float hi = Smaller(Smaller(x1 - x0, hi0 + hi0s * row), Smaller(hi1 + hi1s * row, hi2 + hi2s * row));
                    if (lo > hi) continue;

                    // The part within the sphere, between the roots of d2 = r2. They only trim the span (a texel wider
                    // each side); the falloff decides.
                    float qr = q0 + row * (q1 + row * q2);
                    float b = b0 + row * b1;
                    float disc = b * b - a2 * (qr - r2);
                    if (disc <= 0) continue;
                    float root = MathF.Sqrt(disc);
                    lo = Larger(lo, (-b - root) * inverseA2 - 1f);
                    hi = Smaller(hi, (-b + root) * inverseA2 + 1f);
                    if (lo > hi) continue;
                    int xa = (int)MathF.Ceiling(lo), xb = (int)MathF.Floor(hi);
                    if (xa > xb) continue;

                    int y = y0 + row;
                    LaySpan(y * width + x0, xa, xb, qr, 2f * b, a2, places, reached, coverage, ref count);
                    if (y < top) top = y;
                    if (y > bottom) bottom = y;
                }
            blockCount = count;
            minRow = top;
            maxRow = bottom;
        }

        // Lays the coverage of the texels origin + xa ..= origin + xb of one row (origin: the texel at X = 0), where
        // the squared distance is qr + X·(b2 + X·a2).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void LaySpan(int origin, int xa, int xb, float qr, float b2, float a2, int[] places, int[] reached, float[] coverage, ref int count)
        {
            // The span is [first, end).
            int first = origin + xa, end = origin + xb + 1;
            var qrv = Vector256.Create(qr);
            var b2v = Vector256.Create(b2);
            var a2v = Vector256.Create(a2);
            // Per block: each lane's X, and the span's ends in lanes from the block's first texel. All are whole
            // numbers well within a float's exact range, so stepping them by 8 gives what working each out would.
            int firstAt = (first >> BlockShift) << BlockShift;
            var x = Vector256.Create((float)(firstAt - origin)) + Lanes;
            var from = Vector256.Create((float)(first - firstAt));
            var to = Vector256.Create((float)(end - firstAt));
            var eight = Vector256.Create((float)Block);
            for (int block = first >> BlockShift, last = (end - 1) >> BlockShift; block <= last; block++)
            {
                ref int placed = ref places[block];
                int place = placed;
                bool fresh = place < 0;
                if (fresh)
                {
                    place = count++;
                    placed = place;
                    reached[place] = block;
                }
                ref float slot = ref coverage[place << BlockShift];
                if (fresh)
                {
                    MemoryMarshal.CreateSpan(ref slot, Block).Clear();
                    if (Sse.IsSupported) Sse.Prefetch0(texels + (block << BlockShift));
                }
                int at = block << BlockShift;
                if (Vector256.IsHardwareAccelerated)
                {
                    // The lanes' X are whole numbers, exact as floats, so each texel's coverage is the same
                    // whichever lane of whichever vector works it out; lanes outside the span add nothing.
                    var k = falloff.At(x, qrv, b2v, a2v);
                    var inside = Vector256.GreaterThanOrEqual(Lanes, from) & Vector256.LessThan(Lanes, to);
                    k = Vector256.ConditionalSelect(inside, k, Vector256<float>.Zero);
                    // Neither is NaN or -0, so the machine's own max is the same.
                    Vector256.MaxNative(Vector256.LoadUnsafe(ref slot), k).StoreUnsafe(ref slot);
                    x += eight;
                    from -= eight;
                    to -= eight;
                }
                else
                {
                    var span = MemoryMarshal.CreateSpan(ref slot, Block);
                    for (int i = System.Math.Max(first, at); i < System.Math.Min(end, at + Block); i++)
                    {
                        float u = i - origin;
                        float k = falloff.At(qr + u * (b2 + u * a2));
                        if (k > span[i - at]) span[i - at] = k;
                    }
                }
            }
        }

        // The one-row loop's comparisons, lane by lane.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<float> Larger(Vector256<float> a, Vector256<float> b) => Vector256.ConditionalSelect(Vector256.GreaterThan(a, b), a, b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<float> Smaller(Vector256<float> a, Vector256<float> b) => Vector256.ConditionalSelect(Vector256.LessThan(a, b), a, b);

        // Room for at least that many reached blocks; their places and coverage so far are kept.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static void Grow(int blocks)
        {
            int size = System.Math.Max(blocks, _blocks.Length * 2);
            Array.Resize(ref _blocks, size);
            Array.Resize(ref _coverage, size * Block);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Larger(float a, float b) => a > b ? a : b;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Smaller(float a, float b) => a < b ? a : b;

        // Edge a·X + b·Y + c >= min, from the origin (x0, y0): for a > 0 the row's span starts at lo + loStep·Y, for
        // a < 0 it ends at hi + hiStep·Y; an edge along x keeps rows only. False when it keeps nothing.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Edge(float a, float b, float c, float min, float inverseA, int x0, int y0,
            ref float lo, ref float loStep, ref float hi, ref float hiStep, ref int rows0, ref int rows1)
        {
            float rest = a * x0 + b * y0 + c;
            if (a > 0) { lo = (min - rest) * inverseA; loStep = -b * inverseA; }
            else if (a < 0) { hi = (min - rest) * inverseA; hiStep = -b * inverseA; }
            else if (b > 0) rows0 = System.Math.Max(rows0, (int)MathF.Ceiling((min - rest) / b));
            else if (b < 0) rows1 = System.Math.Min(rows1, (int)MathF.Floor((min - rest) / b));
            else if (rest < min) return false;
            return true;
        }
    }

    // Mixes the paint into every covered texel of the reached blocks by its coverage and forgets the blocks' places, so
    // a texel that several triangles reached is painted once. The arithmetic is the colour types' own (channels as
    // byte / 255, rounded back): every mode is dst + (target - dst)·k or dst + add·k per channel, the same operations
    // whether eight texels go at once or one. False when no texel was covered.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Blend(Color32[] px, ReadOnlySpan<int> blocks, float[] coverage, int[] place, in PaintStroke s)
    {
        var mixer = new Mixer(s);
        var texels = MemoryMarshal.Cast<Color32, uint>(px.AsSpan());
        // Eight texels all at the stroke's own colour at full strength stay so, however strong the cover: skipped.
        var full = Vector256.Create(mixer.fixedTexel);
        bool hasFull = mixer.hasFixedTexel;
        bool any = false;
        for (int n = 0; n < blocks.Length; n++)
        {
            int b = blocks[n];
            place[b] = -1;
            int start = b << BlockShift;
            ref float slot = ref coverage[n << BlockShift];
            if (Vector256.IsHardwareAccelerated && start + Block <= texels.Length)
            {
                var cov = Vector256.LoadUnsafe(ref slot);
                if (cov == Vector256<float>.Zero) continue;
                any = true;
                ref uint at = ref texels[start];
                var before = Vector256.LoadUnsafe(ref at);
                if (hasFull && before == full) continue;
                mixer.Mix(before, cov).StoreUnsafe(ref at);
                continue;
            }
            var covs = MemoryMarshal.CreateSpan(ref slot, Block);
            for (int i = start, end = System.Math.Min(start + Block, texels.Length); i < end; i++)
            {
                float k = covs[i - start];
                if (k == 0) continue;
                texels[i] = mixer.Mix(texels[i], k);
                any = true;
            }
        }
        return any;
    }

    /// <summary>How a stroke mixes into a texel: toward a target (alpha toward 1) or by adding, at coverage × strength.</summary>
    internal readonly struct Mixer
    {
        readonly Vector128<float> target;
        readonly float opacity, alpha;
        readonly bool additive;
        readonly Vector256<float> r, g, b, a;

        /// <summary>
        /// The stroke's colour as a texel, when mixing it in at full cover leaves it as it is. Each channel's result only
        /// moves one way as the cover grows, so that texel then stays the same at every cover.
        /// </summary>
        public readonly uint fixedTexel;
        public readonly bool hasFixedTexel;

        public Mixer(in PaintStroke s)
        {
            var c = s.color;
            opacity = s.opacity;
            additive = s.blend == PaintBlendMode.Additive;
            // Replace moves every channel, alpha included, by coverage × opacity; the others also by the colour's alpha,
            // and alpha grows toward 1 (a + (1 - a)·k). Times 1 leaves a product as it was.
            alpha = s.blend == PaintBlendMode.Replace ? 1f : c.a;
            target = s.blend switch
            {
                PaintBlendMode.Replace => Vector128.Create(c.r, c.g, c.b, c.a),
                PaintBlendMode.Additive => Vector128.Create(c.r, c.g, c.b, 0f),
                _ => Vector128.Create(c.r, c.g, c.b, 1f),
            };
            r = Vector256.Create(target.GetElement(0));
            g = Vector256.Create(target.GetElement(1));
            b = Vector256.Create(target.GetElement(2));
            a = Vector256.Create(target.GetElement(3));
            var q = Vector128.Min(Vector128.Max(Vector128.Round(target * Vector128.Create(255f)), Vector128<float>.Zero), Vector128.Create(255f));
            var i = Vector128.ConvertToInt32(q);
            fixedTexel = Vector128.Narrow(Vector128.Narrow(i, i), Vector128.Narrow(i, i)).AsUInt32().ToScalar();
            hasFixedTexel = !additive && Mix(fixedTexel, 1f) == fixedTexel;
        }

        /// <summary>Eight texels with the paint mixed in at their coverages; a texel at coverage 0 stays as it was.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Mix(Vector256<uint> texels, Vector256<float> coverage)
        {
            var k = coverage * opacity * alpha;
            var mixed = Channel(texels, 0, r, k) | Channel(texels, 8, g, k) | Channel(texels, 16, b, k) | Channel(texels, 24, a, k);
            return Vector256.ConditionalSelect(Vector256.Equals(coverage, Vector256<float>.Zero).AsUInt32(), texels, mixed);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        Vector256<uint> Channel(Vector256<uint> texels, int shift, Vector256<float> target, Vector256<float> k)
        {
            var d = Vector256.ConvertToSingle(((texels >>> shift) & Vector256.Create(0xFFu)).AsInt32()) / Vector256.Create(255f);
            var v = additive ? d + target * k : d + (target - d) * k;
            // The machine's own min and max give the bound itself on a tie (and v is never NaN): the same as the exact ones.
            var q = Vector256.MinNative(Vector256.MaxNative(Vector256.Round(v * Vector256.Create(255f)), Vector256<float>.Zero), Vector256.Create(255f));
            return Vector256.ConvertToInt32(q).AsUInt32() << shift;
        }

        /// <summary>The texel (r, g, b, a bytes, r lowest) with the paint mixed in at that coverage.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Mix(uint texel, float coverage)
        {
            var channels = Vector128.WidenLower(Vector128.WidenLower(Vector128.CreateScalar(texel).AsByte()));
            var d = Vector128.ConvertToSingle(channels.AsInt32()) / Vector128.Create(255f);
            var k = Vector128.Create(coverage * opacity * alpha);
            var v = additive ? d + target * k : d + (target - d) * k;
            var q = Vector128.Min(Vector128.Max(Vector128.Round(v * Vector128.Create(255f)), Vector128<float>.Zero), Vector128.Create(255f));
            var i = Vector128.ConvertToInt32(q);
            var b = Vector128.Narrow(Vector128.Narrow(i, i), Vector128.Narrow(i, i));
            return b.AsUInt32().ToScalar();
        }
    }
}
