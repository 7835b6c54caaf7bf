namespace Pivra.Studio.Publisher;

/// <summary>Failed sign-ins of one address since the start of its window; changed under its own lock.</summary>
internal sealed class SignInFailures(DateTimeOffset first)
{
    public DateTimeOffset First { get; set; } = first;

    public int Count { get; set; }
}
