using System.Numerics;

namespace Orvane;

/// <summary>
/// The immediate UI pass (render step, after the canvases): behaviours implementing <see cref="IImmediateUI"/>
/// draw labels and boxes in design units through <see cref="Matrix"/>, which starts as identity for each
/// behaviour. Headless the pass runs the same (layout, the label list) and draws nothing.
/// </summary>
public sealed class ImmediateUI
{
    readonly List<ImmediateLabel> labels_ = new();
    readonly Dictionary<(string, int, Vector2, float, TextAlignment, bool, bool), TextMesh> meshes_ = new();
    readonly HashSet<(string, int, Vector2, float, TextAlignment, bool, bool)> used_ = new();
    // Reused every pass so the render step allocates nothing for the hook list.
    static readonly List<IImmediateUI> hooks_ = new();

    /// <summary>The instance of the current (or last) pass.</summary>
    public static ImmediateUI LastPass { get; private set; } = new();

    /// <summary>Drawing transform from design units to screen pixels (a scale matrix, for example).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Labels drawn in this pass, in order.</summary>
    public IReadOnlyList<ImmediateLabel> Labels => labels_;

    /// <summary>Draws text in a rectangle (design units) with the default style.</summary>
    public void Label(Rect rect, string text) => Label(rect, text, new LabelStyle());

    /// <summary>Draws text in a rectangle (design units) with a style.</summary>
    public void Label(Rect rect, string text, LabelStyle style)
    {
        text ??= "";
        var m = Matrix;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var pixelScale = MathF.Max(0.01f, MathF.Sqrt(sx * sy));
        var key = (text, style.FontSize, rect.Size, pixelScale, style.Alignment, style.Wrap, style.RichText);
        if (!meshes_.TryGetValue(key, out var mesh))
        {
            mesh = new TextMesh();
            TextLayout.Build(text, new TextSettings(style.FontSize, style.Alignment, style.Wrap, style.RichText), rect.Size, pixelScale, mesh);
            meshes_[key] = mesh;
        }
        used_.Add(key);
        labels_.Add(new ImmediateLabel(ToScreen(rect), text, style.FontSize, mesh));

        Painter.PushTransform(ToPainter(m));
        if (style.Clip) Painter.PushClip(rect);
        TextDrawer.Draw(mesh, rect.Position, 1, style.TextColor);
        if (style.Clip) Painter.PopClip();
        Painter.PopTransform();
    }

    /// <summary>Fills a rectangle (design units) with a colour.</summary>
    public void Box(Rect rect, Color color)
    {
        Painter.PushTransform(ToPainter(Matrix));
        Painter.FillRect(rect, color);
        Painter.PopTransform();
    }

    /// <summary>A design-unit rectangle in screen pixels (bounds of its transformed corners).</summary>
    public Rect ToScreen(Rect rect)
    {
        var a = Vector2.Transform(rect.Position, Matrix);
        var b = Vector2.Transform(rect.Position + rect.Size, Matrix);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    static Matrix3x2 ToPainter(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    internal static void Reset() => LastPass = new ImmediateUI();

    /// <summary>Runs the pass: every active behaviour with the hook, each from an identity matrix.</summary>
    internal static void RunPass()
    {
        var ui = LastPass;
        ui.labels_.Clear();
        ui.used_.Clear();
        World.ActiveBehaviours(hooks_);
        foreach (var hook in hooks_)
        {
            var behaviour = (Behaviour)hook;
            if (!behaviour.SceneObject.Scene.IsLive) continue;
            ui.Matrix = Matrix4x4.Identity;
            World.Invoke(() => hook.OnImmediateUI(ui), behaviour, nameof(IImmediateUI.OnImmediateUI));
        }
        hooks_.Clear();
        ui.Matrix = Matrix4x4.Identity;
        // Keep only the layouts used this frame: text that stays the same is not laid out again.
        // (Removing while enumerating is allowed for Dictionary and saves a copy of the keys each frame.)
        foreach (var key in ui.meshes_.Keys)
            if (!ui.used_.Contains(key)) ui.meshes_.Remove(key);
    }
}
