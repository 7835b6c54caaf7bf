using System.Text;
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>JSON entries whose bytes are not UTF-8 are refused as format errors naming the entry.</summary>
public sealed class BundleTextEncodingTests
{
    // 0x81 cannot start a UTF-8 sequence; the JSON reader accepts it until the text holding it is read.
    private static byte[] Broken(string json) => [.. Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'~' ? (byte)0x81 : b)];

    [Theory]
    [InlineData("materials/dark.json", "{\"n~me\": \"dark\"}", "materials/dark.json is not UTF-8 text")]
    [InlineData("materials/dark.json", "{\"name\": \"d~rk\"}", "materials/dark.json is not UTF-8 text")]
    [InlineData("animators/menu.json", "{\"defaultState\": \"Id~e\", \"states\": []}", "animator 'animators/menu.json' is not UTF-8 text")]
    public void An_entry_that_is_not_utf8_refuses_the_bundle(string entry, string json, string reason)
    {
        using var t = new TestWorld();
        var fields = entry.StartsWith("materials/", StringComparison.Ordinal)
            ? Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = entry })
            : Component("Animator", new JsonObject { ["Controller"] = entry });
        var data = WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(fields))))
            .Entry(entry, Broken(json))
            .Build();

        Assert.Null(BundleSteps.Open(t, data));

        Assert.Contains(t.LogSink.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(t.LogSink.Messages, m => m.Contains("unexpected failure", StringComparison.Ordinal));
    }
}
