namespace Orvane;

/// <summary>One step of a screen frame: a quad, or renderers seen by a camera (a range of the frame's mesh draws).</summary>
internal readonly record struct ScreenCommand(ScreenQuad Quad, bool IsMeshes, int MeshFirst, int MeshCount, MeshView View);
