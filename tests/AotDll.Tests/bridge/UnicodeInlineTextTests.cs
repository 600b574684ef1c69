/*
 * Checks the text component that stores Unicode escapes and shows the characters they stand for.
 * Decode is tested directly; the layout test puts a counting subclass on a canvas and compares the
 * stored content, the laid-out text and the number of mesh builds.
 */
using System.Numerics;
using Orvane;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class UnicodeInlineTextTests
{
    /// <summary>
    /// Two hex digits are enough, and at most four are taken, so "zz" after 004A stays as text. An
    /// escape without hex digits is left alone, and two surrogate escapes join into one emoji.
    /// </summary>
    [Theory]
    [InlineData("A\\u4E2DB", "A中B")]
    [InlineData("\\u4e2d\\u6587", "中文")]
    [InlineData("\\u41", "A")]
    [InlineData("\\uD83D\\uDE00", "\U0001F600")]
    [InlineData("no escapes", "no escapes")]
    [InlineData("\\uzz stays", "\\uzz stays")]
    [InlineData("\\u004Azz", "Jzz")]
    public void DecodeTurnsEscapesIntoCharacters(string stored, string shown)
    {
        var text = new UnicodeInlineText();
        Assert.Equal(shown, text.Decode(stored));
    }

    [Fact]
    public void LaysOutDecodedTextAndKeepsTheStoredEscapes()
    {
        using var host = TestHost.Start();
        var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
        var obj = UIFactory.CreateObject("txt", canvas.Transform);
        obj.Anchor(Vector2.Zero, new Vector2(400, 60), Vector2.Zero);
        var text = obj.SceneObject.AddComponent<CountingUnicodeText>();
        text.Content = "A\\u4E2DB";
        host.Step(3);

        Assert.Equal("A中B", text.Mesh.LaidOutText);
        Assert.Equal(new[] { 'A', '中', 'B' }, text.Mesh.Glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal("A\\u4E2DB", text.Content);
        // Swapping the text during the build marks nothing dirty, so it is laid out once.
        Assert.Equal(1, text.Populations);
        Assert.False(text.IsLayoutDirty || text.IsVerticesDirty);

        // Setting new content must cause exactly one more build, from 1 to 2.
        text.Content = "\\u6587";
        host.Step();
        Assert.Equal("文", text.Mesh.LaidOutText);
        Assert.Equal(2, text.Populations);
    }

    sealed class CountingUnicodeText : UnicodeInlineText
    {
        public int Populations;

        /// <summary>
        /// Counts the build, then lets the base class do it, so the layout under test is unchanged.
        /// </summary>
        protected override void PopulateMesh(TextMesh mesh)
        {
            Populations++;
            base.PopulateMesh(mesh);
        }
    }
}
