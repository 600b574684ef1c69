using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// The GL program of the simple meshes: each instance brings its matrices into clip space (of its points and of its
/// normals) and its two colours as vertex attributes, so one draw call paints every mesh of a kind. Flat colour, as raylib's default
/// program painted its shapes; the wires are painted by the triangles themselves: a pixel whose centre lies near a
/// wire edge (across the edge's minor axis, as a one-pixel GL line picks its pixels) gets the wire colour, and the
/// outline moves out by the half pixel that wire lines reached past it. A software GL pays several times a tiny
/// triangle's cost for every line, which made wires drawn as lines most of an avatar's frame. Compiled on first use
/// (the window's context exists by then). Render step only.
/// </summary>
internal sealed class GlMeshProgram : IDisposable
{
    /// <summary>
    /// Attribute locations: the mesh's points, edge distances and outward directions; the instance's matrix from its
    /// local space to clip space (four columns), the one of its normals (three columns) and its colours.
    /// </summary>
    internal const uint PositionLocation = 0, EdgeLocation = 1, NormalLocation = 2, ClipLocation = 3, NormalClipLocation = 7, FillLocation = 10, WireLocation = 11;

    const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexEdge;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 clip0;
        layout(location = 4) in vec4 clip1;
        layout(location = 5) in vec4 clip2;
        layout(location = 6) in vec4 clip3;
        layout(location = 7) in vec4 normalClip0;
        layout(location = 8) in vec4 normalClip1;
        layout(location = 9) in vec4 normalClip2;
        layout(location = 10) in vec4 fillColor;
        layout(location = 11) in vec4 wireColor;
        uniform vec2 viewportSize;
        out vec4 fragFill;
        out vec4 fragWire;
        noperspective out vec3 fragEdge;
        void main()
        {
            fragFill = fillColor;
            fragWire = wireColor;
            fragEdge = vertexEdge;
            vec4 clip = mat4(clip0, clip1, clip2, clip3) * vec4(vertexPosition, 1.0);
            // Wires drawn as lines reached half a pixel past the outline: the outline moves out as far, along the
            // normal as it runs across the screen (in pixels).
            vec4 normal = mat3x4(normalClip0, normalClip1, normalClip2) * vertexNormal;
            vec2 across = (normal.xy - clip.xy * normal.w / clip.w) * viewportSize;
            if (clip.w > 0.0 && dot(across, across) > 1e-12)
                clip.xy += normalize(across) / viewportSize * clip.w;
            gl_Position = clip;
        }
        """;

    // fragEdge holds, per edge of the triangle, a value that is 0 on the edge and 1 at the opposite corner (1 all over
    // for an edge without a wire); divided by its change per pixel it is the distance to the edge in pixels. Wires
    // drawn as lines lost about a third of their pixels to their own triangles in the depth test: 0.35 of a pixel
    // (not 0.5) gives the same share of wire pixels on a bone.
    const string FragmentSource = """
        #version 330
        in vec4 fragFill;
        in vec4 fragWire;
        noperspective in vec3 fragEdge;
        out vec4 finalColor;
        void main()
        {
            vec3 perPixel = max(max(abs(dFdx(fragEdge)), abs(dFdy(fragEdge))), vec3(1e-6));
            vec3 pixels = fragEdge / perPixel;
            finalColor = min(pixels.x, min(pixels.y, pixels.z)) < 0.35 ? fragWire : fragFill;
        }
        """;

    Raylib_cs.Shader shader_;
    int viewportSize_;
    bool loaded_;

    /// <summary>Makes the program current for a viewport of that size in pixels.</summary>
    internal unsafe void Begin(Vector2 viewportSize)
    {
        Load();
        Rlgl.EnableShader(shader_.Id);
        Rlgl.SetUniform(viewportSize_, &viewportSize, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>Returns to no program; rlgl sets its own for its next batch.</summary>
    internal static void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        if (loaded_) Raylib.UnloadShader(shader_);
        loaded_ = false;
    }

    void Load()
    {
        if (loaded_) return;
        shader_ = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader_.Id == 0 || shader_.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the GPU could not compile the mesh program (see the GL log above)");
        viewportSize_ = Raylib.GetShaderLocation(shader_, "viewportSize");
        loaded_ = true;
    }
}
