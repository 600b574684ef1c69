/*
 * Checks how colour tags in a string become runs of text with an optional colour. Each table row
 * feeds both RichText.Parse and RichText.Strip, which must agree on the visible text.
 */
namespace Orvane.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Closing an inner tag returns to the outer colour, a malformed or stray tag stays visible as
    /// text, and an unclosed tag colours everything up to the end.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        // input, visible text, colour of each run ("-" = the element's own)
        { "plain", "plain", new[] { "-" } },
        { "<color=#FF0016>red</color> after", "red after", new[] { "FF0016FF", "-" } },
        { "a<color=#00FF1B80>half</color>", "ahalf", new[] { "-", "00FF1B80" } },
        { "<color=#FFFFFF>x<color=#000000>y</color>z</color>", "xyz", new[] { "FFFFFFFF", "000000FF", "FFFFFFFF" } },
        { "<color=#XYZ>bad</color>", "<color=#XYZ>bad</color>", new[] { "-" } },
        { "stray</color>", "stray</color>", new[] { "-" } },
        { "<color=#123456>open to the end", "open to the end", new[] { "123456FF" } },
        { "多行\n<color=#FFD400>黄色</color>", "多行\n黄色", new[] { "-", "FFD400FF" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColourTagSplitsTextIntoColouredRuns(string input, string visible, string[] colours)
    {
        var runs = RichText.Parse(input);
        Assert.Equal(visible, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(visible, RichText.Strip(input));
        // A null run colour becomes "-", so colours and run boundaries are compared in one array.
        Assert.Equal(colours, runs.Select(r => r.Color is { } c ? Hex(c) : "-").ToArray());
    }

    static string Hex(Color c)
    {
        // Converting to bytes first gives exact hex digits; six-digit tags must come out with
        // alpha FF.
        Color32 b = c;
        return $"{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}";
    }
}
