namespace Orvane.Platform.Tracking;

/// <summary>
/// The marker colours of the marker clip, one per pose landmark, and the colour classes that find them
/// again. The colours come from a cube of four levels per channel, greys and dim colours left out (the
/// clip's background and body are grey), chosen far apart; a pixel belongs to a marker when each channel is
/// within <see cref="TOLERANCE"/> of its colour, which survives video compression.
/// </summary>
public static class MarkerPalette
{
    /// <summary>Largest difference per channel that still counts as the marker's colour.</summary>
    public const int TOLERANCE = 36;

    /// <summary>Marker radius as a share of the picture height (6 pixels at 720 lines).</summary>
    public const float RADIUS_OF_HEIGHT = 1f / 120f;

    /// <summary>Class value of a pixel that is no marker.</summary>
    public const byte NONE = 255;

    const int LEVELS = 4;

    /// <summary>The marker colour of each landmark (r, g, b).</summary>
    public static readonly (byte R, byte G, byte B)[] Colors = Choose();

    // 5 bits per channel: a pixel's class is one table read.
    static readonly byte[] classes_ = BuildClasses();

    /// <summary>The class table, indexed by the top 5 bits of each channel: <c>(r &gt;&gt; 3) &lt;&lt; 10 | (g &gt;&gt; 3) &lt;&lt; 5 | b &gt;&gt; 3</c>.</summary>
    public static ReadOnlySpan<byte> Classes => classes_;

    static (byte, byte, byte)[] Choose()
    {
        var candidates = new List<(int R, int G, int B)>();
        for (var r = 0; r < LEVELS; r++)
            for (var g = 0; g < LEVELS; g++)
                for (var b = 0; b < LEVELS; b++)
                {
                    if (r == g && g == b) continue;
                    if (Math.Max(r, Math.Max(g, b)) < LEVELS - 2) continue;
                    candidates.Add((r * 85, g * 85, b * 85));
                }
        // Greedy farthest-point choice from pure red: each next colour is the one farthest from those chosen.
        var chosen = new List<(int R, int G, int B)> { (255, 0, 0) };
        candidates.Remove((255, 0, 0));
        while (chosen.Count < PoseConnections.LANDMARK_COUNT)
        {
            var best = candidates.MaxBy(c => chosen.Min(d => Distance(c, d)));
            chosen.Add(best);
            candidates.Remove(best);
        }
        return chosen.Select(c => ((byte)c.R, (byte)c.G, (byte)c.B)).ToArray();
    }

    static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B);

    static byte[] BuildClasses()
    {
        var table = new byte[32 * 32 * 32];
        for (var i = 0; i < table.Length; i++)
        {
            int r = (i >> 10) * 8 + 4, g = (i >> 5 & 31) * 8 + 4, b = (i & 31) * 8 + 4;
            table[i] = NONE;
            for (var c = 0; c < Colors.Length; c++)
            {
                var (cr, cg, cb) = Colors[c];
                if (Math.Abs(r - cr) <= TOLERANCE && Math.Abs(g - cg) <= TOLERANCE && Math.Abs(b - cb) <= TOLERANCE)
                {
                    table[i] = (byte)c;
                    break;
                }
            }
        }
        return table;
    }
}
