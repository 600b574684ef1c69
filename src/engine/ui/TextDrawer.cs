using System.Numerics;

namespace Orvane;

/// <summary>Draws a laid-out <see cref="TextMesh"/> through the painter, one atlas quad per glyph.</summary>
internal static class TextDrawer
{
    /// <summary>Draws the mesh with its top left at a screen position, canvas units times scale, glyphs without a colour tinted by the base colour.</summary>
    internal static void Draw(TextMesh mesh, Vector2 origin, float scale, Color baseColor)
    {
        var atlas = mesh.Atlas;
        if (atlas is null || mesh.Glyphs.Count == 0) return;
        var texture = atlas.Texture;
        if (texture is null) return;
        // Without a transform, glyph boxes land on whole pixels so the atlas is sampled one to one.
        var snap = Painter.Transform.IsIdentity;
        foreach (var g in mesh.Glyphs)
        {
            if (!atlas.TryGetSource(g.Codepoint, out var source)) continue;
            var colour = g.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;
            float x = origin.X + g.Position.X * scale, y = origin.Y + g.Position.Y * scale;
            if (snap)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            var dst = new Rect(x, y, g.Size.X * scale, g.Size.Y * scale);
            Painter.DrawTexture(texture, dst, source, colour);
        }
    }
}
