/*
 * Checks the on-screen console by logging through the engine, stepping one frame and reading back
 * the label that the immediate-mode UI drew. The console must exist before the lines are logged,
 * and a frame must pass before Shown can see them. The tests cover cutting, the line limit, worker
 * threads and scaling.
 */
using System.Numerics;
using Orvane;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class ConsoleToScreenTests
{
    /// <summary>
    /// Takes the text from the last UI pass and fails unless exactly one label was drawn, so all
    /// lines share that label, separated by line feeds.
    /// </summary>
    static string Shown()
    {
        var label = Assert.Single(ImmediateUI.LastPass.Labels);
        return label.Text;
    }

    [Fact]
    public void LongLinesAreCutInto120CharacterPieces()
    {
        using var host = TestHost.Start();
        host.CreateObject("console").AddComponent<ConsoleToScreen>();
        // 250 characters give pieces of 120, 120 and 10; 240 give exactly two, with no empty
        // third. The line feeds in the warning split it into lengths 1, 0 and 1, so the empty line
        // is kept.
        Log.Info(new string('a', 250));
        Log.Info(new string('b', 240));
        Log.Warning("x\n\ny");
        host.Step();
        var lines = Shown().Split('\n');
        Assert.Equal(new[] { 120, 120, 10, 120, 120, 1, 0, 1 }, lines.Select(l => l.Length));
        Assert.Equal(new[] { "x", "", "y" }, lines[^3..]);
    }

    [Fact]
    public void KeepsTheLast50LinesAndNothingWhileDisabled()
    {
        using var host = TestHost.Start();
        var console = host.CreateObject("console").AddComponent<ConsoleToScreen>();
        // Sixty lines against a limit of 50 drop the oldest ten, which leaves 11 to 60.
        for (var i = 1; i <= 60; i++) Log.Info($"line {i}");
        host.Step();
        var lines = Shown().Split('\n');
        Assert.Equal(50, lines.Length);
        Assert.Equal("line 11", lines[0]);
        Assert.Equal("line 60", lines[^1]);

        console.Enabled = false;
        Log.Info("unseen");
        console.Enabled = true;
        Log.Info("seen");
        host.Step();
        Assert.Equal(new[] { "line 60", "seen" }, Shown().Split('\n')[^2..]);
    }

    [Fact]
    public void LinesLoggedOnWorkerThreadsAllArrive()
    {
        using var host = TestHost.Start();
        host.CreateObject("console").AddComponent<ConsoleToScreen>();
        // Four threads with ten lines each make 40, which stays under the 50-line limit, so a
        // missing line can only be a lost one.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 10; i++) Log.Info($"t{t}");
        }) { Name = $"console-test-{t}" }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        host.Step();
        Assert.Equal(40, Shown().Split('\n').Length);
    }

    /// <summary>
    /// A font size of 15 is used as it is, while 4 is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(15, 15)]
    [InlineData(4, 10)]
    public void LabelIsScaledFromThe1200By800DesignCanvas(int fontSize, int used)
    {
        using var host = TestHost.Start();
        var console = host.CreateObject("console").AddComponent<ConsoleToScreen>();
        console.fontSize = fontSize;
        LogTool.LogGreen("绿色 green");
        host.Step();
        var label = Assert.Single(ImmediateUI.LastPass.Labels);
        float sx = Screen.Width / 1200f, sy = Screen.Height / 800f;
        Assert.Equal(new Rect(10 * sx, 10 * sy, 800 * sx, 370 * sy), label.ScreenRect);
        Assert.Equal(used, label.FontSize);
        // The colour tag of the logger colours the text instead of showing.
        Assert.Equal("绿色 green", label.Mesh.LaidOutText);
        Assert.All(label.Mesh.Glyphs, g => Assert.Equal(new Color32(0x00, 0xFF, 0x1B, 0xFF), (Color32)g.Color!.Value));
    }
}
