using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// The GL program that shows YUV planes as RGB: luma sampled as the texture is (its filter), chroma by the
/// nearest sample (the rule of <see cref="Yuv420"/>), then the matrix of <see cref="YuvToRgb"/>. Compiled on first use
/// (the window's context exists by then). Render step only.
/// </summary>
internal sealed class GlYuvProgram : IDisposable
{
    // raylib's default vertex shader hands on the texture coordinate and the vertex colour (the tint).
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 toR;
        uniform vec4 toG;
        uniform vec4 toB;
        uniform float turned;
        out vec4 finalColor;
        void main()
        {
            // Planes whose rows are top first are sampled upside down (for even heights every row maps exactly).
            vec2 at = vec2(fragTexCoord.x, mix(fragTexCoord.y, 1.0 - fragTexCoord.y, turned));
            // The chroma planes sample their nearest texel (set when they are made).
            vec4 yuv = vec4(texture(texture0, at).r, texture(planeU, at).r, texture(planeV, at).r, 1.0);
            vec3 rgb = vec3(dot(toR, yuv), dot(toG, yuv), dot(toB, yuv));
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor;
        }
        """;

    Raylib_cs.Shader shader_;
    int locU_, locV_, locR_, locG_, locB_, locTurned_;
    bool loaded_;

    /// <summary>Draws that follow, until <see cref="End"/>, show the planes (their luma texture is the one drawn).</summary>
    internal void Begin(GlYuvPlanes planes)
    {
        Load();
        Raylib.BeginShaderMode(shader_);
        Raylib.SetShaderValueTexture(shader_, locU_, planes.U);
        Raylib.SetShaderValueTexture(shader_, locV_, planes.V);
        var (r, g, b) = YuvToRgb.Rows(planes.Matrix);
        Raylib.SetShaderValue(shader_, locR_, Normalised(r), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader_, locG_, Normalised(g), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader_, locB_, Normalised(b), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader_, locTurned_, planes.TopRowFirst ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Draws the queued quads and returns to the default program.</summary>
    internal void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (loaded_) Raylib.UnloadShader(shader_);
        loaded_ = false;
    }

    void Load()
    {
        if (loaded_) return;
        shader_ = Raylib.LoadShaderFromMemory(null, FragmentSource);
        if (shader_.Id == 0 || shader_.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the GPU could not compile the YUV program (see the GL log above)");
        locU_ = Raylib.GetShaderLocation(shader_, "planeU");
        locV_ = Raylib.GetShaderLocation(shader_, "planeV");
        locR_ = Raylib.GetShaderLocation(shader_, "toR");
        locG_ = Raylib.GetShaderLocation(shader_, "toG");
        locB_ = Raylib.GetShaderLocation(shader_, "toB");
        locTurned_ = Raylib.GetShaderLocation(shader_, "turned");
        loaded_ = true;
    }

    // The shader samples levels as 0..1, so the constant is scaled alike; its output is 0..1 too.
    static Vector4 Normalised(YuvToRgb.Row row) => new(row.Y, row.U, row.V, row.Offset / 255);
}
