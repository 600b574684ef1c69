using System.Numerics;

namespace Orvane;

/// <summary>
/// One renderer's draw: which simple mesh, where, and how it is coloured (the texture's content version included, so a changed texture
/// makes a different draw). Unlit draws keep their colour whatever way they face (skybox faces).
/// </summary>
internal readonly record struct MeshDraw(PrimitiveMesh Mesh, Matrix4x4 World, Color32 Color, DeviceTexture? Texture, int TextureVersion, Vector3 LineEnd, bool Unlit = false);
