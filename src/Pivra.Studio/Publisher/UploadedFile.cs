namespace Pivra.Studio.Publisher;

/// <summary>A file field of a form, read whole into a temporary file.</summary>
public sealed record UploadedFile(string Field, string FileName, string TemporaryPath, long Length);
