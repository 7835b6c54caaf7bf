using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Pivra.Studio.WebHosting;

/// <summary>
/// Hosted files: only regular files whose real location, after every link is followed, lies inside the
/// web root. A link that leads out of it, a pipe or a device is answered as not found.
/// </summary>
public sealed class ConfinedFileProvider : IFileProvider
{
    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public ConfinedFileProvider(string root)
    {
        var full = Path.GetFullPath(root);
        // The provider refuses ".." and absolute paths and hides dot-files; the checks below add the links.
        _inner = new PhysicalFileProvider(full);
        _realRoot = (NativeFiles.RealPath(full) ?? full).TrimEnd('/') + "/";
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // "file.txt/" names a directory that is not there.
        if (subpath.EndsWith('/') || subpath.EndsWith('\\'))
        {
            return new NotFoundFileInfo(subpath);
        }

        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null)
        {
            return new NotFoundFileInfo(subpath);
        }

        var real = NativeFiles.RealPath(info.PhysicalPath);
        if (real is null || !real.StartsWith(_realRoot, StringComparison.Ordinal) || !NativeFiles.IsRegularFile(real))
        {
            return new NotFoundFileInfo(subpath);
        }

        // Served from the resolved path, not through the links that led to it.
        return new PhysicalFileInfo(new FileInfo(real));
    }

    /// <summary>Directories are never listed.</summary>
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
