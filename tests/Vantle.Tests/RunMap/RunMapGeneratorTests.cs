/*
 * Checks that map records turn into a track of tiles: a test builds a map with Road, hands it to a
 * generator, calls LoadTile, RemoveTile, UnloadTile or ClearTiles, then compares the scene, the
 * pools, the records and the log with expected values. The settings, block templates, pools and
 * log come from the base fixture, so a test must alter the settings, templates or pool roots
 * before the load that is to see the change. Tiles are loaded in ascending order unless insertion
 * is the subject, because the index passed to LoadTile picks both the record and the place in the
 * track.
 */
using System.Numerics;
using Engine;

namespace Vantle.Tests.RunMap;

public sealed class RunMapGeneratorTests : RunMapFixture
{
    /// <summary>
    /// Blocks are 2 wide and centred on x = 0, so three rows give -2, 0, 2 and two give -1, 1. A
    /// side block's centre lies 0.25 outside the outer edge: three rows reach x = 3, hence 3.25,
    /// and one row reaches 1, hence 1.25.
    /// </summary>
    public static TheoryData<int, bool, float[], float[]> Layouts => new()
    {
        // rows, side blocks, block x, side block x
        { 3, true, [-2f, 0f, 2f], [-3.25f, 3.25f] },
        { 3, false, [-2f, 0f, 2f], [] },
        { 1, true, [0f], [-1.25f, 1.25f] },
        { 2, true, [-1f, 1f], [-2.25f, 2.25f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_tile_lays_its_blocks_left_to_right_between_raised_side_blocks(int rows, bool sides, float[] blockX, float[] sideX)
    {
        setting.row = rows;
        var g = Generator(Road(1, sides ? "Tile" : null));
        // With no name in the record the template is found by index, and index 2 is a tile
        // template that has no side blocks.
        if (!sides) g.data.tileDataList[0].templateIndex = 2;
        var t = g.LoadTile(0)!;

        Assert.Equal(blockX, t.rowList.Select(r => r.transform.localPosition.X));
        // Blocks are 4 long, so a centre at z = 2 makes the tile start at its own origin and end
        // at z = 4; the end-to-end placement of tiles rests on this.
        Assert.All(t.rowList, r => Assert.Equal(new Vector2(0f, 2f), new Vector2(r.transform.localPosition.Y, r.transform.localPosition.Z)));
        Assert.Equal(Enumerable.Range(0, rows).Select(k => k.ToString()), t.rowList.Select(r => r.name));
        Assert.All(t.rowList, r => Assert.Equal("Ground", r.gameObject.tag));
        Assert.All(t.rowList, r => Assert.Same(t.transform, r.transform.parent));

        Assert.Equal(sideX, t.spawnSideRow.Select(s => s.transform.localPosition.X));
        Assert.All(t.spawnSideRow, s => Assert.Equal(new Vector2(1f, 2f), new Vector2(s.transform.localPosition.Y, s.transform.localPosition.Z)));
        // Counting the direct children shows that nothing else hangs on the tile itself; placed
        // objects are children of their block.
        Assert.Equal(rows + sideX.Length, t.transform.childCount);
    }

    /// <summary>
    /// Offsets are half the block's size, 1 along x and 2 along z, with y left at 0. The last two
    /// rows are numbers outside the enum, one past the end and one below zero, and both must fall
    /// back to the centre instead of failing.
    /// </summary>
    public static TheoryData<Anchor, Vector3> AnchorOffsets => new()
    {
        { Anchor.LeftTop, new(-1f, 0f, 2f) },
        { Anchor.MiddleTop, new(0f, 0f, 2f) },
        { Anchor.RightTop, new(1f, 0f, 2f) },
        { Anchor.LeftMiddle, new(-1f, 0f, 0f) },
        { Anchor.Middle, Vector3.Zero },
        { Anchor.RightMiddle, new(1f, 0f, 0f) },
        { Anchor.LeftBottom, new(-1f, 0f, -2f) },
        { Anchor.MiddleBottom, new(0f, 0f, -2f) },
        { Anchor.RightBottom, new(1f, 0f, -2f) },
        { (Anchor)9, Vector3.Zero },
        { (Anchor)(-1), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(AnchorOffsets))]
    public void Anchors_sit_on_the_edges_and_corners_of_a_block(Anchor anchor, Vector3 expected)
    {
        var box = new Bounds(Vector3.Zero, BlockSize);
        // The offset is checked first as plain arithmetic at scale one, then again through a real
        // load, so a failure tells whether the formula or the placement broke.
        Assert.Equal(expected, RunMapTile.GetAnchorPosition(anchor, box, Vector3.One));

        var map = Road(1);
        map.tileDataList[0].objectList = [new MapObjectData { row = 2, anchor = anchor, templateName = "Cone" }];
        var t = Generator(map).LoadTile(0)!;
        var obj = Assert.Single(t.rowList[2].objectList);
        Assert.Same(t.rowList[2].transform, obj.transform.parent);
        Assert.Equal(expected, obj.transform.localPosition);
        // Row 2 is the third block, centred at (2, 0, 2) in a tile that stands at the origin, so
        // the world position is that centre plus the anchor offset.
        Assert.Equal(new Vector3(2f, 0f, 2f) + expected, obj.transform.position);
    }

    [Fact]
    public void An_anchor_offset_is_in_the_blocks_local_units_at_its_world_scale()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 1f, 4f));
        // Half of the 2 by 4 box is 1 and 2; divided by the block's world scale of 2 this gives
        // 0.5 and -1, which the parent's scale turns back into the true edge. Multiply works per
        // component: 1*2, 3*1, 2*4.
        Assert.Equal(new Vector3(0.5f, 0f, -1f), RunMapTile.GetAnchorPosition(Anchor.RightBottom, box, new Vector3(2f)));
        Assert.Equal(new Vector3(2f, 3f, 8f), RunMapTile.Multiply(new Vector3(1f, 3f, 2f), new Vector3(2f, 1f, 4f)));
    }

    /// <summary>
    /// The rows mix uneven, negative and zero scales, because keeping a world scale means dividing
    /// by the parent's scale, and zero and sign are where a shortcut would part from the engine's
    /// own attach.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ScaledPlacements => new()
    {
        // map scale, tile pool scale, object pool scale
        { new(2f, 0.5f, 3f), Vector3.One, Vector3.One },
        { new(0.3f, 1.7f, -1f), new(1.5f, 0.7f, 1f), new(2f, 0.25f, 3f) },
        { new(0f, 1f, 2f), new(0.5f, 3f, 0.5f), new(0.5f, 0.5f, 0.5f) },
        { new(1f, -0.6f, 1f), new(2f, 2f, 0f), new(-1f, 0f, 1f) },
    };

    // An object keeps its world scale when it is stood on a block, exactly as an attach keeping the world placement
    // gives it, each time it comes back from the pool; its position and rotation are the anchor's. The twins stand
    // where the pooled pieces stand before the load and take the world-keeping attach.
    [Theory]
    [MemberData(nameof(ScaledPlacements))]
    public void An_object_stood_on_a_scaled_block_keeps_its_world_scale_as_a_world_keeping_attach_would(Vector3 mapScale, Vector3 tilePoolScale, Vector3 objectPoolScale)
    {
        var tileHome = Pool(RunMapTile.poolKey).transform;
        var objectHome = Pool(RunMapObject.poolKey).transform;
        // The pool roots are scaled and turned before the first load, since pieces waiting in a
        // pool are children of these roots and take their world scale from them.
        tileHome.localScale = tilePoolScale;
        objectHome.localScale = objectPoolScale;
        objectHome.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        cone.transform.localScale = new Vector3(0.7f, 1.1f, -1.3f);
        cone.transform.localRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0.5f);
        var map = Road(1);
        map.tileDataList[0].objectList = [new MapObjectData { row = 2, anchor = Anchor.RightTop, templateName = "Cone" }];
        var g = Generator(map);
        g.transform.localScale = mapScale;
        g.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.7f);
        g.LoadTile(0);

        // The second round repeats the check with pieces that already carry the local scale left
        // by the previous load, so an error that builds up with each reuse would show.
        for (int round = 0; round < 2; round++)
        {
            var tile = g.tileList[0];
            var obj = tile.rowList[2].objectList[0];
            g.UnloadTile(0);
            // UnloadTile leaves the tile's entry in the list, so the list is emptied by hand;
            // otherwise the next LoadTile(0) would insert in front of the stale entry.
            g.tileList.Clear();
            // The twins are built after the unload, when the real pieces are back under the pool
            // roots, because Twin copies local values and these match only under the same parent.
            var twinTile = Twin(tile.transform, tileHome);
            var twinBlock = Twin(tile.rowList[2].transform, twinTile);
            var twin = Twin(obj.transform, objectHome);
            twin.SetParent(twinBlock, true);

            Assert.Same(tile, g.LoadTile(0));
            var block = tile.rowList[2].transform;
            Assert.Same(obj, Assert.Single(tile.rowList[2].objectList));
            Assert.Same(block, obj.transform.parent);
            // Comparing bits allows no tolerance and tells 0 from -0, so the scale has to come out
            // of the same arithmetic as the engine's attach.
            Assert.Equal(Bits(twin.localScale), Bits(obj.transform.localScale));
            // The twin block still hangs under the tile pool's root, so the expected offset uses
            // the block's world scale from there and not the one it has under the scaled
            // generator.
            Assert.Equal(RunMapTile.GetAnchorPosition(Anchor.RightTop, tile.blockBounds, twinBlock.lossyScale), obj.transform.localPosition);
            Assert.Equal(Quaternion.Identity, obj.transform.localRotation);
            // Destroying the twin tile takes the twin block and the attached twin object with it,
            // which leaves the pool root clean for the next round.
            EngineObject.DestroyImmediate(twinTile.gameObject);
        }
    }

    /// <summary>
    /// Attaches without keeping the world placement and then copies the local values, so the copy
    /// stands exactly where the source does, provided that "under" matches the source's current
    /// parent.
    /// </summary>
    static Transform Twin(Transform of, Transform under)
    {
        var twin = new GameObject("Twin").transform;
        twin.SetParent(under, false);
        twin.localPosition = of.localPosition;
        twin.localRotation = of.localRotation;
        twin.localScale = of.localScale;
        return twin;
    }

    public static TheoryData<string> TemplateChanges => new() { "mesh", "vertices", "scale", "position", "renderer", "filter" };

    // The box of a template is taken again only when something it is made of changed; each change shows in the next
    // tile taken from the pool as the box the template's renderer gives then.
    [Theory]
    [MemberData(nameof(TemplateChanges))]
    public void A_changed_block_template_gives_its_new_box_to_the_next_tile(string change)
    {
        var g = Generator(Road(1));
        var first = g.LoadTile(0)!;
        Assert.Equal(new Bounds(Vector3.Zero, BlockSize), first.blockBounds);
        g.RemoveTile(0);

        switch (change)
        {
            case "mesh": blockA.GetComponent<MeshFilter>()!.sharedMesh = new Mesh { vertices = [-Vector3.One, 2 * Vector3.One] }; break;
            // The mesh object stays the same and only its vertices are replaced, so a check that
            // compares mesh references alone would miss this change.
            case "vertices": blockA.GetComponent<MeshFilter>()!.sharedMesh!.vertices = [-Vector3.One, 3 * Vector3.One]; break;
            case "scale": blockA.transform.localScale = new Vector3(2f, -1f, 0.5f); break;
            case "position": blockA.transform.localPosition = new Vector3(0f, -0f, 7f); break;
            case "renderer":
                EngineObject.DestroyImmediate(blockA.GetComponent<MeshRenderer>()!);
                // The new filter is added before the old one is destroyed, and GetComponent picks
                // which of the two goes. If the new one went, the old box would come back and the
                // NotEqual check below would fail.
                blockA.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX] };
                EngineObject.DestroyImmediate(blockA.GetComponent<MeshFilter>()!);
                blockA.AddComponent<MeshRenderer>();
                break;
            default:
                EngineObject.DestroyImmediate(blockA.GetComponent<MeshFilter>()!);
                blockA.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [Vector3.Zero, 5 * Vector3.UnitZ] };
                break;
        }
        var expected = blockA.GetComponent<MeshRenderer>()!.bounds;
        // Guards the test itself: a change that left the box as it was would let the final
        // comparison pass without proving anything.
        Assert.NotEqual(new Bounds(Vector3.Zero, BlockSize), expected);

        // RemoveTile also dropped the only record, so one has to be added before index 0 can be
        // loaded again.
        g.data.tileDataList.Add(Road(1).tileDataList[0]);
        var again = g.LoadTile(0)!;
        // It must be the same pooled tile, as only then does the new box prove that the size is
        // refreshed on reuse and not just on creation.
        Assert.Same(first, again);
        Assert.Equal(expected, again.blockBounds);
    }

    static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];

    /// <summary>
    /// Each tile starts where the one before it ends, 4 further on, and the block template
    /// alternates with the tile's index: A, B, A. The order of child transforms must follow the
    /// tile list too.
    /// </summary>
    [Fact]
    public void Tiles_loaded_in_order_lie_end_to_end_and_cycle_through_the_block_templates()
    {
        var g = Generator(Road(3));
        for (int i = 0; i < 3; i++) Assert.NotNull(g.LoadTile(i));

        Assert.Equal([0f, 4f, 8f], Zs(g));
        Assert.Equal(["0", "1", "2"], Names(g));
        Assert.Equal(g.tileList.Select(t => t.transform), g.transform.children);
        Assert.Equal([blockA, blockB, blockA], g.tileList.Select(t => t.blockTemplate));
        Assert.All(g.tileList.Zip(g.data.tileDataList), p => Assert.Same(p.Second, p.First.data));
        Assert.Equal(3, g.tileList.Sum(t => t.rowList.Sum(r => r.objectList.Count)));
    }

    [Fact]
    public void Loading_a_record_again_in_front_inserts_a_tile_and_pushes_the_others_forward()
    {
        var g = Generator(Road(3));
        g.LoadTile(0);
        g.LoadTile(1);
        var appended = g.LoadTile(2)!;
        Assert.Equal([0f, 4f, 8f], Zs(g));
        var old = g.tileList.ToArray();

        // Index 0 is already occupied, so the new tile takes that place and the old ones move up
        // by one: the tile at z = 0 goes to 4, and the last ends at 12. Names, indices and child
        // order are all renumbered to match.
        var front = g.LoadTile(0)!;
        Assert.Equal([front, old[0], old[1], appended], g.tileList);
        Assert.Equal(["0", "1", "2", "3"], Names(g));
        Assert.Equal([0f, 4f, 8f, 12f], Zs(g));
        Assert.Equal(g.tileList.Select(t => t.transform), g.transform.children);
        Assert.Equal([0, 1, 2, 3], g.tileList.Select(t => t.index));
    }

    /// <summary>
    /// An insertion at 1 leaves the tile before it alone and shifts only those from index 1 on, so
    /// old[1] moves from z = 4 to 8 and old[2] from 8 to 12.
    /// </summary>
    [Fact]
    public void Loading_a_record_in_the_middle_inserts_it_between_its_neighbours()
    {
        var g = Generator(Road(3));
        for (int i = 0; i < 3; i++) g.LoadTile(i);
        var old = g.tileList.ToArray();

        var middle = g.LoadTile(1)!;
        Assert.Equal([old[0], middle, old[1], old[2]], g.tileList);
        Assert.Equal([0f, 4f, 8f, 12f], Zs(g));
        Assert.Equal(["0", "1", "2", "3"], Names(g));
    }

    /// <summary>
    /// The two indices lie just below the range and exactly at the record count. Both are refused
    /// silently: no log line, and an unchanged object count shows that no copy was made and left
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_a_record_out_of_range_returns_nothing_and_changes_nothing(int index)
    {
        var g = Generator(Road(2));
        g.LoadTile(0);
        int objects = SceneObjectCount();
        Assert.Null(g.LoadTile(index));
        Assert.Single(g.tileList);
        Assert.Equal(objects, SceneObjectCount());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The tile returned is the one that moves into the gap; when the last tile goes it is the one
    /// before it, so removing 2 returns "1". Index 3 is past the end and must return null and
    /// change nothing.
    /// </summary>
    public static TheoryData<int, string?, string[], float[]> Removals => new()
    {
        // removed, name the returned tile had before, names of the tiles left (by their first names), their z
        { 0, "1", ["1", "2"], [0f, 4f] },
        { 1, "2", ["0", "2"], [0f, 4f] },
        { 2, "1", ["0", "1"], [0f, 4f] },
        { 3, null, ["0", "1", "2"], [0f, 4f, 8f] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_tile_closes_the_gap_drops_its_record_and_points_at_the_next_tile(int index, string? next, string[] left, float[] z)
    {
        var map = Road(3);
        var g = Generator(map);
        for (int i = 0; i < 3; i++) g.LoadTile(i);
        // Records and first names are captured before the removal, because RemoveTile edits the
        // record list in place and renames the tiles that are left.
        var records = map.tileDataList.ToArray();
        var byFirstName = g.tileList.ToDictionary(t => t.name);
        var removed = index < 3 ? g.tileList[index] : null;

        var selected = g.RemoveTile(index);

        Assert.Equal(next is null ? null : byFirstName[next].gameObject, selected);
        Assert.Equal(left.Select(n => byFirstName[n]), g.tileList);
        Assert.Equal(Enumerable.Range(0, left.Length).Select(i => i.ToString()), Names(g));
        Assert.Equal(z, Zs(g));
        Assert.Equal(left.Select(n => records[int.Parse(n)]), map.tileDataList);
        if (removed is null) return;
        Assert.False(removed.gameObject.activeSelf);
        Assert.Same(Pool(RunMapTile.poolKey).transform, removed.transform.parent);
        Assert.All(removed.rowList, r => Assert.Empty(r.objectList));
        // Each of the three tiles carried one cone, so two stay in use once the removed tile has
        // given its own back.
        Assert.Equal(2, Pool(RunMapObject.poolKey).PrefabPools["Cone"].SpawnedPool.Count);
    }

    [Fact]
    public void Removing_the_only_tile_selects_the_generator()
    {
        var g = Generator(Road(1));
        g.LoadTile(0);
        // With no neighbour left to point at, the result falls back to the generator's own object
        // instead of null.
        Assert.Same(g.gameObject, g.RemoveTile(0));
        Assert.Empty(g.tileList);
        Assert.Empty(g.data.tileDataList);
    }

    [Fact]
    public void Unloading_returns_the_tile_and_its_objects_to_the_pools_but_keeps_its_place_and_record()
    {
        var g = Generator(Road(2));
        g.LoadTile(0);
        g.LoadTile(1);
        var first = g.tileList[0];
        var cone0 = (CountingObject)first.rowList[1].objectList[0];

        g.UnloadTile(0);
        // An index past the end is ignored, so the counts below still describe the effect of the
        // first call alone.
        g.UnloadTile(5);
        Assert.Equal(2, g.tileList.Count);
        Assert.Equal(2, g.data.tileDataList.Count);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(1, cone0.clears);
        Assert.Empty(first.rowList[1].objectList);
        Assert.Contains(cone0.gameObject, Pool(RunMapObject.poolKey).PrefabPools["Cone"].DespawnedPool);
        // Only the objects leave the tile; its three blocks stay attached, ready for the next use
        // of the tile.
        Assert.Equal(3, first.rowList.Count);
    }

    [Fact]
    public void A_tile_from_the_pool_keeps_its_blocks_and_makes_its_objects_anew_from_the_new_record()
    {
        var map = Road(2);
        map.tileDataList[1].objectList = [new MapObjectData { row = 0, anchor = Anchor.LeftTop, templateName = "Cone" }];
        var g = Generator(map);
        var t = g.LoadTile(0)!;
        var cone0 = t.rowList[1].objectList[0];
        var blocks = t.rowList.ToArray();
        var sides = t.spawnSideRow.ToArray();
        // Dropping record 0 moves the second record to index 0, so the next load fills the same
        // pooled tile from different data.
        g.RemoveTile(0);
        int objects = SceneObjectCount();

        var again = g.LoadTile(0)!;
        Assert.Same(t, again);
        Assert.Equal(blocks, again.rowList);
        Assert.Equal(sides, again.spawnSideRow);
        Assert.Empty(again.rowList[1].objectList);
        var moved = Assert.Single(again.rowList[0].objectList);
        Assert.Same(cone0, moved);
        Assert.Same(map.tileDataList[0].objectList[0], moved.data);
        Assert.Equal(new Vector3(-1f, 0f, 2f), moved.transform.localPosition);
        // The count was taken with everything back in the pools, so an equal count after the load
        // means that tile, blocks and cone were all reused and nothing was created.
        Assert.Equal(objects, SceneObjectCount());
    }

    [Fact]
    public void Names_found_by_type_and_index_are_written_back_and_a_known_name_wins_afterwards()
    {
        var map = Road(3);
        // Record 1 is resolved by index alone. Record 2 keeps index 0 but names OpenTile, and the
        // name wins. The added object has an unknown name, so type 1, index 0 decides and "Coin"
        // replaces "Renamed" in the record, which the saved JSON then shows.
        map.tileDataList[1].templateIndex = 2;
        map.tileDataList[2].templateName = "OpenTile";
        map.tileDataList[0].objectList.Add(new MapObjectData { row = 0, templateType = 1, templateName = "Renamed" });
        var g = Generator(map);
        for (int i = 0; i < 3; i++) g.LoadTile(i);

        Assert.Equal(["Tile", "OpenTile", "OpenTile"], map.tileDataList.Select(t => t.templateName));
        Assert.Equal("Coin", map.tileDataList[0].objectList[1].templateName);
        Assert.IsType<KeepingTile>(g.tileList[0]);
        Assert.Equal(g.tileList.Skip(1).Select(t => t.gameObject), Pool(RunMapTile.poolKey).PrefabPools["OpenTile"].SpawnedPool);

        var json = g.ToJson();
        Assert.Contains("\"templateIndex\":2,\"templateName\":\"OpenTile\"", json);
        Assert.Contains("\"templateType\":1,\"templateIndex\":0,\"templateName\":\"Coin\"", json);
    }

    /// <summary>
    /// Objects differ from tiles here: a tile record without a name is looked up by type and index,
    /// while an object record with a null or empty name is skipped before any lookup, with no log
    /// line and no pool entry for the cone that type 0, index 0 would give.
    /// </summary>
    [Fact]
    public void An_object_record_without_a_name_is_never_placed_even_with_a_valid_type_and_index()
    {
        var map = Road(1);
        map.tileDataList[0].objectList = [new MapObjectData { row = 0 }, new MapObjectData { row = 1, templateName = "" }];
        var t = Generator(map).LoadTile(0)!;
        Assert.All(t.rowList, r => Assert.Empty(r.objectList));
        Assert.False(NaPoolManagerHas(RunMapObject.poolKey, "Cone"));
        Assert.Empty(log.Lines);
    }

    static bool NaPoolManagerHas(string key, string template) => Pool(key).PrefabPools.ContainsKey(template);

    [Fact]
    public void Objects_on_a_missing_row_or_with_a_missing_template_are_skipped_and_the_tile_still_loads()
    {
        var map = Road(1);
        // Valid rows are 0 to 2, so 3 and -1 are passed over without a message, while an unknown
        // template is logged. The good record comes last to show that the earlier ones do not stop
        // the loop.
        map.tileDataList[0].objectList =
        [
            new MapObjectData { row = 3, templateName = "Cone" },
            new MapObjectData { row = -1, templateName = "Cone" },
            new MapObjectData { row = 0, templateType = 4, templateIndex = 1, templateName = "Ghost" },
            new MapObjectData { row = 2, templateName = "Cone" },
        ];
        var t = Generator(map).LoadTile(0)!;
        Assert.Equal([0, 0, 1], t.rowList.Select(r => r.objectList.Count));
        Assert.Equal(["Object type : 4, index : 1, name : Ghost is Null!"], log.Lines);
    }

    [Fact]
    public void A_missing_tile_template_is_logged_and_leaves_the_track_unchanged()
    {
        var map = Road(2);
        map.tileDataList[1].templateIndex = 1;
        var g = Generator(map);
        g.LoadTile(0);
        Assert.Null(g.LoadTile(1));
        Assert.Single(g.tileList);
        // The gap after "name :" is the empty name: the record had none, and the failed lookup
        // wrote none back.
        Assert.Equal(["Tile type : 0, index : 1, name :  is Null!"], log.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void A_tile_whose_blocks_cannot_be_made_goes_back_to_its_pool_and_loads_nothing()
    {
        // The null block template lets the tile itself be taken from its pool and fail only when
        // its blocks are made, so the copy must be handed back, inactive, and must not stay among
        // the spawned ones.
        var broken = TileTemplate<RunMapTile>("Broken", [null], side);
        setting.tileTemplateDataList.Add(new TemplateSettingData { templates = [broken] });
        var map = Road(1);
        map.tileDataList[0].templateType = 1;
        var g = Generator(map);

        Assert.Null(g.LoadTile(0));
        Assert.Empty(g.tileList);
        var copy = Assert.Single(Pool(RunMapTile.poolKey).PrefabPools["Broken"].DespawnedPool);
        Assert.False(copy.activeSelf);
        Assert.Empty(Pool(RunMapTile.poolKey).PrefabPools["Broken"].SpawnedPool);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Without_settings_or_rows_no_tile_is_made(bool hasSettings, int _)
    {
        if (hasSettings) setting.row = 0;
        else Assets.Unregister(RunMapMakerSetting.SETTINGS_ASSET_PATH);
        var g = Generator(Road(1));
        Assert.Null(g.LoadTile(0));
        Assert.Empty(g.tileList);
        // Each access to missing settings logs the error, so a single line also means that setting
        // up the generator and one LoadTile read the settings just once.
        Assert.Equal(hasSettings ? [] : ["Missing Run Map Maker Settings. Create Run Map Maker Settings Under Resources Folder."], log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Clearing_destroys_the_tiles_and_the_pools_hand_out_only_live_copies_afterwards()
    {
        var g = Generator(Road(4));
        for (int i = 0; i < 4; i++) g.LoadTile(i);
        var old = g.tileList.ToArray();
        g.ClearTiles();
        // One step is run before the checks so that destruction put off to the end of a frame has
        // taken place.
        Runtime.Step();
        Assert.Empty(g.tileList);
        // Unlike RemoveTile, clearing keeps the records, which is why the same four indices can be
        // loaded again below.
        Assert.Equal(4, g.data.tileDataList.Count);
        Assert.All(old, t => Assert.False(t.IsLive()));
        Assert.Equal(0, Pool(RunMapTile.poolKey).Count);
        Assert.Equal(0, Pool(RunMapRow.poolKey).Count);
        Assert.Equal(0, Pool(RunMapObject.poolKey).Count);

        for (int i = 0; i < 4; i++) Assert.NotNull(g.LoadTile(i));
        Assert.All(g.tileList, t => Assert.True(t.IsLive()));
        Assert.DoesNotContain(g.tileList, old.Contains);
        Assert.Equal(4 * 3, Pool(RunMapTile.poolKey).Count);
        // Three blocks for each of four tiles, and below one cone for each. Higher counts would
        // mean that destroyed copies are still being tracked.
        Assert.Equal(4 * 3, Pool(RunMapRow.poolKey).Count);
        Assert.Equal(4, Pool(RunMapObject.poolKey).Count);
    }

    [Fact]
    public void Saving_gathers_custom_data_from_the_generator_tiles_and_objects()
    {
        var map = new MapData
        {
            tileDataList =
            [
                new MapTileData { templateName = "Tile", customData = "{\"t\":1}", objectList = [new() { row = 1, templateName = "Cone", customData = "abc" }] },
                new MapTileData { templateIndex = 2, customData = "lost", objectList = [new() { row = 0, anchor = Anchor.RightBottom, templateType = 1, templateName = "Coin", customData = "lost too" }] },
            ],
        };
        var g = Generator(map);
        Assert.Equal(1, g.customDataLoads);
        g.LoadTile(0);
        g.LoadTile(1);
        g.mapCustom = "{\"m\":\"x\"}";

        // The exact text fixes field order, numeric enums (RightBottom is 8) and the escaping of
        // nested JSON. Custom data is asked of the live pieces on saving: the first tile and the
        // cone supply text, while the second tile and the coin supply none, so "lost" and "lost
        // too" become empty strings.
        Assert.Equal(
            "{\"tileDataList\":["
            + "{\"templateType\":0,\"templateIndex\":0,\"templateName\":\"Tile\",\"customData\":\"{\\\"t\\\":1}\",\"objectList\":["
            + "{\"row\":1,\"anchor\":0,\"templateType\":0,\"templateIndex\":0,\"templateName\":\"Cone\",\"customData\":\"{\\\"seen\\\":3}\"}]},"
            + "{\"templateType\":0,\"templateIndex\":2,\"templateName\":\"OpenTile\",\"customData\":\"\",\"objectList\":["
            + "{\"row\":0,\"anchor\":8,\"templateType\":1,\"templateIndex\":0,\"templateName\":\"Coin\",\"customData\":\"\"}]}"
            + "],\"customData\":\"{\\\"m\\\":\\\"x\\\"}\"}",
            g.ToJson());
    }

    [Fact]
    public void A_template_without_a_mesh_renderer_keeps_the_previous_box_and_is_reported_once()
    {
        var bare = GameObject.CreateTemplate("Bare");
        var odd = TileTemplate<RunMapTile>("Odd", [bare], null);
        setting.tileTemplateDataList.Add(new TemplateSettingData { templates = [odd] });
        var map = Road(2);
        foreach (var t in map.tileDataList) t.templateType = 1;
        var g = Generator(map);
        g.LoadTile(0);
        g.LoadTile(1);
        // The box kept from before has no length here, so the second tile is not pushed forward
        // and both stand at z = 0. Two tiles use the template, yet the warning appears once.
        Assert.Equal([0f, 0f], Zs(g));
        Assert.Equal(["Run map template Bare has no MeshRenderer: its size is unknown, the previous one is kept."], log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Removing_the_objects_of_one_block_clears_them_and_drops_their_records()
    {
        var map = Road(1);
        var records = map.tileDataList[0].objectList;
        records.Add(new MapObjectData { row = 0, templateName = "Cone" });
        records.Add(new MapObjectData { row = 1, anchor = Anchor.LeftTop, templateName = "Cone" });
        var t = Generator(map).LoadTile(0)!;
        // Road already puts one cone on row 1, so the two added records give 1, 2 and 0.
        Assert.Equal([1, 2, 0], t.rowList.Select(r => r.objectList.Count));

        t.RemoveObject(1);
        // Row 7 does not exist and is ignored. Row 1 loses both its objects and both their
        // records, and "records" is the map's own list, so the change is visible through it.
        t.RemoveObject(7);
        Assert.Equal([1, 0, 0], t.rowList.Select(r => r.objectList.Count));
        Assert.Equal([0], records.Select(o => o.row));
    }
}
