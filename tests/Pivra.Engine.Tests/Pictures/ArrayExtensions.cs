namespace Pivra.Engine.Tests.Pictures;

public static class ArrayExtensions
{
    /// <summary>Changes the array in place and hands it on (for tables of cases).</summary>
    public static byte[] Also(this byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }
}
