namespace Pivra.Content.Demo;

/// <summary>Packs a glTF document and its binary buffer into one .glb file.</summary>
public static class GlbContainer
{
    /// <summary>The .glb container: header, then the JSON chunk (space-padded) and the binary chunk (zero-padded).</summary>
    public static byte[] Write(byte[] json, byte[] bin)
    {
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + binPadded.Length));
        w.Write((uint)jsonPadded.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonPadded);
        w.Write((uint)binPadded.Length);
        w.Write(0x004E4942u);
        w.Write(binPadded);
        w.Flush();
        return output.ToArray();
    }

    private static byte[] Pad(byte[] data, byte fill)
    {
        var padded = new byte[(data.Length + 3) & ~3];
        Array.Fill(padded, fill);
        data.CopyTo(padded, 0);
        return padded;
    }
}
