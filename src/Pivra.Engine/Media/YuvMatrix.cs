namespace Pivra.Engine;

/// <summary>The colour matrix a video's YUV samples were made with (BT.601 when the file does not say).</summary>
internal enum YuvMatrix
{
    Bt601,
    Bt709,
    Bt2020,
}
