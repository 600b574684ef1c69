/*
 * Exercises the immediate-mode label pass: a host runs a frame with three hooks in the scene, and
 * the test then reads the labels recorded in ImmediateUI.LastPass. One hook throws, while the
 * other two leave a scaling matrix behind, so a leaked matrix or an escaping exception would spoil
 * the results of the hooks after it.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

[Collection("Engine")]
public class ImmediateUITests
{
    sealed class Overlay : Behaviour, IImmediateUI
    {
        public string Text = "hello 你好";
        public Matrix4x4? Seen;

        public void OnImmediateUI(ImmediateUI ui)
        {
            // Stored before the next line overwrites it, so Seen holds the matrix this hook was
            // handed.
            Seen = ui.Matrix;
            ui.Matrix = Matrix4x4.CreateScale(2, 0.5f, 1);
            ui.Label(new Rect(10, 10, 200, 100), Text, new LabelStyle { FontSize = 20 });
        }
    }

    sealed class Broken : Behaviour, IImmediateUI
    {
        public void OnImmediateUI(ImmediateUI ui) => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void HooksDrawLabelsThroughTheirMatrixEachFrame()
    {
        using var host = TestHost.Start();
        host.CreateObject("broken").AddComponent<Broken>();
        var a = host.CreateObject("a").AddComponent<Overlay>();
        var b = host.CreateObject("b").AddComponent<Overlay>();
        b.Text = "<color=#FF0016>red</color>";
        host.Step();

        var labels = ImmediateUI.LastPass.Labels;
        Assert.Equal(2, labels.Count);
        // The matrix scales x by 2 and y by 0.5: (10, 10, 200, 100) becomes (20, 5, 400, 50),
        // while FontSize stays 20.
        Assert.Equal(new Rect(20, 5, 400, 50), labels[0].ScreenRect);
        Assert.Equal(20, labels[0].FontSize);
        Assert.Equal("hello 你好", labels[0].Mesh.LaidOutText);
        Assert.Equal("red", labels[1].Mesh.LaidOutText);
        // Each hook starts from identity, whatever the one before left behind.
        Assert.Equal(Matrix4x4.Identity, b.Seen);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("hook failed"));

        a.Enabled = false;
        // LastPass must describe the newest frame alone, so with one hook disabled the count drops
        // from 2 to 1.
        host.Step();
        Assert.Single(ImmediateUI.LastPass.Labels);
    }
}
