using Pivra.Engine;

namespace Pivra.Testing;

/// <summary>The error each fault of <see cref="FaultServer"/> gets from a web request bounded at some size.</summary>
public static class FaultRefusals
{
    /// <summary>Every fault the transfer itself refuses; a short announced length is not among them (the transport cannot see it).</summary>
    public static IEnumerable<(Fault Fault, string Error)> OfTransport(long payloadLength, long bound) =>
    [
        (Fault.CutWithoutLength, WebRequest.UnknownLengthError),
        (Fault.CutWithLength, WebRequest.CutShortError(payloadLength / 2, payloadLength)),
        (Fault.PortalPage, WebRequest.WebPageError),
        (Fault.UntypedPortalPage, WebRequest.WebPageError),
        (Fault.GzipBody, WebRequest.EncodingError("gzip")),
        (Fault.RedirectLoop, WebRequest.RedirectError + ": HTTP/1.1 302 Found"),
        (Fault.EndlessBody, WebRequest.TooLargeError(bound)),
        (Fault.Stall, "Request timeout"),
    ];
}
