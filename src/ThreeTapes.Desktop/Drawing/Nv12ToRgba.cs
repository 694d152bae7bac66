using ThreeTapes.Desktop.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// The processor's conversion of an NV12 frame to RGBA, for drivers where <see cref="Nv12Shader"/> cannot be made: the
/// same map of the clip's colours as the shader's, in fixed point, one chroma pair per 2x2 block of pixels.
/// </summary>
internal static class Nv12ToRgba
{
    private const int Shift = 16;
    private const int Half = 1 << (Shift - 1);

    public static unsafe void Convert(in VideoFrame frame, byte* rgba)
    {
        var map = frame.Colours.Conversion;
        int Fixed(float value) => (int)MathF.Round(value * (1 << Shift));
        var luma = Fixed(map.Luma);
        var zero = (int)map.LumaZero;
        var (rv, gu, gv, bu) = (Fixed(map.RedFromV), Fixed(map.GreenFromU), Fixed(map.GreenFromV), Fixed(map.BlueFromU));
        var (width, height) = (frame.Width, frame.Height);
        for (var row = 0; row < height; row++)
        {
            var y = (byte*)frame.Pixels + (long)row * frame.Pitch;
            var uv = (byte*)frame.Chroma + (long)(row / 2) * frame.ChromaPitch;
            var output = rgba + (long)row * width * 4;
            for (var x = 0; x < width; x++)
            {
                var u = uv[x & ~1] - 128;
                var v = uv[x | 1] - 128;
                var l = (y[x] - zero) * luma + Half;
                output[0] = Clamp(l + rv * v);
                output[1] = Clamp(l + gu * u + gv * v);
                output[2] = Clamp(l + bu * u);
                output[3] = 255;
                output += 4;
            }
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value >> Shift, 0, 255);
}
