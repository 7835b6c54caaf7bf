/*
 * Runs WindowButtonEvents.ReadSymbols over the bytes of the shipped libraylib.so: whole, cut
 * short, and with header fields overwritten. Library reads the file again for each case, so damage
 * done to one array does not reach the next. Damaged input may yield all three names or none, but
 * not a part of them.
 */
using Pivra.Engine.Native;

namespace Pivra.Engine.Tests.Inputs;

/// <summary>The window library's entry points are read from the drawing library's symbol table; a damaged file finds none and throws nothing.</summary>
public sealed class SymbolTableTests
{
    private static readonly string[] Names = ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow"];

    private static byte[] Library() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    [Fact]
    public void The_shipped_library_names_the_entry_points()
    {
        var found = WindowButtonEvents.ReadSymbols(Library(), Names);
        Assert.Equal(Names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(4096)]
    [InlineData(-64)]
    [InlineData(-1)]
    public void A_truncated_file_finds_nothing_or_what_is_intact(int cut)
    {
        var bytes = Library();
        // A negative cut counts from the end: -64 keeps all but the last 64 bytes.
        var kept = bytes.AsSpan(0, cut >= 0 ? cut : bytes.Length + cut);
        var found = WindowButtonEvents.ReadSymbols(kept, Names);
        Assert.True(found.Count is 0 or 3);
    }

    [Theory]
    [InlineData(0x28)] // section headers' offset
    [InlineData(0x3A)] // section header size
    [InlineData(0x3C)] // section count
    public void A_damaged_header_field_throws_nothing(int field)
    {
        var bytes = Library();
        // Two bytes cover the whole size or count field, which becomes 65535, but only the low end
        // of the eight-byte offset.
        bytes.AsSpan(field, 2).Fill(0xFF);
        var found = WindowButtonEvents.ReadSymbols(bytes, Names);
        Assert.True(found.Count is 0 or 3);
    }
}
