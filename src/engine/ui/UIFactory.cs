using System.Numerics;

namespace Orvane;

/// <summary>
/// Builds the usual UI objects with their children, ready to place with their <see cref="UIRect"/>:
/// a button has a "Text" child; a slider "Background", "Fill Area/Fill" and "Handle Slide Area/Handle";
/// a toggle "Background/Checkmark" and "Label". Works under templates too (no callbacks run there).
/// </summary>
public static class UIFactory
{
    /// <summary>Dark grey of control backgrounds.</summary>
    public static readonly Color Panel = new(0.16f, 0.17f, 0.2f, 1);

    /// <summary>Lighter grey of boxes that sit on panels (toggle boxes).</summary>
    public static readonly Color Control = new(0.3f, 0.32f, 0.38f, 1);

    /// <summary>Accent of fills, handles and check marks.</summary>
    public static readonly Color Accent = new(0.27f, 0.58f, 0.95f, 1);

    /// <summary>A child object with a rectangle, under a parent (null: the scene root).</summary>
    public static UIRect CreateObject(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent);
        return obj.AddComponent<UIRect>();
    }

    /// <summary>A coloured rectangle.</summary>
    public static UIImage CreateImage(string name, Transform? parent, Color color)
    {
        var image = CreateObject(name, parent).SceneObject.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A text element.</summary>
    public static Text CreateText(string name, Transform? parent, string content, float fontSize = 24, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var text = CreateObject(name, parent).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A raw image showing a texture.</summary>
    public static RawImage CreateRawImage(string name, Transform? parent, Texture? texture = null)
    {
        var raw = CreateObject(name, parent).SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <summary>A button: a background image and a centred "Text" child filling it.</summary>
    public static Button CreateButton(string name, Transform? parent, string label, float fontSize = 24)
    {
        var rect = CreateObject(name, parent);
        var background = rect.SceneObject.AddComponent<UIImage>();
        background.Color = Accent;
        CreateText("Text", rect.Transform, label, fontSize, TextAlignment.MiddleCenter).Rect.Stretch();
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        return button;
    }

    /// <summary>A slider from 0 to 1: background, fill and handle.</summary>
    public static Slider CreateSlider(string name, Transform? parent)
    {
        var rect = CreateObject(name, parent);
        CreateImage("Background", rect.Transform, Panel).Rect.Stretch();
        var fillArea = CreateObject("Fill Area", rect.Transform).Stretch();
        var fill = CreateImage("Fill", fillArea.Transform, Accent).Rect;
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.Size = Vector2.Zero;
        var handleArea = CreateObject("Handle Slide Area", rect.Transform).Stretch();
        var handle = CreateImage("Handle", handleArea.Transform, Color.White);
        handle.Rect.AnchorMin = new Vector2(0, 0);
        handle.Rect.AnchorMax = new Vector2(0, 1);
        handle.Rect.Size = new Vector2(20, 8);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle;
        return slider;
    }

    /// <summary>A toggle: a box with a check mark on the left and a "Label" text beside it.</summary>
    public static Toggle CreateToggle(string name, Transform? parent, string label, float fontSize = 24)
    {
        var rect = CreateObject(name, parent);
        var box = CreateImage("Background", rect.Transform, Control);
        box.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(fontSize * 1.2f, fontSize * 1.2f), Vector2.Zero);
        var check = CreateImage("Checkmark", box.Transform, Accent);
        check.Rect.Stretch(fontSize * 0.2f);
        var text = CreateText("Label", rect.Transform, label, fontSize, TextAlignment.MiddleLeft);
        text.Rect.Stretch();
        text.Rect.Size = new Vector2(-fontSize * 1.6f, 0);
        text.Rect.Position = new Vector2(fontSize * 0.8f, 0);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
