/*
 * Pins down how JsonUtility turns public fields into JSON and back. Record gathers the supported
 * field types along with members that must be left out, and the tests compare exact text, read it
 * back, overwrite an existing object and feed in text that does not fit. Reading and writing treat
 * gaps differently: writing fills null strings, lists and records with blank values, while reading
 * leaves a missing field as the constructor set it. Chain covers the case where filling in blanks
 * would never end.
 */
using System.Numerics;
using TestKit;

namespace Engine.Tests.Services;

public sealed class JsonUtilityTests : EngineTest
{
    public enum Spot { LeftTop, MiddleTop, RightTop }

    [Serializable]
    public sealed class Item
    {
        public int row;
        public Spot anchor;
        public string? name;
    }

    [Serializable]
    public struct Range
    {
        public float min, max;
    }

    /// <summary>Not marked serialisable: written all the same.</summary>
    public sealed class Plain
    {
        public int shown = 5;
    }

    /// <summary>
    /// Members from table down to shared must not appear in the output: the dictionary, engine
    /// objects, delegate, non-serialized field, readonly field, property and static field. The
    /// initial values are distinct and mostly not zero, so a default that was lost or overwritten
    /// shows up.
    /// </summary>
    public sealed class Record
    {
        public List<Item>? items = new();
        public string? title;
        public int count = 7;
        public bool on;
        public double ratio;
        public float speed;
        public long big;
        public Spot spot = Spot.RightTop;
        public Vector3 offset;
        public Color tint;
        public Range range;
        public Item? single;
        public int[]? cells;
        public Plain plain = new();
        public Dictionary<string, int> table = new();
        public Texture2D? icon;
        public GameObject? template;
        public Action? callback;
        [NonSerialized] public int scratch = 3;
        public readonly int fixedValue = 9;
        public int Property { get; set; } = 11;
        public static int shared = 4;
    }

    [Serializable]
    public sealed class Chain
    {
        public int value;
        public Chain? next;
    }

    [Fact]
    public void Writing_lists_public_fields_in_order_with_unset_strings_lists_and_records_filled_in()
    {
        var r = new Record { items = null, title = null, cells = null, single = null, offset = new Vector3(1, -2.5f, 0), tint = new Color(1, 0, 0.5f, 1) };

        // The text is compared whole, so field order and omissions count too. Enums are written as
        // numbers (RightTop is 2), and a null record is written as a blank one with its own null
        // string as "".
        Assert.Equal(
            "{\"items\":[],\"title\":\"\",\"count\":7,\"on\":false,\"ratio\":0,\"speed\":0,\"big\":0,\"spot\":2," +
            "\"offset\":{\"x\":1,\"y\":-2.5,\"z\":0},\"tint\":{\"r\":1,\"g\":0,\"b\":0.5,\"a\":1},\"range\":{\"min\":0,\"max\":0}," +
            "\"single\":{\"row\":0,\"anchor\":0,\"name\":\"\"},\"cells\":[],\"plain\":{\"shown\":5}}",
            JsonUtility.ToJson(r));
    }

    [Fact]
    public void A_record_read_back_from_its_text_holds_the_same_values()
    {
        // Picks values that are easily damaged: a third as a double, the largest long, a tiny
        // float, NaN, quotes, a line break and letters beyond ASCII. The second item sets no
        // anchor, so it must return as LeftTop, the zero value.
        var r = new Record
        {
            items = [new Item { row = 2, anchor = Spot.MiddleTop, name = "cone" }, new Item { row = -1, name = "가방 \"x\"\n" }],
            title = "ラベル", count = -3, on = true, ratio = 1.0 / 3, speed = 0.1f, big = long.MaxValue, spot = Spot.LeftTop,
            offset = new Vector3(0.25f, 1e-7f, -3), tint = new Color(0.2f, 0.4f, 0.6f, 0.8f), range = new Range { min = -1, max = float.NaN },
            single = new Item { row = 4 }, cells = [1, 2, 3],
        };
        foreach (var pretty in new[] { false, true })
        {
            var back = JsonUtility.FromJson<Record>(JsonUtility.ToJson(r, pretty));

            Assert.Equal([(2, Spot.MiddleTop, "cone"), (-1, Spot.LeftTop, "가방 \"x\"\n")], back.items!.Select(i => (i.row, i.anchor, i.name)));
            Assert.Equal(("ラベル", -3, true, 1.0 / 3, 0.1f, long.MaxValue, Spot.LeftTop), (back.title, back.count, back.on, back.ratio, back.speed, back.big, back.spot));
            Assert.Equal(r.offset, back.offset);
            Assert.Equal(r.tint, back.tint);
            Assert.Equal(-1, back.range.min);
            // Tested on its own because NaN is not equal to itself under the == operator.
            Assert.True(float.IsNaN(back.range.max));
            Assert.Equal(4, back.single!.row);
            Assert.Equal([1, 2, 3], back.cells!);
        }
    }

    [Fact]
    public void Text_beyond_ascii_is_written_as_it_is()
    {
        Assert.Contains("\"name\":\"가방\"", JsonUtility.ToJson(new Item { name = "가방" }), StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_keeps_missing_fields_at_their_defaults_takes_keys_in_any_order_and_ignores_unknown_ones()
    {
        // Fields absent from the text keep their initializers, such as 7 for count. The null
        // record stays null here, although writing would have filled it in.
        var r = JsonUtility.FromJson<Record>("{ \"spot\": 1, \"unknown\": [1, {\"a\": 2}], \"title\": \"t\", \"cells\": [4] }");

        Assert.Equal(("t", 7, Spot.MiddleTop, 11, 3), (r.title, r.count, r.spot, r.Property, r.scratch));
        Assert.Empty(r.items!);
        Assert.Equal([4], r.cells!);
        Assert.Null(r.single);
    }

    [Fact]
    public void Overwriting_changes_only_the_fields_the_text_names()
    {
        var r = new Record { title = "kept", count = 1 };
        // Works on the existing object, so title keeps "kept" although the text does not mention
        // it.
        JsonUtility.FromJsonOverwrite("{\"count\":2,\"on\":true}", r);
        Assert.Equal(("kept", 2, true), (r.title, r.count, r.on));
    }

    /// <summary>
    /// Pairs a text with a fragment its error message must contain. Values are not converted to
    /// fit: 1.5 is not cut to an int, 1 is not taken as true, and 3000000000 exceeds the int limit
    /// of 2147483647. Nested failures give the full place, with the index in the list.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "empty" },
        { "{\"count\": 1", "JSON parse error" },
        { "[]", "not an array" },
        { "3", "not a number" },
        { "{\"count\": \"seven\"}", "Record.count" },
        { "{\"count\": 1.5}", "Record.count" },
        { "{\"count\": 3000000000}", "Record.count" },
        { "{\"on\": 1}", "Record.on" },
        { "{\"items\": {}}", "Record.items" },
        { "{\"items\": [{\"row\": \"x\"}]}", "Record.items[0].row" },
        { "{\"offset\": [1, 2, 3]}", "Record.offset" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_text_that_is_no_record_or_does_not_fit_throws_naming_the_place(string json, string mentioned)
    {
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));
        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_records_are_written_at_the_top_level()
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new[] { 1, 2 }));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson("text"));
        // Reading has the same limit as writing: an array is refused as the target type, even
        // though the text itself is a valid object.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<int[]>("{}"));
        // Null is the exception among values that are not records: it gives an empty string
        // instead of throwing.
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void A_record_that_holds_its_own_type_stops_at_the_depth_limit_with_a_warning()
    {
        // The next field is null, and writing fills a null record with a blank one whose own next
        // is null again. Only the depth limit ends this.
        var json = JsonUtility.ToJson(new Chain { value = 1 });

        // Splitting on a key found n times gives n + 1 pieces, so one less is the number of
        // records written, one per level.
        Assert.Equal(JsonUtility.MaxDepth, json.Split("\"value\"").Length - 1);
        Assert.Single(log.LinesAt(LogLevel.Warning));
        // The cut-off text must still be complete JSON that can be read back, with the outermost
        // value intact.
        Assert.Equal(1, JsonUtility.FromJson<Chain>(json).value);
    }
}
