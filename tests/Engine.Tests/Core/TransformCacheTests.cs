/*
 * Compares the cached world matrix, inverse, rotation, scale and position of transforms with
 * values recomputed from local values up the parent chain. The static helpers at the top are those
 * reference formulas, and Same compares their results bit for bit with what the transform reports.
 * The random test builds a tree of plain and rectangle transforms, applies one random change per
 * step and then checks the tree in shuffled order. Operations that set a world value, or keep it
 * while changing parent, also have their resulting local values checked on the spot.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>
/// World values are cached; these tests hold them to the uncached formulas, bit for bit, through every kind of
/// change to the tree in random order, with world values read in between at random so that caches are filled at
/// random places before each change.
/// </summary>
public sealed class TransformCacheTests : EngineTest
{
    // The uncached formulas: each world value recomputed from the local values all the way up.
    static Matrix4x4 Local(Transform t)
    {
        // Rotation first, then row i scaled by component i, then the translation in the fourth
        // row, which is where System.Numerics keeps it. The order of operations is part of the
        // check: an algebraically equal form may round differently and fail the bit comparison.
        var m = Matrix4x4.CreateFromQuaternion(t.localRotation);
        var s = t.localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        var p = t.localPosition;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the local matrix stands on the left and the
    /// parent's on the right.
    /// </summary>
    static Matrix4x4 World(Transform t) => t.parent is null ? Local(t) : Local(t) * World(t.parent);
    /// <summary>
    /// A zero scale, which Value often produces, leaves a matrix without an inverse; identity is
    /// the agreed answer then.
    /// </summary>
    static Matrix4x4 Inverse(Transform t) => Matrix4x4.Invert(World(t), out var inv) ? inv : Matrix4x4.Identity;
    /// <summary>
    /// Normalized at each level below the root, while a root's local rotation is returned
    /// untouched. Normalizing just once at the end could change the last bits.
    /// </summary>
    static Quaternion Rotation(Transform t) => t.parent is null ? t.localRotation : Quaternion.Normalize(Rotation(t.parent) * t.localRotation);
    static Vector3 Scale(Transform t) => t.parent is null ? t.localScale : t.localScale * Scale(t.parent);
    /// <summary>
    /// Goes through the parent's matrix and does not read the translation of World(t), since the
    /// two routes may round differently.
    /// </summary>
    static Vector3 Position(Transform t) => t.parent is null ? t.localPosition : Vector3.Transform(t.localPosition, World(t.parent));
    /// <summary>
    /// Division for scales, with 0 for a zero divisor. The test b == 0 also catches -0f, so neither
    /// zero gives infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    static int[] Bits(Matrix4x4 m) =>
    [
        B(m.M11), B(m.M12), B(m.M13), B(m.M14), B(m.M21), B(m.M22), B(m.M23), B(m.M24),
        B(m.M31), B(m.M32), B(m.M33), B(m.M34), B(m.M41), B(m.M42), B(m.M43), B(m.M44),
    ];
    static int[] Bits(Vector3 v) => [B(v.X), B(v.Y), B(v.Z)];
    static int[] Bits(Quaternion q) => [B(q.X), B(q.Y), B(q.Z), B(q.W)];
    /// <summary>
    /// Bits are stricter than float equality in one way and looser in another: 0f and -0f differ,
    /// while a NaN matches a NaN with the same bits.
    /// </summary>
    static int B(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The expected side uses only local values and parent links, so a stale cache cannot hide in
    /// it. The random test also calls this for destroyed transforms, about half the time, so they
    /// have to go on giving consistent values.
    /// </summary>
    static void Same(Transform t, string step)
    {
        Assert.True(Bits(World(t)).SequenceEqual(Bits(t.localToWorldMatrix)), $"{step}: matrix of {t.name}");
        Assert.True(Bits(Inverse(t)).SequenceEqual(Bits(t.worldToLocalMatrix)), $"{step}: inverse of {t.name}");
        Assert.True(Bits(Rotation(t)).SequenceEqual(Bits(t.rotation)), $"{step}: rotation of {t.name}");
        Assert.True(Bits(Scale(t)).SequenceEqual(Bits(t.lossyScale)), $"{step}: scale of {t.name}");
        Assert.True(Bits(Position(t)).SequenceEqual(Bits(t.position)), $"{step}: position of {t.name}");
    }

    /// <summary>
    /// Mixes both zeros, whole numbers from -2 to 2, large values up to 10,000 either way, tiny
    /// ones below 0.001 and ordinary ones between -4 and 4. Zeros give matrices without an inverse,
    /// and the wide range brings out rounding differences.
    /// </summary>
    static float Value(System.Random rng) => rng.Next(8) switch
    {
        0 => 0f,
        1 => -0f,
        2 => rng.Next(5) - 2,
        3 => (float)(rng.NextDouble() * 2e4 - 1e4),
        4 => (float)(rng.NextDouble() * 1e-3),
        _ => (float)(rng.NextDouble() * 8 - 4),
    };

    static float Fraction(System.Random rng) => rng.Next(4) switch { 0 => 0f, 1 => 0.5f, 2 => 1f, _ => (float)rng.NextDouble() };

    static Vector3 Vector(System.Random rng) => new(Value(rng), Value(rng), Value(rng));

    /// <summary>
    /// Yaw and roll run up to 7 radians, a little over a full turn of about 6.28, so angles that
    /// wrap around are included.
    /// </summary>
    static Quaternion Turn(System.Random rng) => rng.Next(5) == 0
        ? Quaternion.Identity
        : Quaternion.CreateFromYawPitchRoll((float)(rng.NextDouble() * 7), (float)(rng.NextDouble() * 7 - 3.5), (float)(rng.NextDouble() * 7));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void World_values_match_the_uncached_formulas_bit_for_bit_through_random_changes(int seed)
    {
        var rng = new System.Random(seed);
        var all = new List<Transform>();
        Transform Make(Transform? parent)
        {
            bool rect = rng.Next(3) == 0;
            // all only grows, so its count gives each object made here a different number, which
            // identifies it in a failure message.
            var go = rect ? GameObject.CreateUI("r" + all.Count) : new GameObject("t" + all.Count);
            var t = go.transform;
            if (parent is not null) t.SetParent(parent, false);
            t.localPosition = Vector(rng);
            t.localRotation = Turn(rng);
            if (rng.Next(2) == 0) t.localScale = Vector(rng);
            if (t is RectTransform r)
            {
                // Off-centre anchors and pivots, so that a rectangle's place depends on its parent's size.
                r.anchorMin = new Vector2(Fraction(rng), Fraction(rng));
                r.anchorMax = new Vector2(Fraction(rng), Fraction(rng));
                r.pivot = new Vector2(Fraction(rng), Fraction(rng));
            }
            all.Add(t);
            return t;
        }
        // A deep chain and a bushy tree, some rectangles among them.
        Transform? last = null;
        // Each new transform becomes the parent of the next, giving a chain 14 deep, where a
        // change at the top must reach the caches at the bottom.
        for (int i = 0; i < 14; i++) last = Make(last);
        for (int i = 0; i < 36; i++)
        {
            var live = all.Where(x => x.IsLive()).ToList();
            // A new node is a root one time in five; otherwise it goes under a rectangle half the
            // time, if there is one, or under any live transform.
            var rects = live.OfType<RectTransform>().ToList();
            // Rectangles gather into trees of their own, as a user interface does.
            Make(rng.Next(5) == 0 ? null : rects.Count > 0 && rng.Next(2) == 0 ? rects[rng.Next(rects.Count)] : live[rng.Next(live.Count)]);
        }
        // The template stays out of all, so no step changes or destroys it; only its copies are
        // added. Its uneven, partly negative scale makes a copy with wrong local values easy to
        // tell.
        var template = GameObject.CreateTemplate("Template").transform;
        GameObject.CreateTemplate("Part").transform.SetParent(template, false);
        template.GetChild(0).localPosition = new Vector3(1, 2, 3);
        template.localScale = new Vector3(2, -1, 0.5f);

        for (int step = 0; step < 2500; step++)
        {
            var live = all.Where(x => x.IsLive()).ToList();
            if (live.Count < 10) live.Add(Make(null));
            var t = live[rng.Next(live.Count)];
            var other = live[rng.Next(live.Count)];
            var rt = t as RectTransform;
            string op;
            // Above 90 live transforms the step is forced to destroy, which keeps the copies from
            // growing the tree without limit. Draws 14 to 16 edit a rectangle if t is one and
            // otherwise fall to the default, so a plain transform gets reads on 6 draws in 20, a
            // rectangle on 3.
            switch (live.Count > 90 ? 12 : rng.Next(20))
            {
                case 0: op = "localPosition"; t.localPosition = Vector(rng); break;
                case 1: op = "localRotation"; t.localRotation = Turn(rng); break;
                case 2: op = "localScale"; t.localScale = Vector(rng); break;
                case 3:
                    op = "position";
                    {
                        var value = Vector(rng);
                        var expected = t.parent is null ? value : Vector3.Transform(value, Inverse(t.parent));
                        t.position = value;
                        // A rectangle's position is tied to its anchors and its parent's size, so
                        // the exact local value is checked for plain transforms only.
                        if (rt is null) Assert.Equal(Bits(expected), Bits(t.localPosition));
                    }
                    break;
                case 4:
                    op = "rotation";
                    {
                        var value = Turn(rng);
                        // World rotation is parent * local, so the local one is the parent's
                        // inverse on the left of the wanted world value, then normalized.
                        var expected = Quaternion.Normalize(t.parent is null ? value : Quaternion.Inverse(Rotation(t.parent)) * value);
                        t.rotation = value;
                        Assert.Equal(Bits(expected), Bits(t.localRotation));
                    }
                    break;
                // Translate and Rotate have no expected local value here; the comparison after the
                // switch judges whether the caches followed.
                case 5: op = "Translate"; t.Translate(Vector(rng), rng.Next(2) == 0 ? Space.Self : Space.World); break;
                case 6: op = "Rotate"; t.Rotate(Vector(rng) * 10, rng.Next(2) == 0 ? Space.Self : Space.World); break;
                case 7:
                case 8:
                    {
                        // A transform may not go under its own descendant, so such a pick becomes
                        // a move to the root.
                        var parent = rng.Next(6) == 0 || other.IsChildOf(t) ? null : other;
                        bool keep = rng.Next(3) != 0;
                        op = $"SetParent({parent?.name ?? "null"}, {keep})";
                        // The world placement kept, as the uncached formulas give it.
                        var old = t.parent;
                        // The world placement must be worked out before SetParent, because
                        // afterwards the old parent chain can no longer be read from t.
                        var wp = old is null ? t.localPosition : Vector3.Transform(t.localPosition, World(old));
                        var wr = old is null ? t.localRotation : Quaternion.Normalize(Rotation(old) * t.localRotation);
                        var ws = old is null ? t.localScale : t.localScale * Scale(old);
                        // Setting the parent it already has is not a move, so the recomputed local
                        // values below are not expected of it.
                        bool moves = parent != old;
                        t.SetParent(parent, keep);
                        if (keep && moves)
                        {
                            var ps = parent is null ? Vector3.One : Scale(parent);
                            var lp = parent is null ? wp : Vector3.Transform(wp, Inverse(parent));
                            var lr = Quaternion.Normalize(parent is null ? wr : Quaternion.Inverse(Rotation(parent)) * wr);
                            if (rt is null) Assert.Equal(Bits(lp), Bits(t.localPosition));
                            Assert.Equal(Bits(lr), Bits(t.localRotation));
                            // World scale divided by the new parent's, per axis: 6 under a parent
                            // of 2 gives 3, and under a parent of 0 gives 0 through Div.
                            Assert.Equal(Bits(new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z))), Bits(t.localScale));
                        }
                    }
                    break;
                case 9: op = "SetSiblingIndex"; t.SetSiblingIndex(rng.Next(4)); break;
                case 10:
                    op = "Instantiate";
                    {
                        // A copy of a small part of the tree, or of a template: copies take their local values as they are.
                        var source = other.GetComponentsInChildren<Transform>(true).Length <= 4 && rng.Next(2) == 0 ? other : template;
                        var copy = EngineObject.Instantiate(source.gameObject, t);
                        // The copy's descendants are added along with its root, inactive ones
                        // included, so that later steps can change and compare them too.
                        all.AddRange(copy.GetComponentsInChildren<Transform>(true));
                    }
                    break;
                case 11:
                    op = "Destroy";
                    EngineObject.Destroy(t.gameObject);
                    // Half the time no step follows, so the comparison also meets objects whose
                    // destruction has been asked for but not yet carried out by a step.
                    if (rng.Next(2) == 0) Runtime.Step();
                    break;
                case 12: op = "DestroyImmediate"; EngineObject.DestroyImmediate(t.gameObject); break;
                case 13: op = "Step"; Runtime.Step(); break;
                case 14 or 15 or 16 when rt is not null:
                    op = "rectangle";
                    switch (rng.Next(10))
                    {
                        // These values come from Value and not Fraction, so anchors and pivots can
                        // lie far outside 0 to 1, unlike those set in Make.
                        case 0: rt.anchoredPosition = new Vector2(Value(rng), Value(rng)); break;
                        case 1: rt.sizeDelta = new Vector2(Value(rng), Value(rng)); break;
                        case 2: rt.pivot = new Vector2(Value(rng), Value(rng)); break;
                        case 3: rt.anchorMin = new Vector2(Value(rng), Value(rng)); break;
                        case 4: rt.anchorMax = new Vector2(Value(rng), Value(rng)); break;
                        case 5: rt.offsetMin = new Vector2(Value(rng), Value(rng)); break;
                        case 6: rt.SetSizeWithCurrentAnchors(rng.Next(2), Value(rng)); break;
                        case 7: rt.anchoredPosition3D = Vector(rng); break;
                        case 8: rt.Stretch(); break;
                        default: rt.rootSize = rng.Next(3) == 0 ? null : new Vector2(Value(rng), Value(rng)); break;
                    }
                    break;
                default:
                    op = "read";
                    // Fill caches here and there: a read computes and keeps the values of t and all above it.
                    for (int i = 0; i < 1 + rng.Next(6); i++)
                    {
                        // The loop bound is drawn again on each pass, so there is at least one
                        // read and at most six, with short runs more likely.
                        var r = live[rng.Next(live.Count)];
                        if (!r.IsLive()) continue;
                        switch (rng.Next(5))
                        {
                            // The value is discarded; the getter is called only so that it fills
                            // its cache. Reading one kind at a time leaves the others unfilled.
                            case 0: _ = r.localToWorldMatrix; break;
                            case 1: _ = r.rotation; break;
                            case 2: _ = r.lossyScale; break;
                            case 3: _ = r.worldToLocalMatrix; break;
                            default: _ = r.position; break;
                        }
                    }
                    break;
            }

            // Compared in a random order: a cached value read first must not decide what the others show.
            foreach (var x in all.OrderBy(_ => rng.Next()))
                if (x.IsLive() || rng.Next(2) == 0) Same(x, $"step {step} ({op} on {t.name})");
        }
    }

    [Fact]
    public void A_destroyed_object_leaves_its_parent_and_its_world_values_are_its_own_again()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(5, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        var grandchild = new GameObject("g").transform;
        grandchild.SetParent(child, false);
        grandchild.localPosition = Vector3.UnitY;
        // (0, 1, 0) scaled by 2 and moved by (5, 0, 0) gives (5, 2, 0). The read also fills the
        // grandchild's cache while the parent still counts.
        Assert.Equal(new Vector3(5, 2, 0), grandchild.position);

        EngineObject.DestroyImmediate(child.gameObject);
        Assert.Null(child.parent);
        // The child had default local values, so without p the grandchild's world position is its
        // local (0, 1, 0) and its scale is 1. A stale cache would still give (5, 2, 0) and a scale
        // of 2.
        Assert.Equal(Vector3.UnitY, grandchild.position);
        Assert.Equal(Vector3.One, grandchild.lossyScale);
    }
}
