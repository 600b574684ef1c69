using System.Numerics;

namespace Orvane;

/// <summary>One renderer's draw: which simple mesh, where, and how it is coloured.</summary>
internal readonly record struct MeshDraw(PrimitiveMesh Mesh, Matrix4x4 World, Color32 Color, DeviceTexture? Texture, Vector3 LineEnd);
