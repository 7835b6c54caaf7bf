/*
 * Checks how values are looked up and read from a JsonValue tree, mostly through one table of
 * rules. Each row of Rules gives a document, a path, a read and a result; Reads_follow_the_rules
 * parses the document, walks the path and performs the read. The remaining tests cover what the
 * table does not express: text refused at parsing, the depth limit, kinds, keys, paths and the
 * text written by ToString.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Json;

/// <summary>The metadata reading rules: lookups, text form, flags, integers, null.</summary>
public sealed class JsonValueTests
{
    /// <summary>
    /// Picks the member of JsonValue that a row evaluates at the end of its path. A new entry needs
    /// its own arm in Perform, or it is read as Count.
    /// </summary>
    public enum Read
    {
        Text,
        TextOrEmpty,
        Flag,
        Integer,
        Count,
    }

    /// <summary>
    /// A marker in the result column. It must differ from the result of every read that succeeds,
    /// or such a row would be taken for a failure.
    /// </summary>
    private const string Fails = "<fails>";

    /// <summary>
    /// Document, path from the root ("/" between steps, numbers are indexes), the read, and its result
    /// in text form, or <see cref="Fails"/> for a read that throws <see cref="JsonReadException"/>.
    /// </summary>
    public static TheoryData<string, string, Read, string> Rules => new()
    {
        // Flags: on only when the text form is "True" exactly.
        { """{"rsvp":true}""", "rsvp", Read.Flag, "True" },
        { """{"rsvp":"True"}""", "rsvp", Read.Flag, "True" },
        { """{"rsvp":"true"}""", "rsvp", Read.Flag, "False" },
        { """{"rsvp":false}""", "rsvp", Read.Flag, "False" },
        { """{"rsvp":1}""", "rsvp", Read.Flag, "False" },
        { """{"rsvp":"True "}""", "rsvp", Read.Flag, "False" },
        { """{"rsvp":null}""", "rsvp", Read.Flag, Fails },
        { """{"rsvp":{}}""", "rsvp", Read.Flag, Fails },

        // Text form.
        { """{"rsvp":true}""", "rsvp", Read.Text, "True" },
        { """{"rsvp":false}""", "rsvp", Read.Text, "False" },
        { """{"productCategory":"Invitation"}""", "productCategory", Read.Text, "Invitation" },
        { """{"s":"Zoë \"q\" \\ \u00e9\n"}""", "s", Read.Text, "Zoë \"q\" \\ é\n" },
        { """{"width":640}""", "width", Read.Text, "640" },
        { """{"x":-12}""", "x", Read.Text, "-12" },
        { """{"x":-0}""", "x", Read.Text, "0" },
        { """{"x":1.5}""", "x", Read.Text, "1.5" },
        { """{"vendor":{}}""", "vendor", Read.Text, Fails },
        { """{"position":[1,2]}""", "position", Read.Text, Fails },
        { """{"x":9223372036854775808}""", "x", Read.Text, Fails },

        // Integers: only numbers without fraction or exponent that fit in 64 bits.
        { """{"width":640}""", "width", Read.Integer, "640" },
        { """{"width":640.0}""", "width", Read.Integer, Fails },
        { """{"width":"640"}""", "width", Read.Integer, Fails },
        { """{"width":true}""", "width", Read.Integer, Fails },
        { """{"width":6.4e2}""", "width", Read.Integer, Fails },
        { """{"width":null}""", "width", Read.Integer, Fails },
        { """{"x":9223372036854775807}""", "x", Read.Integer, "9223372036854775807" },
        { """{"x":-9223372036854775808}""", "x", Read.Integer, "-9223372036854775808" },
        { """{"x":9223372036854775808}""", "x", Read.Integer, Fails },
        { """{"x":-9223372036854775809}""", "x", Read.Integer, Fails },

        // Null is present without a value: empty text only where a reader allows it.
        { """{"email":null}""", "email", Read.TextOrEmpty, "" },
        { """{"email":"a@b.c"}""", "email", Read.TextOrEmpty, "a@b.c" },
        { """{"email":null}""", "email", Read.Text, Fails },
        { """{}""", "email", Read.TextOrEmpty, Fails },

        // Absent keys and indexes, keys of non-objects, indexes of non-arrays.
        { """{"template":["a","b","c"]}""", "template/2", Read.Text, "c" },
        { """{"template":["a","b","c"]}""", "template/3", Read.Text, Fails },
        { """{"template":["a","b","c"]}""", "template/-1", Read.Text, Fails },
        { """{"template":["a","b"]}""", "template/2", Read.Text, Fails },
        { """{"template":"a/b/c"}""", "template/2", Read.Text, Fails },
        { """{"position":[1,2]}""", "position/x", Read.Integer, Fails },
        { """{"vendor":{"vendor":true}}""", "vendor/vendor", Read.Flag, "True" },
        { """{"vendor":{"vendor":true}}""", "vendor/vendor_name", Read.Text, Fails },
        { """{"vendor":"none"}""", "vendor/vendor", Read.Flag, Fails },
        { """{"vendor":null}""", "vendor/vendor", Read.Flag, Fails },
        { """{"Rsvp":true}""", "rsvp", Read.Flag, Fails },
        { """["not","an","object"]""", "rsvp", Read.Text, Fails },
        { "", "rsvp", Read.Text, Fails },
        { "   ", "template/2", Read.Text, Fails },

        // Counts of arrays (and objects); scalars have none.
        { """{"gallery_images":[]}""", "gallery_images", Read.Count, "0" },
        { """{"gallery_images":["a","b","c"]}""", "gallery_images", Read.Count, "3" },
        { """{"vendor":{"a":1,"b":2}}""", "vendor", Read.Count, "2" },
        { "", "", Read.Count, "0" },
        { """{"gallery_images":"a"}""", "gallery_images", Read.Count, Fails },

        // Extra keys anywhere change nothing; of duplicate keys the last holds.
        { """{"x":{"y":[1,{"z":null}]},"rsvp":true,"extra":[[]]}""", "rsvp", Read.Flag, "True" },
        { """{"a":1,"a":2}""", "a", Read.Integer, "2" },
    };

    /// <summary>
    /// Text and flags share one text form. The number 1 has the form "1", so as a flag it is off,
    /// while null and objects have none and throw. An integer's text goes through its 64-bit value:
    /// -0 becomes "0", and 9223372036854775808, one above the largest, fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Reads_follow_the_rules(string document, string path, Read read, string expected)
    {
        // Parsing, walking and reading sit in one function so that a JsonReadException from any of
        // them counts as the failure. A failing row therefore does not tell which step refused.
        string Perform()
        {
            var value = JsonValue.Parse(document);
            // Empty steps are dropped, so the path "" reads the root itself.
            foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                // A step that parses as a number is used as an index, including "-1", which tests
                // a negative index. A key made of digits cannot be reached by such a path.
                value = int.TryParse(step, out var index) ? value[index] : value[step];
            }

            // Results are turned into strings so that one column can hold them all; the invariant
            // culture keeps the numbers the same on each machine.
            return read switch
            {
                Read.Text => value.Text,
                Read.TextOrEmpty => value.TextOrEmpty,
                Read.Flag => value.IsFlagOn ? "True" : "False",
                Read.Integer => value.AsInteger().ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => value.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        if (expected == Fails)
        {
            // Assert.Throws accepts only this exact type, so an index or format exception leaking
            // out of a read would fail the row.
            Assert.Throws<JsonReadException>(Perform);
        }
        else
        {
            Assert.Equal(expected, Perform());
        }
    }

    /// <summary>
    /// These fail in Parse itself, before any value is read. Empty and blank text is not among
    /// them: it parses, and only a lookup in it fails.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,]")]
    [InlineData("nope")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("{\"a\":01}")]
    [InlineData("{\"a\":NaN}")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    public void Invalid_text_fails_at_parsing_with_the_same_exception(string text) =>
        Assert.Throws<JsonReadException>(() => JsonValue.Parse(text));

    [Fact]
    public void Nesting_deeper_than_the_limit_fails_as_invalid()
    {
        // Both documents are well formed, so the one extra level is the only thing that can refuse
        // the first.
        Assert.Throws<JsonReadException>(() => JsonValue.Parse(new string('[', 65) + new string(']', 65)));
        Assert.Equal(JsonKind.Array, JsonValue.Parse(new string('[', 64) + new string(']', 64)).Kind);
    }

    [Fact]
    public void Kinds_keys_and_paths_describe_the_tree()
    {
        // The byte-order mark is added outside the raw literal, where the escape is still read as
        // one; parsing must skip it.
        var root = JsonValue.Parse("\uFEFF" + """{"a":[1,2.5,"s",true,null,{}],"b":{"c":1},"big":123456789012345678901234}""");
        // A number's kind comes from how it is written: 2.5 is a Fraction and 1 an Integer.
        Assert.Equal(
            [JsonKind.Integer, JsonKind.Fraction, JsonKind.String, JsonKind.Boolean, JsonKind.Null, JsonKind.Object],
            Enumerable.Range(0, root["a"].Count).Select(i => root["a"][i].Kind));
        Assert.True(root["a"][4].IsNull);
        Assert.False(root["a"][0].IsNull);
        Assert.Equal(["a", "b", "big"], root.Keys);
        Assert.True(root.HasKey("b"));
        // Only the object's own keys count: "c" exists, but inside "b".
        Assert.False(root.HasKey("c"));
        // On an array HasKey answers false, where a lookup by key would throw.
        Assert.False(root["a"].HasKey("0"));
        Assert.Equal("$.b.c", root["b"]["c"].Path);
        // The number has 24 digits and does not fit in 64 bits, yet its kind is still Integer. The
        // kind alone does not promise that AsInteger succeeds.
        Assert.Equal(JsonKind.Integer, root["big"].Kind);

        // The failure names the object that was searched, $.b, and the key it lacks, so the
        // message leads to the place in the document.
        var failure = Assert.Throws<JsonReadException>(() => root["b"]["d"]);
        Assert.Contains("$.b", failure.Message, StringComparison.Ordinal);
        Assert.Contains("\"d\"", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ToString_shows_every_kind_without_failing()
    {
        var root = JsonValue.Parse("""{"a":[1,"x\"y",true,null],"b":{},"c":2.50}""");
        // Inside a container, values are written as JSON: strings are quoted and escaped, true is
        // lower case, and 2.50 keeps its last zero.
        Assert.Equal("""{"a":[1,"x\"y",true,null],"b":{},"c":2.50}""", root.ToString());
        // A string or flag on its own gives its text form instead: no quotes or escapes, and
        // "True" with a capital.
        Assert.Equal("x\"y", root["a"][1].ToString());
        Assert.Equal("True", root["a"][2].ToString());
    }
}
