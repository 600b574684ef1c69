using System.Numerics;

namespace Orvane;

/// <summary>The six faces of a skybox as unlit textured quads centred on an eye, inside the far distance of every view.</summary>
internal static class SkyboxFaces
{
    /// <summary>Half the cube's edge: its corners (half-edge x sqrt 3) stay nearer than <see cref="MeshView.Far"/>.</summary>
    const float HalfEdge = 400f;

    /// <summary>Face texture names and the turn that brings the quad (facing -z at z = 0) onto that face, looking out from the centre.</summary>
    static readonly (string Texture, Quaternion Turn)[] faces_ =
    {
        ("_FrontTex", Quaternion.Identity),
        ("_RightTex", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)),
        ("_BackTex", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
        ("_LeftTex", Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)),
        ("_UpTex", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)),
        ("_DownTex", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
    };

    /// <summary>Adds the faces that have a texture (tinted by the material colour) around the eye.</summary>
    internal static void Add(Material material, Vector3 eye, List<MeshDraw> into)
    {
        foreach (var (name, turn) in faces_)
        {
            if (material.GetTexture(name) is not { IsDestroyed: false } texture) continue;
            var live = texture.Live;
            var world = Matrix4x4.CreateScale(2 * HalfEdge) * Matrix4x4.CreateTranslation(0, 0, HalfEdge)
                        * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(eye);
            into.Add(new MeshDraw(PrimitiveMesh.Quad, world, material.Color, live, live.Version, default, Unlit: true));
        }
    }
}
