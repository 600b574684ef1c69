using System.Reflection;
using Orvane;

namespace HotFix;

/// <summary>
/// Rasterises the glyphs of every class text at the sizes the class draws them, in one go per size: a text with new
/// characters otherwise rebuilds its font atlas when it first shows, a frame-long stall at the class's start and
/// whenever a status line changes. The menu does it while it waits, where a still frame shows nothing of it.
/// </summary>
public static class ClassGlyphs
{
    static readonly string Characters = string.Concat(typeof(ClassTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)) + "●";

    /// <summary>Makes the glyphs for the class's layout on the screen as it is now.</summary>
    public static void Prepare(ClassLayout layout, string extra = "")
    {
        var scale = MathF.Min(Screen.Width / layout.Reference.X, Screen.Height / layout.Reference.Y);
        foreach (var size in new[] { layout.FontSize, layout.FontSize * 2 / 3 })
            FontLibrary.AtlasFor(size * scale).Require(Characters + extra);
    }
}
