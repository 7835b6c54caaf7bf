namespace Pivra.Testing;

/// <summary>The ways <see cref="FaultServer"/> can answer.</summary>
public enum Fault
{
    /// <summary>The whole payload with its Content-Length.</summary>
    None,

    /// <summary>Half the payload, no length, then the connection closes.</summary>
    CutWithoutLength,

    /// <summary>The payload's length announced, half of it sent, then the connection closes.</summary>
    CutWithLength,

    /// <summary>Half the payload's length announced, the whole payload sent.</summary>
    ShortLength,

    /// <summary>A 200 sign-in page served as text/html.</summary>
    PortalPage,

    /// <summary>A 200 sign-in page served as application/octet-stream.</summary>
    UntypedPortalPage,

    /// <summary>The payload gzip-compressed with Content-Encoding: gzip, though nobody asked for it.</summary>
    GzipBody,

    /// <summary>A 302 to itself, for ever.</summary>
    RedirectLoop,

    /// <summary>Chunks of the payload without end, until the client goes away.</summary>
    EndlessBody,

    /// <summary>The payload's length announced, a little sent, then nothing until the client goes away.</summary>
    Stall,
}
