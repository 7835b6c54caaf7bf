using System.Buffers;
using System.IO.Compression;
using Pivra.Engine.Pictures;

namespace Pivra.Engine;

/// <summary>
/// Reads a bundle's zip container into memory under the limits, refusing entries outside the archive
/// root. Textures are made ready here (stored raw ones left where they lie in the bundle's bytes,
/// compressed raw ones read straight into their pixel buffer, PNG/JPEG decoded in parallel), so nothing
/// heavy is left for the main thread. Other entries are viewed where they lie when stored, and inflated
/// into pooled buffers when compressed: an opening allocates no large array of its own for them, which
/// would go to the large-object heap and bring on full collections.
/// </summary>
internal sealed class BundleArchive
{
    /// <summary>How many first bytes of a stored entry are compared with what the archive reader gives before the entry is viewed in place.</summary>
    private const int HeadSize = 16;

    /// <summary>
    /// Entries up to this size are inflated into pooled buffers; a larger one (rare: a big model) gets an array of
    /// its own, so that the pool never keeps a huge buffer alive for one odd bundle.
    /// </summary>
    private const int MaxPooledEntry = 16 << 20;

    private readonly List<byte[]> _rented;
    private Task _pixels = Task.CompletedTask;

    /// <summary>The decoded bytes left for pictures the bundle's models carry.</summary>
    public PictureBudget Pictures { get; private init; } = new(PictureLimits.Default);

    private BundleArchive(Dictionary<string, ReadOnlyMemory<byte>> files, Dictionary<string, Texture> textures, List<byte[]> rented)
    {
        Files = files;
        Textures = textures;
        _rented = rented;
    }

    /// <summary>Entries other than textures; valid until <see cref="ReturnBuffers"/>.</summary>
    public Dictionary<string, ReadOnlyMemory<byte>> Files { get; }

    /// <summary>Every texture, sized; raw ones may still be receiving their pixels until <see cref="WaitForPixels"/>.</summary>
    public Dictionary<string, Texture> Textures { get; }

    /// <summary>
    /// For a bundle refused meanwhile: the copy is left to finish, its failure, if any, is not reported, and
    /// then <paramref name="source"/> (the mapping the copy reads) is released.
    /// </summary>
    public void Abandon(IDisposable? source) => _pixels.ContinueWith(
        t =>
        {
            _ = t.Exception;
            source?.Dispose();
        },
        TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>
    /// Gives the buffers of inflated entries back to the pool and forgets the entries. Only once nothing reads
    /// them any more: everything made from an entry (templates, materials, animators, models) is made while
    /// the bundle opens, and callers outside the bundle get copies.
    /// </summary>
    public void ReturnBuffers()
    {
        Files.Clear();
        Return(_rented);
    }

    private static void Return(List<byte[]> buffers)
    {
        foreach (var buffer in buffers)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        buffers.Clear();
    }

    /// <summary>Waits for the raw pixels copied in the background while the templates were read.</summary>
    public void WaitForPixels()
    {
        try
        {
            _pixels.GetAwaiter().GetResult();
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"damaged archive: {e.Message}");
        }
    }

    public static BundleArchive Read(ReadOnlyMemory<byte> data)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(PinnedMemoryStream.Open(data), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new BundleFormatException("not a zip archive");
        }

        using (zip)
        {
            try
            {
                return ReadEntries(zip, data);
            }
            catch (InvalidDataException e)
            {
                throw new BundleFormatException($"damaged archive: {e.Message}");
            }
        }
    }

    private static BundleArchive ReadEntries(ZipArchive zip, ReadOnlyMemory<byte> data)
    {
        if (zip.Entries.Count > BundleLimits.MaxEntries)
        {
            throw new BundleFormatException($"{zip.Entries.Count} entries, more than the limit of {BundleLimits.MaxEntries}");
        }

        var files = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        var rented = new List<byte[]>();
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var encoded = new List<(string Entry, ReadOnlyMemory<byte> Data)>();
        var pictureBuffers = new List<byte[]>();
        var raw = new List<(string Entry, byte[] Pixels)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var budget = BundleLimits.MaxUnpackedBytes;
        var stored = StoredEntries.DataOffsets(data.Span, zip.Entries.Count);
        Span<byte> head = stackalloc byte[HeadSize];
        for (var index = 0; index < zip.Entries.Count; index++)
        {
            var entry = zip.Entries[index];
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
                var header = head[..BundleTextures.RawHeaderSize];
                var got = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
                if (got == header.Length && BundleTextures.TryReadRawHeader(header, out var width, out var height))
                {
                    BundleTextures.CheckSize(width, height, name);
                    if (entry.Length != header.Length + ((long)width * height * 4))
                    {
                        throw new BundleFormatException($"texture '{name}' holds {entry.Length - header.Length} pixel bytes for {width} x {height}");
                    }

                    var size = Take(ref budget, (long)width * height * 4, name);
                    if (StoredAt(stored, index, entry, data.Span, header) is { } start)
                    {
                        // Stored pixels are used where they lie in the bundle's bytes (or the mapped file): nothing to copy.
                        var viewed = data.Slice(start + header.Length, size);
                        Touch(viewed.Span);
                        textures[name] = new Texture(width, height, viewed) { Name = name };
                        continue;
                    }

                    var pixels = GC.AllocateUninitializedArray<byte>(size);
                    raw.Add((name, pixels));
                    textures[name] = new Texture(width, height, pixels) { Name = name };
                }
                else
                {
                    // Read whole into a pooled buffer, given back once every picture is decoded.
                    var encodedLength = Take(ref budget, Math.Max(got, entry.Length), name);
                    encoded.Add((name, ReadRest(stream, header[..got], encodedLength, name, pictureBuffers)));
                }

                continue;
            }

            var length = Take(ref budget, Math.Max(0, entry.Length), name);
            var first = head[..stream.ReadAtLeast(head[..Math.Min(HeadSize, length)], Math.Min(HeadSize, length), throwOnEndOfStream: true)];
            files[name] = StoredAt(stored, index, entry, data.Span, first) is { } at
                ? data.Slice(at, length)
                : ReadRest(stream, first, length, name, rented);
        }

        // Decoded pictures count against the same budget as the unpacked bytes: a small PNG can claim a huge size.
        Texture[] decoded;
        try
        {
            foreach (var (entry, picture) in encoded)
            {
                var info = BundleTextures.Probe(picture.Span, entry, PictureLimits.Default);
                Take(ref budget, info.DecodedBytes, entry);
            }

            decoded = DecodeAll(encoded);
        }
        finally
        {
            Return(pictureBuffers);
        }

        for (var i = 0; i < encoded.Count; i++)
        {
            textures[encoded[i].Entry] = decoded[i];
        }

        // What is left of the budget is what pictures inside models may still decode to.
        return new BundleArchive(files, textures, rented) { _pixels = CopyPixels(data, raw), Pictures = new PictureBudget(PictureLimits.Default.WithBudget(budget)) };
    }

    /// <summary>
    /// Decodes the encoded textures on several workers. A refusal is thrown as itself, not wrapped, so the
    /// log names the texture and the reason.
    /// </summary>
    private static Texture[] DecodeAll(List<(string Entry, ReadOnlyMemory<byte> Data)> encoded)
    {
        var decoded = new Texture[encoded.Count];
        try
        {
            Parallel.For(0, encoded.Count, i => decoded[i] = BundleTextures.Decode(encoded[i].Data.Span, encoded[i].Entry));
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is BundleFormatException) is { } refusal)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(refusal);
        }

        return decoded;
    }

    /// <summary>
    /// Copies raw pixels into their buffers on several workers, each with its own reader of the archive,
    /// while the caller goes on to read the templates: the bulk of a large bundle is this copy.
    /// </summary>
    private static Task CopyPixels(ReadOnlyMemory<byte> data, List<(string Entry, byte[] Pixels)> raw)
    {
        if (raw.Count == 0)
        {
            return Task.CompletedTask;
        }

        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Min(raw.Count, 8));
        var shares = Enumerable.Range(0, workers).Select(_ => new List<(string, byte[])>()).ToArray();
        var loads = new long[workers];
        foreach (var item in raw.OrderByDescending(r => r.Pixels.Length))
        {
            var lightest = Array.IndexOf(loads, loads.Min());
            shares[lightest].Add(item);
            loads[lightest] += item.Pixels.Length;
        }

        return Task.WhenAll(shares.Select(share => Task.Run(() =>
        {
            using var zip = new ZipArchive(PinnedMemoryStream.Open(data), ZipArchiveMode.Read);
            Span<byte> header = stackalloc byte[BundleTextures.RawHeaderSize];
            foreach (var (entry, pixels) in share)
            {
                using var stream = zip.GetEntry(entry)!.Open();
                stream.ReadExactly(header);
                stream.ReadExactly(pixels);
                ExpectEnd(stream, entry);
            }
        })));
    }

    /// <summary>
    /// Where a stored entry's data starts in <paramref name="data"/>, when the directory read by
    /// <see cref="StoredEntries"/> agrees with the archive reader on its sizes and first bytes; else null.
    /// </summary>
    private static int? StoredAt(long[]? stored, int index, ZipArchiveEntry entry, ReadOnlySpan<byte> data, ReadOnlySpan<byte> first)
    {
        if (stored is null || stored[index] < 0 || entry.CompressedLength != entry.Length || stored[index] > data.Length - entry.Length
            || !data.Slice((int)stored[index], first.Length).SequenceEqual(first))
        {
            return null;
        }

        return (int)stored[index];
    }

    /// <summary>
    /// Reads one byte of every page, so that pages of a mapped file not yet in memory are read from the disk
    /// here, off the main thread, rather than while the texture is uploaded in a frame.
    /// </summary>
    private static void Touch(ReadOnlySpan<byte> pixels)
    {
        var sum = 0;
        for (var i = 0; i < pixels.Length; i += 4096)
        {
            sum += pixels[i];
        }

        GC.KeepAlive(sum);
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

    /// <summary>
    /// Reads an entry of <paramref name="length"/> bytes whose <paramref name="first"/> bytes are read already: into a
    /// pooled buffer, listed in <paramref name="rented"/>, or into an array of its own when it is large.
    /// </summary>
    private static ReadOnlyMemory<byte> ReadRest(Stream stream, ReadOnlySpan<byte> first, int length, string name, List<byte[]> rented)
    {
        byte[] buffer;
        if (length <= MaxPooledEntry)
        {
            buffer = ArrayPool<byte>.Shared.Rent(length);
            rented.Add(buffer);
        }
        else
        {
            buffer = GC.AllocateUninitializedArray<byte>(length);
        }

        first.CopyTo(buffer);
        stream.ReadExactly(buffer.AsSpan(first.Length, length - first.Length));
        ExpectEnd(stream, name);
        return buffer.AsMemory(0, length);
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
