namespace Pivra.Studio.Seeding;

/// <summary>The named demo content folder holds no demo content the server can publish.</summary>
public sealed class DemoContentException : Exception
{
    public DemoContentException(string message)
        : base(message)
    {
    }
}
