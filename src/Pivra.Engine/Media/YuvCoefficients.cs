namespace Pivra.Engine;

/// <summary>
/// The numbers that turn one YUV sample into RGB: R = (Y − YOffset)·YScale + (V − 128)·Rv,
/// G = (Y − YOffset)·YScale − (U − 128)·Gu − (V − 128)·Gv, B = (Y − YOffset)·YScale + (U − 128)·Bu,
/// all in 0..255. The CPU converter and the GPU shader both take them from here, so the two agree.
/// </summary>
internal readonly record struct YuvCoefficients(double YOffset, double YScale, double Rv, double Gu, double Gv, double Bu)
{
    public static YuvCoefficients For(YuvMatrix matrix, bool fullRange)
    {
        var (kr, kb) = matrix switch
        {
            YuvMatrix.Bt709 => (0.2126, 0.0722),
            YuvMatrix.Bt2020 => (0.2627, 0.0593),
            _ => (0.299, 0.114),
        };
        var kg = 1 - kr - kb;

        // Limited range puts luma in 16..235 and chroma in 16..240.
        var cScale = fullRange ? 1.0 : 255.0 / 224.0;
        return new YuvCoefficients(
            fullRange ? 0 : 16,
            fullRange ? 1.0 : 255.0 / 219.0,
            2 * (1 - kr) * cScale,
            2 * kb * (1 - kb) / kg * cScale,
            2 * kr * (1 - kr) / kg * cScale,
            2 * (1 - kb) * cScale);
    }
}
