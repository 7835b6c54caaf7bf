/*
 * Feeds JsonValue.Parse documents that are too deep, too large, badly encoded or cut off, and
 * checks the exact reason in the JsonReadException. Bytes and text have a table each, because
 * their faults and the positions reported differ; AssertReason compares the messages for both. The
 * other tests hold the opposite side: documents right at the limits are read, a long key over many
 * elements costs little memory, and repeated keys collapse to one.
 */
using System.Text;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Json;

/// <summary>Documents built to exhaust or break the metadata reader: each is refused with its own reason, or read in bounded memory.</summary>
public sealed class JsonHostileInputTests
{
    /// <summary>
    /// The limit counts UTF-8 bytes, for text as well as for byte documents, and a string's quotes
    /// count towards it.
    /// </summary>
    private const int Limit = JsonValue.MaxDocumentBytes;

    /// <summary>"{"k…k":[1,1,…]}": one long key over many elements, the shape that made every element carry a copy of the key.</summary>
    private static string LongKeyOverElements(int keyChars, int elements) =>
        "{\"" + new string('k', keyChars) + "\":[" + string.Join(",", Enumerable.Repeat("1", elements)) + "]}";

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Name, the document's bytes, and the exact refusal (a trailing "*" matches a reason given by the JSON parser).</summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "65 nested arrays", Utf8(new string('[', 65) + new string(']', 65)), "The document nests deeper than the limit of 64 levels." },
        { "100,000 nested arrays, unclosed", Utf8(new string('[', 100_000)), "The document nests deeper than the limit of 64 levels." },
        { "65 nested objects", Utf8(string.Concat(Enumerable.Repeat("{\"a\":", 65)) + "1" + new string('}', 65)), "The document nests deeper than the limit of 64 levels." },
        { "one byte over the size limit", Utf8("\"" + new string('x', Limit - 1) + "\""), $"The document is larger than the limit of {Limit} bytes." },
        { "a truncated two-byte sequence", [.. "{\"a\":\""u8, 0xC3, 0x28, .. "\"}"u8], "The text is not valid UTF-8 at byte 6." },
        { "an overlong encoding of '/'", [.. "{\"a\":\"x"u8, 0xC0, 0xAF, .. "\"}"u8], "The text is not valid UTF-8 at byte 7." },
        { "an encoded surrogate", [.. "[\""u8, 0xED, 0xA0, 0x80, .. "\"]"u8], "The text is not valid UTF-8 at byte 2." },
        { "a lone byte 0xFF", [.. "{}"u8, 0xFF], "The text is not valid UTF-8 at byte 2." },
        { "an escaped lone surrogate", Utf8("{\"a\":\"\\ud800\"}"), "The text is not valid JSON: *" },
        { "an escaped lone surrogate in a key", Utf8("{\"\\udc00\":1}"), "The text is not valid JSON: *" },
        { "a cut document", Utf8("{\"template\":[\"a\",\"b\",\"ht"), "The text is not valid JSON: *" },
        { "two documents", Utf8("{} {}"), "The text is not valid JSON: *" },
    };

    /// <summary>
    /// The byte named is where the bad sequence starts, not where it breaks: in the first UTF-8
    /// case six bytes come before 0xC3, so the reason says 6 although 0x28 at 7 is what spoils it.
    /// The unclosed arrays are refused for their depth, not for the missing brackets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Hostile_bytes_are_refused_with_the_reason(string name, byte[] document, string reason)
    {
        var refusal = Assert.Throws<JsonReadException>(() => JsonValue.Parse(document));
        AssertReason(name, reason, refusal.Message);
    }

    /// <summary>As above, for text; "&lt;D800&gt;" stands for that UTF-16 code unit alone (test data cannot carry it as is).</summary>
    public static TheoryData<string, string, string> RefusedText => new()
    {
        { "an unpaired high surrogate", "{\"a\":\"x<D800>\"}", "The text is not valid Unicode: an unpaired surrogate at character 7." },
        { "an unpaired low surrogate in a key", "{\"<DC00>\":1}", "The text is not valid Unicode: an unpaired surrogate at character 2." },
        { "one character over the size limit", new string(' ', Limit) + "1", $"The document is larger than the limit of {Limit} bytes." },
        { "blanks over the size limit", new string(' ', Limit + 1), $"The document is larger than the limit of {Limit} bytes." },
        { "few characters, too many bytes", "\"" + new string('€', (Limit / 3) + 1) + "\"", $"The document is larger than the limit of {Limit} bytes." },
        { "100,000 nested objects", string.Concat(Enumerable.Repeat("{\"a\":", 100_000)), "The document nests deeper than the limit of 64 levels." },
    };

    /// <summary>
    /// The '€' case has about a third as many characters as the limit, but each takes three bytes:
    /// Limit / 3 + 1 of them already exceed it. Blanks count too, although a short blank text is
    /// accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedText))]
    public void Hostile_text_is_refused_with_the_reason(string name, string document, string reason)
    {
        // The position in the reason is counted after this replacement, in which six characters
        // become one code unit: in {"a":"x<D800>"} seven characters come before it, so it is
        // character 7.
        var text = document.Replace("<D800>", "\uD800", StringComparison.Ordinal).Replace("<DC00>", "\uDC00", StringComparison.Ordinal);
        var refusal = Assert.Throws<JsonReadException>(() => JsonValue.Parse(text));
        AssertReason(name, reason, refusal.Message);
    }

    [Fact]
    public void Text_and_bytes_at_the_limits_are_read()
    {
        // The two quotes take the remaining two bytes, so the document is exactly Limit long as
        // text and as UTF-8.
        var largest = "\"" + new string('x', Limit - 2) + "\"";
        Assert.Equal(Limit - 2, JsonValue.Parse(largest).Text.Length);
        Assert.Equal(Limit - 2, JsonValue.Parse(Utf8(largest)).Text.Length);

        // The number inside the innermost array adds no level, so 64 brackets around it are still
        // allowed. One bracket more is refused.
        var deepest = JsonValue.Parse(Utf8(new string('[', 64) + "7" + new string(']', 64)));
        for (var level = 0; level < 64; level++)
        {
            deepest = deepest[0];
        }

        Assert.Equal(7, deepest.AsInteger());
        Assert.Equal("$" + string.Concat(Enumerable.Repeat("[0]", 64)), deepest.Path);

        // Pairs of surrogates are characters, and a byte-order mark before the bytes is skipped.
        Assert.Equal("😀", JsonValue.Parse("{\"a\":\"😀\"}")["a"].Text);
        Assert.Equal("é", JsonValue.Parse([0xEF, 0xBB, 0xBF, .. Utf8("{\"a\":\"é\"}")])["a"].Text);
        // A document of blanks alone is no error: it reads as an empty one.
        Assert.Equal(0, JsonValue.Parse(" \r\n\t"u8).Count);
    }

    [Fact]
    public void A_long_key_over_many_elements_is_read_in_memory_near_its_size()
    {
        // The text has 100,000 key characters, 10,000 digits, 9,999 commas and 7 other signs,
        // 120,006 in all. The range check makes sure the memory bound below is set against a small
        // document.
        var text = LongKeyOverElements(100_000, 10_000);
        Assert.InRange(text.Length, 110_000, 130_000);

        // The count is kept per thread, so tests running at the same time on other threads do not
        // add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var root = JsonValue.Parse(text);
        var array = root[new string('k', 100_000)];
        long sum = 0;
        // Each element is read, not just the array, because the cost guarded against arises per
        // element. The sum proves that all 10,000 were reached.
        for (var i = 0; i < array.Count; i++)
        {
            sum += array[i].AsInteger();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10_000, sum);

        // A path per element made 2 GB of this document; the document and one value per element take a few MB.
        Assert.True(allocated < 32L * 1024 * 1024, $"reading the document allocated {allocated} bytes");
    }

    [Fact]
    public void The_largest_accepted_document_of_that_shape_reads_and_fails_reads_with_short_messages()
    {
        // 1 MiB: a key of 500,000 characters over 250,000 elements.
        var root = JsonValue.Parse(LongKeyOverElements(500_000, 250_000));
        // The document is 500,000 + 250,000 + 249,999 + 7 = 1,000,006 characters, one byte each.
        var array = root[new string('k', 500_000)];
        Assert.Equal(250_000, array.Count);
        Assert.Equal(1, array[249_999].AsInteger());

        var refusal = Assert.Throws<JsonReadException>(() => array[249_999]["x"]);
        // The path in the message cuts the key to its first 64 characters and an ellipsis but
        // keeps the index, so the message stays short and still tells which element failed.
        Assert.Equal($"$.{new string('k', 64)}…[249999] is an integer, not an object: key \"x\" cannot be read.", refusal.Message);
        // Indexes start at zero, so 250,000 is the first one past the end.
        Assert.Throws<JsonReadException>(() => array[250_000]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public void Many_duplicate_keys_count_once_and_the_last_holds(int distinct)
    {
        const int members = 50_000;
        // The keys repeat in a cycle and each value is its member's position. With 3 distinct keys
        // the last values are k0 = 49,998, k1 = 49,999 and k2 = 49,997.
        var root = JsonValue.Parse("{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"k{i % distinct}\":{i}")) + "}");

        var keys = Enumerable.Range(0, distinct).Select(k => $"k{k}").ToArray();
        // A key keeps the place of its first appearance although its value comes from the last
        // one.
        Assert.Equal(keys, root.Keys);
        Assert.Equal(distinct, root.Count);
        foreach (var k in new[] { 0, distinct / 2, distinct - 1 })
        {
            Assert.Equal(Enumerable.Range(0, members).Last(i => i % distinct == k), root[$"k{k}"].AsInteger());
        }

        // Writing the tree out gives each key once, with its last value; the members that were
        // overridden do not come back.
        var expected = "{" + string.Join(",", keys.Select((key, k) => $"\"{key}\":{Enumerable.Range(0, members).Last(i => i % distinct == k)}")) + "}";
        Assert.Equal(expected, root.ToString());
    }

    private static void AssertReason(string name, string expected, string actual)
    {
        if (expected.EndsWith('*'))
        {
            // The star stands for the parser's own words, which are not compared. The length check
            // demands that some follow the fixed beginning; the name tells which row failed.
            Assert.True(actual.StartsWith(expected[..^1], StringComparison.Ordinal) && actual.Length > expected.Length, $"{name}: {actual}");
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }
}
