/*
 * Covers both directions of the JSON code: JsonBuilder and JsonArrayBuilder write text, and
 * JsonData.Parse reads it into values looked up by name or index. JsonTests checks exact output,
 * conversions and errors, often by parsing what was just built. JsonBoundsTests checks the limits:
 * nesting depth, memory used for awkward shapes, repeated names and broken escapes. Bad text and
 * wrong lookups must both surface as JsonReadException, so callers have one exception type to
 * handle.
 */
namespace Hazelpop.Platform.Tests;

public class JsonTests
{
    [Fact]
    public void Builder_writes_compact_ordered_text_with_nested_values()
    {
        var level = new JsonArrayBuilder()
            .Add(new JsonBuilder().Add("level", 1).Add("score", 340).Add("noOfStar", 3).Add("time", 0))
            .Add(new JsonBuilder().Add("level", 2).Add("score", 210).Add("noOfStar", 2).Add("time", 0));
        var body = new JsonBuilder()
            .Add("userId", 42).Add("gameType", "puzzle").Add("level", 0).Add("score", 0).Add("noOfStar", 0).Add("time", 0)
            .Add("levelData", level);
        Assert.Equal(
            "{\"userId\":42,\"gameType\":\"puzzle\",\"level\":0,\"score\":0,\"noOfStar\":0,\"time\":0,\"levelData\":[" +
            "{\"level\":1,\"score\":340,\"noOfStar\":3,\"time\":0},{\"level\":2,\"score\":210,\"noOfStar\":2,\"time\":0}]}",
            body.ToString());

        // The float 0.1f must come out as 0.1, not as the longer digits it shows once widened to
        // double. Empty builders still write their brackets.
        var mixed = new JsonBuilder().Add("b", true).Add("f", 1.5).Add("s", 0.1f).AddNull("n").Add("e", new JsonArrayBuilder()).Add("o", new JsonBuilder());
        Assert.Equal("{\"b\":true,\"f\":1.5,\"s\":0.1,\"n\":null,\"e\":[],\"o\":{}}", mixed.ToString());

        // A name added again keeps its place and takes the new value: the text never has a member twice.
        var again = new JsonBuilder().Add("a", 1).Add("b", 2).Add("a", "x");
        Assert.Equal("{\"a\":\"x\",\"b\":2}", again.ToString());
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold, so a detour
    /// through double would change its last digit. The rows at both ends of the int range still
    /// take the int overload.
    /// </summary>
    [Theory]
    [InlineData(12345678L, "12345678")]
    [InlineData(9999999L, "9999999")]
    [InlineData(10000000L, "10000000")]
    [InlineData(-2147483648L, "-2147483648")]
    [InlineData(2147483647L, "2147483647")]
    [InlineData(9007199254740993L, "9007199254740993")]
    [InlineData(0L, "0")]
    public void Integers_go_out_as_their_exact_digits(long value, string digits)
    {
        // Picks the overload by range, so that int and long are both exercised; passing value
        // directly would test long alone.
        var text = value is >= int.MinValue and <= int.MaxValue
            ? new JsonBuilder().Add("score", (int)value).ToString()
            : new JsonBuilder().Add("score", value).ToString();
        Assert.Equal("{\"score\":" + digits + "}", text);
        Assert.Equal(value, JsonData.Parse(text)["score"].AsLong());
    }

    /// <summary>
    /// ulong.MaxValue is beyond long and uint.MaxValue beyond int, so a cast to the signed type of
    /// the same size would print -1 for both.
    /// </summary>
    [Fact]
    public void Unsigned_integers_too() =>
        Assert.Equal("[18446744073709551615,4294967295]", new JsonArrayBuilder().Add(ulong.MaxValue).Add(uint.MaxValue).ToString());

    /// <summary>
    /// Only quotes, backslashes and control characters are escaped. Accents, emoji, HTML characters
    /// and U+2028 go out as they are, and each value must also parse back unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nfeed\ttab\r", "\"line\\nfeed\\ttab\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("é<>&'+/ 😀 \u2028", "\"é<>&'+/ 😀 \u2028\"")]
    public void Strings_are_escaped_only_where_json_requires_it(string value, string expected)
    {
        var text = new JsonBuilder().Add("userName", value).ToString();
        Assert.Equal("{\"userName\":" + expected + "}", text);
        Assert.Equal(value, JsonData.Parse(text)["userName"].Text);
    }

    [Fact]
    public void Names_are_escaped_and_non_finite_numbers_refused()
    {
        Assert.Equal("{\"a\\\"b\":1}", new JsonBuilder().Add("a\"b", 1).ToString());
        // JSON has no way to write NaN or infinity, so the error comes at Add, where the bad value
        // is still known.
        Assert.Throws<ArgumentException>(() => new JsonBuilder().Add("x", double.NaN));
        Assert.Throws<ArgumentException>(() => new JsonArrayBuilder().Add(float.PositiveInfinity));
    }

    [Fact]
    public void Reader_gives_members_elements_and_text_forms()
    {
        // "big" is past the int range and "real" ends in a zero, so their text forms show that the
        // digits are kept as written and not reformatted from a parsed number.
        var doc = JsonData.Parse("""
            { "status": true, "message": "ok \"quoted\"", "data": {
                "userId": 7, "big": 12345678901, "real": 2.50, "none": null,
                "puzzleData": [ {"level": "1", "NoofStar": 3}, {"level": 2, "NoofStar": 1} ] } }
            """);
        Assert.Equal(JsonKind.Object, doc.Kind);
        Assert.Equal("true", doc["status"].Text);
        Assert.True(doc["status"].AsBool());
        Assert.Equal("ok \"quoted\"", doc["message"].Text);
        var data = doc["data"];
        Assert.Equal(7, data["userId"].AsInt());
        Assert.Equal("12345678901", data["big"].Text);
        Assert.Equal("2.50", data["real"].Text);
        // A member holding null is present: it reads as IsNull, its text is "null" and Has gives
        // true. An absent name is different and throws on lookup.
        Assert.True(data["none"].IsNull);
        Assert.Equal("null", data["none"].Text);
        var p = data["puzzleData"];
        Assert.Equal(2, p.Count);
        Assert.Equal("1", p[0]["level"].Text);
        Assert.Equal(1, p[0]["level"].AsInt()); // digits in a string read as an integer
        Assert.Equal(2, p[1]["level"].AsInt());
        Assert.Equal(new[] { "userId", "big", "real", "none", "puzzleData" }, data.Names);
        Assert.True(data.Has("none"));
        Assert.False(data.Has("None")); // names match exactly
    }

    /// <summary>
    /// A string works as well as a real boolean, and letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"True\"}", true)]
    [InlineData("{\"status\":\"FALSE\"}", false)]
    [InlineData("{\"status\":false}", false)]
    public void Booleans_read_from_their_text_form(string text, bool expected) =>
        Assert.Equal(expected, JsonData.Parse(text)["status"].AsBool());

    /// <summary>
    /// Null, empty and blank text fail like malformed text. Trailing commas, single quotes and
    /// anything after the first value are refused too. Parse throws where TryParse returns false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>Bad Gateway</html>")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{'a':1}")]
    [InlineData("[1,2")]
    [InlineData(null)]
    public void Text_that_is_not_json_gives_our_error(string? text)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonData.Parse(text));
        Assert.StartsWith("Not JSON", e.Message);
        Assert.False(JsonData.TryParse(text, out _));
    }

    [Fact]
    public void Wrong_kinds_and_missing_members_give_our_error_naming_the_problem()
    {
        // Each member is wrong for one conversion: "12a" is not all digits, and 3000000000 is
        // above the int maximum of 2147483647.
        var doc = JsonData.Parse("{\"status\":1,\"id\":\"12a\",\"big\":3000000000,\"list\":[1],\"obj\":{}}");
        Assert.Contains("not a boolean", Assert.Throws<JsonReadException>(() => doc["status"].AsBool()).Message);
        Assert.Contains("not a 32-bit integer", Assert.Throws<JsonReadException>(() => doc["id"].AsInt()).Message);
        Assert.Throws<JsonReadException>(() => doc["big"].AsInt());
        Assert.Contains("\"endLessData\"", Assert.Throws<JsonReadException>(() => doc["endLessData"]).Message);
        // The list has one element, so index 1 is just past its end. Negative indexes, an index
        // into an object and a name into an array all give the same exception type.
        Assert.Throws<JsonReadException>(() => doc["list"][1]);
        Assert.Throws<JsonReadException>(() => doc["list"][-1]);
        Assert.Throws<JsonReadException>(() => doc["status"].Count);
        Assert.Throws<JsonReadException>(() => doc["obj"][0]);
        Assert.Throws<JsonReadException>(() => doc["list"]["x"]);
        Assert.Throws<JsonReadException>(() => doc["obj"].AsInt());
    }

    [Fact]
    public void Built_text_reads_back_to_the_same_values()
    {
        // The name holds a quote, a backslash and a line break, three characters that need
        // escaping on the way out and decoding on the way in.
        var text = new JsonBuilder().Add("name", "a\"b\\c\n").Add("n", -15).Add("list", new JsonArrayBuilder().Add(1).Add("two").AddNull()).ToString();
        var doc = JsonData.Parse(text);
        Assert.Equal("a\"b\\c\n", doc["name"].Text);
        Assert.Equal(-15, doc["n"].AsInt());
        Assert.Equal(3, doc["list"].Count);
        Assert.Equal("two", doc["list"][1].Text);
        Assert.True(doc["list"][2].IsNull);
    }
}

public class JsonBoundsTests
{
    /// <summary>
    /// Nested(2) gives [[1]]: the depth counts the arrays around the inner value.
    /// </summary>
    static string Nested(int depth, string inner = "1") => new string('[', depth) + inner + new string(']', depth);

    [Theory]
    [InlineData(1)]
    [InlineData(JsonData.MaxDepth)]
    public void Nesting_up_to_the_bound_reads(int depth)
    {
        var doc = JsonData.Parse(Nested(depth));
        // Goes down depth - 1 times to reach the innermost array; at depth 1 the loop does not run
        // and doc is already that array.
        for (int i = 1; i < depth; i++) doc = doc[0];
        Assert.Equal(1, doc[0].AsInt());
    }

    [Theory]
    [InlineData(JsonData.MaxDepth + 1)]
    [InlineData(250)]
    public void Nesting_past_the_bound_is_not_json(int depth)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonData.Parse(Nested(depth)));
        Assert.StartsWith("Not JSON", e.Message);
        // The object adds one more level, showing that the bound also holds when the outermost
        // value is not an array.
        Assert.Throws<JsonReadException>(() => JsonData.Parse("{\"a\":" + Nested(depth) + "}"));
    }

    // Shapes a hostile answer can take within the nesting bound: deep, wide, long strings, many members.
    public static TheoryData<string> Shapes => new()
    {
        "deep",
        "wide",
        "strings",
        "members",
    };

    /// <summary>
    /// Makes valid JSON of roughly size characters in the named shape. The loops leave a comma
    /// after each item, so every shape closes with one last value to keep the text valid.
    /// </summary>
    static string Build(string shape, int size)
    {
        var sb = new System.Text.StringBuilder(size + 64);
        switch (shape)
        {
            case "deep":
                // Every level holds a long string beside the next level.
                int each = size / JsonData.MaxDepth;
                // MaxDepth - 1 levels are opened here and the innermost by the next line, so the
                // text sits exactly at the bound. A reader that copied the text of each level
                // would copy the inner strings over and over.
                for (int i = 0; i < JsonData.MaxDepth - 1; i++) sb.Append("[\"").Append('x', each).Append("\",");
                sb.Append("[1").Append(']', JsonData.MaxDepth);
                break;
            case "wide":
                sb.Append('[');
                while (sb.Length < size) sb.Append("[1,{\"a\":[2]}],");
                sb.Append("0]");
                break;
            case "strings":
                sb.Append('[');
                while (sb.Length < size) sb.Append("\"name \\u00e9\\n\",");
                sb.Append("\"\"]");
                break;
            default:
                sb.Append('{');
                for (int i = 0; sb.Length < size; i++) sb.Append("\"k").Append(i).Append("\":").Append(i).Append(',');
                sb.Append("\"end\":0}");
                break;
        }
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Memory_grows_with_the_text_not_with_its_shape(string shape)
    {
        var text = Build(shape, 1 << 20);
        // A small parse first, so that one-time set-up is not counted against the large one.
        JsonData.Parse(Build(shape, 1 << 10)); // warm up
        // This thread's count is enough, as Parse is called directly from here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var doc = JsonData.Parse(text);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // A value costs a few dozen bytes whatever it holds; the text itself is kept once.
        Assert.True(used < 64L * text.Length, $"{shape}: {used / 1024 / 1024} MB for {text.Length / 1024} KB of text");
        Assert.True(doc.Count > 0);
        // Whole values still read back as written.
        if (shape == "deep") Assert.Equal(JsonData.MaxDepth, Depth(doc));
        if (shape == "strings") Assert.Equal("name é\n", doc[0].Text);
        // Member k7 was written with the value 7, since names and values share one counter.
        if (shape == "members") Assert.Equal(7, doc["k7"].AsInt());
    }

    /// <summary>
    /// Follows the last element of each array, which is where the "deep" shape puts its next level.
    /// The arrays on that path must not be empty, as index -1 throws.
    /// </summary>
    static int Depth(JsonData d)
    {
        int n = 1;
        while (d.IsArray && d[d.Count - 1].IsArray) { d = d[d.Count - 1]; n++; }
        return n;
    }

    [Fact]
    public void Objects_and_arrays_still_give_their_text_as_written()
    {
        var doc = JsonData.Parse("{ \"a\" : [1, 2.50 ,\"\\u00e9\"], \"b\":{\"c\":null} }");
        // The container's text keeps its inner spaces and its escape undecoded; only reading the
        // element itself turns the escape into é.
        Assert.Equal("[1, 2.50 ,\"\\u00e9\"]", doc["a"].Text);
        Assert.Equal("{\"c\":null}", doc["b"].ToString());
        Assert.Equal("é", doc["a"][2].Text);
        Assert.Equal("2.50", doc["a"][1].Text);
    }

    [Fact]
    public void A_repeated_name_keeps_the_last_value_in_small_and_large_objects()
    {
        var small = JsonData.Parse("{\"a\":1,\"a\":2}");
        Assert.Equal(2, small["a"].AsInt());
        // Forty members, k0 to k39, followed by k3 a second time. Lookup finds the last value, yet
        // Names still lists both, hence 41.
        var members = string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i}\":{i}"));
        var large = JsonData.Parse("{" + members + ",\"k3\":99}");
        Assert.Equal(99, large["k3"].AsInt());
        Assert.Equal(39, large["k39"].AsInt());
        Assert.False(large.Has("k40"));
        Assert.Equal(41, large.Names.Count);
    }

    /// <summary>
    /// U+D800 is the first half of a surrogate pair and stands for no character without the second
    /// half.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_escape_is_not_json() =>
        Assert.Throws<JsonReadException>(() => JsonData.Parse("{\"n\":\"\\ud800\"}"));
}
