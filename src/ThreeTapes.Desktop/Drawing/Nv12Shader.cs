using Raylib_cs;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Turns a clip's two NV12 planes (a luma texture and a half-size texture of U and V) into colours while the frame is
/// drawn, with the clip's own matrix and range. Made once, with the window's GL context; where the driver cannot
/// compile it (no GLSL 3.30) <see cref="TryMake"/> gives null and the frames are converted on the processor instead.
/// </summary>
internal sealed class Nv12Shader : IDisposable
{
    // The luma plane is the texture drawn (unit 0, raylib's texture0); the chroma plane rides beside it. The
    // chroma texture is a grey-and-alpha one to raylib: its U reads as red, its V as alpha.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D chroma;
        uniform vec2 luma;
        uniform vec4 fromUV;
        out vec4 finalColor;
        void main()
        {
            float y = (texture(texture0, fragTexCoord).r - luma.y) * luma.x;
            vec2 uv = texture(chroma, fragTexCoord).ra - vec2(128.0 / 255.0);
            finalColor = vec4(y + fromUV.x * uv.y, y + fromUV.y * uv.x + fromUV.z * uv.y, y + fromUV.w * uv.x, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _chroma;
    private readonly int _luma;
    private readonly int _fromUv;
    private ClipColours? _set;

    private Nv12Shader(Shader shader)
    {
        _shader = shader;
        _chroma = Raylib.GetShaderLocation(shader, "chroma");
        _luma = Raylib.GetShaderLocation(shader, "luma");
        _fromUv = Raylib.GetShaderLocation(shader, "fromUV");
    }

    /// <summary>The shader, or null where it cannot be made on this driver.</summary>
    public static Nv12Shader? TryMake()
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var made = new Nv12Shader(shader);
        if (made._chroma >= 0 && made._luma >= 0 && made._fromUv >= 0) return made;
        made.Dispose();
        return null;
    }

    /// <summary>Draws the luma texture through the shader; the caller has flushed the batch and set the blending.</summary>
    public void Draw(Texture2D luma, Texture2D chroma, ClipColours colours, Rectangle source, Rectangle target)
    {
        Raylib.BeginShaderMode(_shader);
        if (_set != colours)
        {
            var map = colours.Conversion;
            Raylib.SetShaderValue(_shader, _luma, new System.Numerics.Vector2(map.Luma, map.LumaZero / 255f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _fromUv, new System.Numerics.Vector4(map.RedFromV, map.GreenFromU, map.GreenFromV, map.BlueFromU),
                ShaderUniformDataType.Vec4);
            _set = colours;
        }
        Raylib.SetShaderValueTexture(_shader, _chroma, chroma); // bound for this draw's batch only
        Raylib.DrawTexturePro(luma, source, target, System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
