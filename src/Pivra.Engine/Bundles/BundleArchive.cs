using System.IO.Compression;

namespace Pivra.Engine;

/// <summary>
/// Reads a bundle's zip container into memory under the limits, refusing entries outside the archive
/// root. Textures are made ready here (raw ones read straight into their pixel buffer, PNG/JPEG decoded
/// in parallel), so nothing heavy is left for the main thread.
/// </summary>
internal sealed class BundleArchive
{
    private BundleArchive(Dictionary<string, byte[]> files, Dictionary<string, Texture> textures)
    {
        Files = files;
        Textures = textures;
    }

    public Dictionary<string, byte[]> Files { get; }

    public Dictionary<string, Texture> Textures { get; }

    public static BundleArchive Read(byte[] data)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new BundleFormatException("not a zip archive");
        }

        using (zip)
        {
            try
            {
                return ReadEntries(zip);
            }
            catch (InvalidDataException e)
            {
                throw new BundleFormatException($"damaged archive: {e.Message}");
            }
        }
    }

    private static BundleArchive ReadEntries(ZipArchive zip)
    {
        if (zip.Entries.Count > BundleLimits.MaxEntries)
        {
            throw new BundleFormatException($"{zip.Entries.Count} entries, more than the limit of {BundleLimits.MaxEntries}");
        }

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var encoded = new List<(string Entry, byte[] Data)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var budget = BundleLimits.MaxUnpackedBytes;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            var isDirectory = name.EndsWith('/');
            CheckEntryName(isDirectory ? name[..^1] : name);
            if (!seen.Add(name))
            {
                throw new BundleFormatException($"entry '{name}' appears twice");
            }

            if (isDirectory)
            {
                continue;
            }

            using var stream = entry.Open();
            if (BundleTextures.IsTextureEntry(name))
            {
                var header = new byte[BundleTextures.RawHeaderSize];
                var got = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
                if (got == header.Length && BundleTextures.TryReadRawHeader(header, out var width, out var height))
                {
                    BundleTextures.CheckSize(width, height, name);
                    var pixels = new byte[Take(ref budget, (long)width * height * 4, name)];
                    stream.ReadExactly(pixels);
                    ExpectEnd(stream, name);
                    textures[name] = new Texture(width, height, pixels) { Name = name };
                }
                else
                {
                    Take(ref budget, got, name);
                    var rest = ReadAll(stream, entry.Length - got, ref budget, name);
                    encoded.Add((name, [.. header.AsSpan(0, got), .. rest]));
                }

                continue;
            }

            files[name] = ReadAll(stream, entry.Length, ref budget, name);
        }

        // Decoded pictures count against the same budget as the unpacked bytes: a small PNG can claim a huge size.
        foreach (var (entry, data) in encoded)
        {
            if (StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, writable: false)) is { } info)
            {
                BundleTextures.CheckSize(info.Width, info.Height, entry);
                Take(ref budget, (long)info.Width * info.Height * 4, entry);
            }
        }

        var decoded = new Texture[encoded.Count];
        Parallel.For(0, encoded.Count, i => decoded[i] = BundleTextures.Decode(encoded[i].Data, encoded[i].Entry));
        for (var i = 0; i < encoded.Count; i++)
        {
            textures[encoded[i].Entry] = decoded[i];
        }

        return new BundleArchive(files, textures);
    }

    /// <summary>Entry names are relative paths of plain segments: no root, drive, "..", "." or backslash.</summary>
    internal static void CheckEntryName(string name)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || (name.Length > 1 && name[1] == ':'))
        {
            throw new BundleFormatException($"entry '{name}' lies outside the archive root");
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                throw new BundleFormatException($"entry '{name}' lies outside the archive root");
            }

            if (segment.Length == 0 || segment == "." || segment.Any(char.IsControl))
            {
                throw new BundleFormatException($"entry '{name}' has a malformed name");
            }
        }
    }

    private static byte[] ReadAll(Stream stream, long declared, ref long budget, string name)
    {
        var buffer = new byte[Take(ref budget, Math.Max(0, declared), name)];
        stream.ReadExactly(buffer);
        ExpectEnd(stream, name);
        return buffer;
    }

    private static void ExpectEnd(Stream stream, string name)
    {
        Span<byte> one = stackalloc byte[1];
        if (stream.Read(one) != 0)
        {
            throw new BundleFormatException($"entry '{name}' holds more than it declares");
        }
    }

    private static int Take(ref long budget, long bytes, string name)
    {
        if (bytes > budget || bytes > Array.MaxLength)
        {
            throw new BundleFormatException($"unpacked size over the limit of {BundleLimits.MaxUnpackedBytes} bytes (at '{name}')");
        }

        budget -= bytes;
        return (int)bytes;
    }
}
