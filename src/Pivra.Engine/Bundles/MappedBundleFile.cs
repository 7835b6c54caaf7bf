using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Pivra.Engine;

/// <summary>
/// A cached bundle file mapped read-only into memory, so that the archive is read and raw textures are
/// uploaded from the file's pages without a copy. Textures taken from it keep it alive through their
/// <see cref="Memory{T}"/>; the mapping is released once the last of them is collected. The store replaces
/// files by renaming, never by rewriting them in place, so a mapped file keeps its bytes while it is viewed.
/// </summary>
internal sealed unsafe class MappedBundleFile : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private readonly int _length;
    private int _released;

    private MappedBundleFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        _length = length;
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _start = pointer + view.PointerOffset;
    }

    // The mapping is released once nothing views it any more: a texture reads its span only while it holds
    // the texture (and so this), and the upload keeps the texture alive across the native call.
#pragma warning disable CA2015
    ~MappedBundleFile() => Dispose(false);
#pragma warning restore CA2015

    /// <summary>Maps <paramref name="path"/>; a file that is empty or larger than <paramref name="maxBytes"/> is refused before it is mapped.</summary>
    public static MappedBundleFile Open(string path, long maxBytes)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1);
        MemoryMappedFile? file = null;
        try
        {
            var length = stream.Length;
            if (length == 0)
            {
                throw new BundleFormatException("not a zip archive (the file is empty)");
            }

            if (length > Math.Min(maxBytes, Array.MaxLength))
            {
                throw new BundleFormatException($"the file holds {length} bytes, more than the limit of {Math.Min(maxBytes, Array.MaxLength)}");
            }

            file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new MappedBundleFile(file, view, (int)length);
        }
        catch
        {
            if (file is null)
            {
                stream.Dispose();
            }
            else
            {
                file.Dispose();
            }

            throw;
        }
    }

    public int Length => _length;

    public override Span<byte> GetSpan() => new(_start, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_start + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        if (disposing)
        {
            _view.Dispose();
            _file.Dispose();
            GC.SuppressFinalize(this);
        }
    }
}
