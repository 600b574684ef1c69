using System.Numerics;
using Orvane;

namespace Reelbridge.App.Demos;

/// <summary>
/// The graphics layer on its own: a CPU-made texture shown as loaded and after a blit through the flip
/// material, a stick figure of capsules, spheres and lines in the default view, and painter shapes.
/// </summary>
internal sealed class GraphicsDemo : IDemo
{
    /// <inheritdoc />
    public string Name => "graphics";

    /// <inheritdoc />
    public string Description => "textures, the flip blit, painter shapes and a stick figure of simple renderers";

    /// <inheritdoc />
    public void Build()
    {
        new SceneObject("GraphicsDemo").AddComponent<Showcase>();
        var figure = new SceneObject("Figure");
        figure.AddComponent<Spin>();
        Bone(figure, PrimitiveMesh.Sphere, new Vector3(0, 1.7f, 0), new Vector3(0.25f), new Color(1f, 0.85f, 0.6f));
        Bone(figure, PrimitiveMesh.Capsule, new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.2f), new Color(0.3f, 0.6f, 1f));
        // Mirrors the limbs by the sign of x: an arm, a leg and a foot for each side.
        foreach (var side in new[] { -1f, 1f })
        {
            Bone(figure, PrimitiveMesh.Capsule, new Vector3(0.28f * side, 1.25f, 0), new Vector3(0.09f, 0.25f, 0.09f), new Color(0.3f, 0.8f, 0.4f));
            Bone(figure, PrimitiveMesh.Capsule, new Vector3(0.1f * side, 0.5f, 0), new Vector3(0.11f, 0.3f, 0.11f), new Color(0.9f, 0.4f, 0.3f));
            Bone(figure, PrimitiveMesh.Cube, new Vector3(0.1f * side, 0.05f, 0.05f), new Vector3(0.12f, 0.06f, 0.22f), Color.Gray);
        }
        var floor = new SceneObject("Floor").AddComponent<LineRenderer>();
        floor.From = new Vector3(-1, 0, 0);
        floor.To = new Vector3(1, 0, 0);
    }

    /// <summary>
    /// Position and scale are local to the parent, so the bone follows its rotation. Each bone has
    /// its own material because the colour belongs to the material.
    /// </summary>
    static void Bone(SceneObject parent, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var bone = new SceneObject(mesh.ToString());
        bone.Transform.SetParent(parent.Transform);
        bone.Transform.LocalPosition = position;
        bone.Transform.LocalScale = scale;
        var r = bone.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = color };
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Derives the angle from the clock instead of adding a step per frame, so the speed does
        /// not depend on the frame rate.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Time.Now * 0.8f);
    }

    /// <summary>Makes the textures and draws them with the painter each render step.</summary>
    sealed class Showcase : Behaviour
    {
        static Showcase? current_;
        Texture2D? picture_;
        RenderTexture? flipped_;

        protected override void OnCreate()
        {
            // A picture whose top is red and bottom blue (rows bottom first), with a bright stripe near the top.
            const int w = 64, h = 64;
            // The byte arithmetic relies on the size of 64: y * 4 reaches 252 at most and x * 2
            // reaches 126. A larger picture would overflow the casts and wrap the colours. The
            // stripe covers rows 49 to 53.
            var bytes = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var o = (y * w + x) * 4;
                    var stripe = y is > 48 and < 54;
                    bytes[o] = (byte)(y * 4);
                    bytes[o + 1] = stripe ? (byte)255 : (byte)(x * 2);
                    bytes[o + 2] = (byte)(255 - y * 4);
                    bytes[o + 3] = 255;
                }
            picture_ = new Texture2D(w, h);
            picture_.LoadRawTextureData(bytes);
            flipped_ = new RenderTexture(w, h);
            Orvane.Graphics.Blit(picture_, flipped_, new Material(Shader.Find(Shader.FlipName)!));
            current_ = this;
            // The lambda reads current_ at each call instead of capturing this instance, so after
            // OnDestroy it does nothing. current_ is set last, once both textures exist.
            RenderStages.Register(RenderStages.Canvases - 1, "graphics demo", () => current_?.Paint());
        }

        protected override void OnDestroy()
        {
            // Clears the field only while it still refers to this instance, so a newer Showcase
            // that has taken over keeps painting. This comes before the textures are destroyed.
            if (current_ == this) current_ = null;
            picture_?.Destroy();
            flipped_?.Destroy();
        }

        void Paint()
        {
            if (picture_ is null || flipped_ is null) return;
            // Drawn first, as the backdrop for what follows. Both pictures appear at twice their
            // 64-pixel size.
            Painter.FillRect(new Rect(16, 16, 300, 170), new Color(0.15f, 0.15f, 0.2f));
            Painter.DrawRectOutline(new Rect(16, 16, 300, 170), 2, Color.White);
            Painter.DrawTexture(picture_, new Rect(32, 32, 128, 128));
            Painter.DrawTexture(flipped_, new Rect(176, 32, 128, 128));
            // Runs from 0 to 1, so the line's end moves between x = 32 and 304, the right edge of
            // the second picture.
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 3);
            Painter.DrawLine(new Vector2(32, 172), new Vector2(32 + 272 * pulse, 172), 4, Color.Yellow);
        }
    }
}
