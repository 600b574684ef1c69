using System.Numerics;

namespace Orvane;

/// <summary>
/// A UI text element: content, font size, colour, alignment, wrapping and the colour rich-text tag.
/// <see cref="PopulateMesh"/> is the hook around the text that is laid out: derived elements may change
/// what is laid out (and use the dirty-marking overrides to keep such swaps from scheduling more passes).
/// </summary>
public class Text : Graphic
{
    [Setting] string content_ = "";
    [Setting] float fontSize_ = 24;
    [Setting] TextAlignment alignment_ = TextAlignment.UpperLeft;
    [Setting] bool wrap_ = true;
    [Setting] bool richText_ = true;
    [Setting] float lineSpacing_ = 1;
    float builtScale_ = 1;
    Vector2 builtSize_;

    /// <summary>The text shown.</summary>
    public string Content
    {
        get => content_;
        set
        {
            value ??= "";
            if (content_ == value) return;
            content_ = value;
            SetLayoutDirty();
            SetVerticesDirty();
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize_;
        set => Change(ref fontSize_, value);
    }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment
    {
        get => alignment_;
        set => Change(ref alignment_, value);
    }

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap_;
        set => Change(ref wrap_, value);
    }

    /// <summary>Interpret the colour tag (otherwise tags show as written).</summary>
    public bool RichText
    {
        get => richText_;
        set => Change(ref richText_, value);
    }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing_;
        set => Change(ref lineSpacing_, value);
    }

    /// <summary>The text as last laid out.</summary>
    public TextMesh Mesh { get; } = new();

    /// <summary>Lays the text out now (as the canvas pass would), for measuring before the first frame.</summary>
    public TextMesh BuildNow()
    {
        var canvas = Rect.Canvas;
        Rebuild(Rect.CanvasRect.Size, canvas?.Scale ?? 1);
        return Mesh;
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void UpdateGeometry(Vector2 size, float scale)
    {
        builtSize_ = size;
        builtScale_ = scale;
        PopulateMesh(Mesh);
    }

    /// <summary>Main thread: lays <see cref="Content"/> out into the mesh (the element's current rectangle and scale).</summary>
    protected virtual void PopulateMesh(TextMesh mesh) =>
        TextLayout.Build(Content, new TextSettings(FontSize, Alignment, Wrap, RichText, LineSpacing), builtSize_, builtScale_, mesh);

    internal override void Draw(Rect screenRect, float scale) =>
        TextDrawer.Draw(Mesh, screenRect.Position, scale, DrawColor);
}
