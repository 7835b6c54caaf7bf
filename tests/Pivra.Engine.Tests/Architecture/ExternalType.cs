namespace Pivra.Engine.Tests.Architecture;

/// <summary>A type of another assembly, by that assembly's simple name and the type's full name.</summary>
internal readonly record struct ExternalType(string Assembly, string FullName)
{
    public override string ToString() => $"{FullName} [{Assembly}]";
}
