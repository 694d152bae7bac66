namespace ThreeTapes.Engine.Video;

/// <summary>The two YCbCr matrices clips are made with: standard definition's and high definition's.</summary>
public enum ColourMatrix
{
    Bt601,
    Bt709,
}

/// <summary>
/// How a clip's YCbCr values become RGB: its matrix and whether its values use the whole 0-255 range ("full",
/// as from a camera's JPEGs) or the broadcast range (luma 16-235, chroma 16-240), which every encoder makes by
/// default. A clip that does not say is read as ffmpeg and libVLC read it: BT.601, broadcast range.
/// </summary>
public readonly record struct ClipColours(ColourMatrix Matrix, bool FullRange)
{
    public static readonly ClipColours Default = new(ColourMatrix.Bt601, false);

    /// <summary>From the codes of a Matroska Colour element (ITU-T H.273: matrix 1 is BT.709; 5 and 6 are BT.601;
    /// range 2 is full). Codes the game has no conversion for (BT.2020, unspecified) keep the default matrix.</summary>
    public static ClipColours From(ulong matrixCode, ulong rangeCode) =>
        new(matrixCode == 1 ? ColourMatrix.Bt709 : ColourMatrix.Bt601, rangeCode == 2);

    /// <summary>The luma weights of red and blue (green's is what is left).</summary>
    public (float Red, float Blue) LumaWeights => Matrix == ColourMatrix.Bt709 ? (0.2126f, 0.0722f) : (0.299f, 0.114f);

    /// <summary>The conversion as one affine map of bytes: R = Luma * (Y - LumaZero) + RedFromV * (V - 128), and so on.
    /// The shader and the fallback on the processor both use it, so the two paths give the same colours.</summary>
    public YuvToRgb Conversion
    {
        get
        {
            var (kr, kb) = LumaWeights;
            var kg = 1 - kr - kb;
            var luma = FullRange ? 1f : 255f / 219f;
            var chroma = FullRange ? 1f : 255f / 224f;
            return new YuvToRgb(
                Luma: luma,
                LumaZero: FullRange ? 0 : 16,
                RedFromV: 2 * (1 - kr) * chroma,
                GreenFromU: -2 * kb * (1 - kb) / kg * chroma,
                GreenFromV: -2 * kr * (1 - kr) / kg * chroma,
                BlueFromU: 2 * (1 - kb) * chroma);
        }
    }
}

/// <summary>YCbCr bytes to RGB bytes (before clamping to 0-255); chroma is centred on 128.</summary>
public readonly record struct YuvToRgb(float Luma, float LumaZero, float RedFromV, float GreenFromU, float GreenFromV, float BlueFromU);
