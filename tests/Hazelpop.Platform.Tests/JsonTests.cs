/*
 * Pins the exact text the JSON builders write and the values and errors the reader gives back.
 * Builder tests compare whole strings, so member order, spacing and escapes all count. Several
 * tests then parse the built text again, which ties the two halves together: what one writes the
 * other must read unchanged. Reader failures have to surface as the one JsonReadException type,
 * because Assert.Throws accepts no other type, not even a derived one.
 */
namespace Hazelpop.Platform.Tests;

public class JsonTests
{
    [Fact]
    public void BuilderWritesCompactOrderedTextWithNestedValues()
    {
        // The nested array is built first and handed over as a value; it must appear as JSON in
        // the outer text, not as a quoted string.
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

        // The float matters here: widened to a double, 0.1f would print as 0.10000000149011612, so
        // it has to be written in its own shortest form. Empty containers must still give their
        // brackets.
        var mixed = new JsonBuilder().Add("b", true).Add("f", 1.5).Add("s", 0.1f).AddNull("n").Add("e", new JsonArrayBuilder()).Add("o", new JsonBuilder());
        Assert.Equal("{\"b\":true,\"f\":1.5,\"s\":0.1,\"n\":null,\"e\":[],\"o\":{}}", mixed.ToString());

        // A name added again keeps its place and takes the new value: the text never has a member twice.
        var again = new JsonBuilder().Add("a", 1).Add("b", 2).Add("a", "x");
        Assert.Equal("{\"a\":\"x\",\"b\":2}", again.ToString());
    }

    /// <summary>
    /// The values sit at the edges: around ten million, both ends of the 32-bit range, and
    /// 9007199254740993, which is 2^53 + 1 and would come back as ...992 if it passed through a
    /// double.
    /// </summary>
    [Theory]
    [InlineData(12345678L, "12345678")]
    [InlineData(9999999L, "9999999")]
    [InlineData(10000000L, "10000000")]
    [InlineData(-2147483648L, "-2147483648")]
    [InlineData(2147483647L, "2147483647")]
    [InlineData(9007199254740993L, "9007199254740993")]
    [InlineData(0L, "0")]
    public void IntegersGoOutAsTheirExactDigits(long value, string digits)
    {
        // Picks the overload by size, so values that fit go through the int one and the rest
        // through the long one. Both must give plain digits with no exponent.
        var text = value is >= int.MinValue and <= int.MaxValue
            ? new JsonBuilder().Add("score", (int)value).ToString()
            : new JsonBuilder().Add("score", value).ToString();
        Assert.Equal("{\"score\":" + digits + "}", text);
        Assert.Equal(value, JsonData.Parse(text)["score"].AsLong());
    }

    /// <summary>
    /// Both are the largest of their type; read as signed numbers of the same width they would
    /// print as -1.
    /// </summary>
    [Fact]
    public void UnsignedIntegersToo() =>
        Assert.Equal("[18446744073709551615,4294967295]", new JsonArrayBuilder().Add(ulong.MaxValue).Add(uint.MaxValue).ToString());

    /// <summary>
    /// Only the quote, the backslash and characters below 0x20 are escaped, with the short forms
    /// for line feed, tab and carriage return and four lower-case hex digits for the others.
    /// Accents, emoji, HTML signs and U+2028 go out as they are.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nfeed\ttab\r", "\"line\\nfeed\\ttab\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("é<>&'+/ 😀 \u2028", "\"é<>&'+/ 😀 \u2028\"")]
    public void StringsAreEscapedOnlyWhereJsonRequiresIt(string value, string expected)
    {
        var text = new JsonBuilder().Add("userName", value).ToString();
        Assert.Equal("{\"userName\":" + expected + "}", text);
        Assert.Equal(value, JsonData.Parse(text)["userName"].Text);
    }

    [Fact]
    public void NamesAreEscapedAndNonFiniteNumbersRefused()
    {
        Assert.Equal("{\"a\\\"b\":1}", new JsonBuilder().Add("a\"b", 1).ToString());
        // The refusal has to come from Add itself, as ToString is not called: JSON has no way to
        // write NaN or infinity.
        Assert.Throws<ArgumentException>(() => new JsonBuilder().Add("x", double.NaN));
        Assert.Throws<ArgumentException>(() => new JsonArrayBuilder().Add(float.PositiveInfinity));
    }

    [Fact]
    public void ReaderGivesMembersElementsAndTextForms()
    {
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
        // Text of a number is its spelling in the source, so the closing zero of 2.50 is kept.
        Assert.Equal("2.50", data["real"].Text);
        Assert.True(data["none"].IsNull);
        Assert.Equal("null", data["none"].Text);
        var p = data["puzzleData"];
        Assert.Equal(2, p.Count);
        Assert.Equal("1", p[0]["level"].Text);
        Assert.Equal(1, p[0]["level"].AsInt()); // digits in a string read as an integer
        Assert.Equal(2, p[1]["level"].AsInt());
        Assert.Equal(new[] { "userId", "big", "real", "none", "puzzleData" }, data.Names);
        // A member whose value is null still counts as present; only a missing name gives false.
        Assert.True(data.Has("none"));
        Assert.False(data.Has("None")); // names match exactly
    }

    /// <summary>
    /// A string reads as a boolean whatever its letter case. A number does not: the value 1 is
    /// refused in a later test.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"True\"}", true)]
    [InlineData("{\"status\":\"FALSE\"}", false)]
    [InlineData("{\"status\":false}", false)]
    public void BooleansReadFromTheirTextForm(string text, bool expected) =>
        Assert.Equal(expected, JsonData.Parse(text)["status"].AsBool());

    /// <summary>
    /// Covers empty and blank text, an HTML error page, a trailing comma, text after the value,
    /// single quotes, a cut-off array and null. Parse must throw for each, while TryParse must
    /// return false without throwing.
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
    public void TextThatIsNotJsonGivesOurError(string? text)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonData.Parse(text));
        Assert.StartsWith("Not JSON", e.Message);
        Assert.False(JsonData.TryParse(text, out _));
    }

    [Fact]
    public void WrongKindsAndMissingMembersGiveOurErrorNamingTheProblem()
    {
        // One document holds a wrong value for each question: 12a is not all digits, and
        // 3000000000 is above the 32-bit limit of 2147483647.
        var doc = JsonData.Parse("{\"status\":1,\"id\":\"12a\",\"big\":3000000000,\"list\":[1],\"obj\":{}}");
        Assert.Contains("not a boolean", Assert.Throws<JsonReadException>(() => doc["status"].AsBool()).Message);
        Assert.Contains("not a 32-bit integer", Assert.Throws<JsonReadException>(() => doc["id"].AsInt()).Message);
        Assert.Throws<JsonReadException>(() => doc["big"].AsInt());
        Assert.Contains("\"endLessData\"", Assert.Throws<JsonReadException>(() => doc["endLessData"]).Message);
        // The list has one element, so index 1 is the first one past its end; a negative index is
        // refused the same way and doesn't count from the back.
        Assert.Throws<JsonReadException>(() => doc["list"][1]);
        Assert.Throws<JsonReadException>(() => doc["list"][-1]);
        Assert.Throws<JsonReadException>(() => doc["status"].Count);
        // Indexing an object by position, or an array by name, is an error and not an empty
        // result.
        Assert.Throws<JsonReadException>(() => doc["obj"][0]);
        Assert.Throws<JsonReadException>(() => doc["list"]["x"]);
        Assert.Throws<JsonReadException>(() => doc["obj"].AsInt());
    }

    [Fact]
    public void BuiltTextReadsBackToTheSameValues()
    {
        // Mixes what is easiest to lose on the way: a quote, a backslash and a line feed in one
        // string, a negative number, and a null that must keep its place as the third element.
        var text = new JsonBuilder().Add("name", "a\"b\\c\n").Add("n", -15).Add("list", new JsonArrayBuilder().Add(1).Add("two").AddNull()).ToString();
        var doc = JsonData.Parse(text);
        Assert.Equal("a\"b\\c\n", doc["name"].Text);
        Assert.Equal(-15, doc["n"].AsInt());
        Assert.Equal(3, doc["list"].Count);
        Assert.Equal("two", doc["list"][1].Text);
        Assert.True(doc["list"][2].IsNull);
    }
}
