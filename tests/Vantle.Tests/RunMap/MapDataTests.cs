/*
 * Checks how map data is written to JSON, read back, cloned and loaded from packaged files. Most
 * tests compare whole strings, because the writer's field order and lack of white space are part
 * of what is pinned. The reader is looser: it takes keys in any order, skips unknown ones and
 * leaves missing ones at their defaults, but refuses wrong types and malformed text with a
 * JsonException. The loading tests write their own map files under the test's data directory and
 * point the asset root there.
 */
using System.Text.Json;
using Engine;
using TestKit;

namespace Vantle.Tests.RunMap;

public sealed class MapDataTests : EngineTest
{
    /// <summary>
    /// These are the exact texts of a map, a tile and an object with nothing set. Strings that are
    /// null in memory appear in them as "".
    /// </summary>
    const string Empty = "{\"tileDataList\":[],\"customData\":\"\"}";
    const string EmptyTile = "{\"templateType\":0,\"templateIndex\":0,\"templateName\":\"\",\"customData\":\"\",\"objectList\":[]}";
    const string EmptyObject = "{\"row\":0,\"anchor\":0,\"templateType\":0,\"templateIndex\":0,\"templateName\":\"\",\"customData\":\"\"}";

    [Fact]
    public void A_fresh_map_writes_its_fields_in_order_with_no_white_space()
    {
        Assert.Equal(Empty, new MapData().ToJson());
        var map = new MapData
        {
            customData = "m",
            tileDataList =
            [
                new MapTileData { templateType = 2, templateIndex = -3, templateName = "Road", customData = "t", objectList = [new() { row = 4, anchor = Anchor.RightBottom, templateType = 1, templateIndex = 7, templateName = "Coin", customData = "o" }, new()] },
                new MapTileData(),
            ],
        };
        // The anchor is written as its number, 8 for RightBottom, and the negative index keeps its
        // sign. The second object and the second tile were left unset and must match the empty
        // texts.
        Assert.Equal(
            "{\"tileDataList\":[{\"templateType\":2,\"templateIndex\":-3,\"templateName\":\"Road\",\"customData\":\"t\",\"objectList\":["
            + "{\"row\":4,\"anchor\":8,\"templateType\":1,\"templateIndex\":7,\"templateName\":\"Coin\",\"customData\":\"o\"}," + EmptyObject + "]},"
            + EmptyTile + "],\"customData\":\"m\"}",
            map.ToJson());
    }

    /// <summary>
    /// Each row pairs an input with the text expected when the map is written again, so skipped
    /// keys vanish and missing ones appear with their defaults. A null list or string is accepted
    /// and comes out as empty.
    /// </summary>
    public static TheoryData<string, string> Readings => new()
    {
        { "{\"tileDataList\":[]}", Empty },
        { "{}", Empty },
        { " { \"customData\" : \"x\" , \"tileDataList\" : [ { } ] } ", "{\"tileDataList\":[" + EmptyTile + "],\"customData\":\"x\"}" },
        { "{\"tileDataList\":[{\"objectList\":[{\"anchor\":5,\"row\":2,\"extra\":{\"a\":[1,2]}}],\"templateName\":\"A\",\"templateType\":1}],\"version\":3}",
          "{\"tileDataList\":[{\"templateType\":1,\"templateIndex\":0,\"templateName\":\"A\",\"customData\":\"\",\"objectList\":["
          + "{\"row\":2,\"anchor\":5,\"templateType\":0,\"templateIndex\":0,\"templateName\":\"\",\"customData\":\"\"}]}],\"customData\":\"\"}" },
        { "{\"tileDataList\":null,\"customData\":null}", Empty },
        { "{\"tileDataList\":[{\"objectList\":null,\"templateName\":null}]}", "{\"tileDataList\":[" + EmptyTile + "],\"customData\":\"\"}" },
        // An anchor outside the nine is kept as it was written, so a map written back is unchanged.
        { "{\"tileDataList\":[{\"objectList\":[{\"anchor\":12}]}]}", "{\"tileDataList\":[" + EmptyTile.Replace("[]", "[" + EmptyObject.Replace("\"anchor\":0", "\"anchor\":12") + "]") + "],\"customData\":\"\"}" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_reader_takes_keys_in_any_order_ignores_unknown_ones_and_leaves_missing_ones_at_their_defaults(string text, string written)
    {
        var map = MapData.FromJson(text);
        Assert.Equal(written, map.ToJson());
    }

    [Fact]
    public void A_map_with_only_a_tile_list_reads_with_its_custom_data_unset_and_a_tile_without_objects_with_an_empty_list()
    {
        var map = MapData.FromJson("{\"tileDataList\":[{\"templateType\":1}]}");
        // Writing turns both null and empty strings into "", so the round trips above can't tell
        // them apart. Read directly, a missing string stays null while a missing object list is an
        // empty one.
        Assert.Null(map.customData);
        var tile = Assert.Single(map.tileDataList);
        Assert.NotNull(tile.objectList);
        Assert.Empty(tile.objectList);
        Assert.Null(tile.templateName);
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, trailing text or commas, and
    /// values of the wrong type. 3000000000 is a whole number but exceeds the int maximum of
    /// 2147483647. Null is refused as an entry of the tile list, although it is accepted in place
    /// of the list itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("\"map\"")]
    [InlineData("{\"tileDataList\":[]} trailing")]
    [InlineData("{\"tileDataList\":[],}")]
    [InlineData("{\"tileDataList\":{}}")]
    [InlineData("{\"tileDataList\":[1]}")]
    [InlineData("{\"tileDataList\":[null]}")]
    [InlineData("{\"tileDataList\":[{\"templateType\":\"1\"}]}")]
    [InlineData("{\"tileDataList\":[{\"objectList\":[{\"row\":1.5}]}]}")]
    [InlineData("{\"tileDataList\":[{\"objectList\":[{\"row\":3000000000}]}]}")]
    [InlineData("{\"customData\":{\"a\":1}}")]
    [InlineData("{\"tileDataList\":[{\"templateName\":5}]}")]
    public void A_text_that_is_not_a_map_fails_with_a_clear_error(string text)
    {
        var e = Assert.ThrowsAny<JsonException>(() => MapData.FromJson(text));
        Assert.StartsWith("The map text is not", e.Message);
    }

    [Fact]
    public void Strings_with_quotes_backslashes_and_control_characters_come_back_as_they_were()
    {
        // Looks like JSON itself and holds an escaped backslash, the control characters with short
        // escapes, one without (U+0001), and letters beyond ASCII.
        const string odd = "{\"a\":\"b\\\\c\"}\n\t\r\b\f\u0001 ünï 漢";
        var map = new MapData { customData = odd, tileDataList = [new() { templateName = "\"", objectList = [new() { customData = odd }] }] };
        var text = map.ToJson();
        Assert.Contains("\\u0001", text);
        Assert.Contains("ünï 漢", text);
        var back = MapData.FromJson(text);
        Assert.Equal(odd, back.customData);
        Assert.Equal("\"", back.tileDataList[0].templateName);
        Assert.Equal(odd, back.tileDataList[0].objectList[0].customData);
        Assert.Equal(text, back.ToJson());
    }

    [Fact]
    public void Clone_gives_an_equal_but_distinct_record()
    {
        var source = new MapObjectData { row = 2, anchor = Anchor.LeftMiddle, templateType = 1, templateIndex = 3, templateName = "Cone", customData = "{}" };
        var clone = source.Clone();
        Assert.NotSame(source, clone);
        Assert.Equal(
            (source.row, source.anchor, source.templateType, source.templateIndex, source.templateName, source.customData),
            (clone.row, clone.anchor, clone.templateType, clone.templateIndex, clone.templateName, clone.customData));
        // The copy shares the string objects, which is harmless because strings can't change. The
        // row set below shows that the fields themselves are separate.
        Assert.Same(source.templateName, clone.templateName);
        clone.row = 9;
        Assert.Equal(2, source.row);
    }

    [Fact]
    public void Maps_load_by_number_from_the_packaged_texts_and_a_missing_one_is_a_warning()
    {
        // Must be set before LoadData, which looks up an asset path without an extension: map 3 is
        // "Json/Map/Map_3", found on disk as Map_3.json.
        Assets.root = dataDir;
        Directory.CreateDirectory(Path.Combine(dataDir, "Json", "Map"));
        File.WriteAllText(Path.Combine(dataDir, "Json", "Map", "Map_3.json"), "{\"tileDataList\":[{}],\"customData\":\"three\"}");

        Assert.Equal("Json/Map/Map_3", MapData.GetPath(3));
        var map = MapData.LoadData(3)!;
        Assert.Equal("three", map.customData);
        Assert.Single(map.tileDataList);
        // A successful load logs nothing, so the single line checked at the end comes from the
        // missing map 4.
        Assert.Empty(log.Lines);

        Assert.Null(MapData.LoadData(4));
        Assert.Equal(["Json/Map/Map_4 is null!"], log.Lines);
    }

    [Fact]
    public void A_packaged_map_that_is_not_json_fails_naming_the_map()
    {
        Assets.root = dataDir;
        Directory.CreateDirectory(Path.Combine(dataDir, "Json", "Map"));
        // The tile's brace is never closed, so the file is found but can't be parsed. Unlike a
        // missing map, this throws and does not return null.
        File.WriteAllText(Path.Combine(dataDir, "Json", "Map", "Map_5.json"), "{\"tileDataList\":[{]");
        var e = Assert.ThrowsAny<JsonException>(() => MapData.LoadData(5));
        Assert.Contains("Json/Map/Map_5", e.Message);
        // The outer exception adds the map's path, and the parser's own error stays available
        // inside it.
        Assert.IsAssignableFrom<JsonException>(e.InnerException);
    }
}
