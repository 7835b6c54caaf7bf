namespace Pivra.Studio.Publisher;

/// <summary>
/// Checks an uploaded content bundle with the rules the app opens bundles by; returns why it is refused,
/// or null when the app would open it and find the template named <paramref name="fileName"/>.
/// The server does not carry the app's bundle reader itself, so its host supplies the check.
/// </summary>
public delegate string? PublisherBundleCheck(byte[] bundle, string fileName);
