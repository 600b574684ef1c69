/*
 * Exercises the engine's graphics API without a window: each test starts its own TestHost, drives
 * frames with Step where timing matters, and reads results back from pixels, counters, captured
 * log lines or exceptions. Disposing the host ends the engine, and the texture lifetime test makes
 * its assertions after that point. The native callback records into a static list, the only state
 * of the class that outlives a test, so the test using it clears it first. The tests share the
 * "Engine" collection, which keeps xUnit from running them in parallel with each other.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvane.Testing;

namespace Orvane.Tests.Graphics;

/// <summary>Headless: the temporary pool, native render events, errors at the edges, texture lifetime.</summary>
[Collection("Engine")]
public class GraphicsApiTests
{
    /// <summary>
    /// Static because the unmanaged callback has no instance or closure to write to.
    /// </summary>
    static readonly List<(int id, FramePhase phase)> events_ = new();

    /// <summary>
    /// Managed code cannot call this directly; it is reachable only through the cdecl function
    /// pointer taken in the test. Recording Engine.Phase at the moment of the call is what proves
    /// when the event ran.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRenderEvent(int eventId) => events_.Add((eventId, Engine.Phase));

    [Fact]
    public unsafe void PluginEventsRunInTheRenderStepInOrder()
    {
        using var host = TestHost.Start(fixedStep: true);
        events_.Clear();
        var callback = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent;
        Orvane.Graphics.IssuePluginEvent(callback, 7);
        Orvane.Graphics.IssuePluginEvent(callback, 3);
        // Issuing only queues: nothing may run before a frame does.
        Assert.Empty(events_);
        host.Step();
        Assert.Equal(new[] { (7, FramePhase.Render), (3, FramePhase.Render) }, events_);
        // The count stays at 2 after another frame, so each event fires once and is not repeated.
        host.Step();
        Assert.Equal(2, events_.Count);
        Assert.Throws<ArgumentNullException>(() => Orvane.Graphics.IssuePluginEvent(IntPtr.Zero, 1));
    }

    [Fact]
    public void TemporaryTexturesAreReusedAndTrimmedWhenIdle()
    {
        using var host = TestHost.Start(fixedStep: true);
        var a = RenderTexture.GetTemporary(16, 8);
        Assert.Equal(RenderTexture.DefaultFormat, a.Format);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(16, 8);
        // A released texture of matching size is handed out again. The next request comes while b
        // is still held, so it must get a different one.
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(16, 8);
        Assert.NotSame(b, c);
        Assert.NotSame(b, RenderTexture.GetTemporary(16, 8, 0, RenderTextureFormat.BGRA32));
        RenderTexture.ReleaseTemporary(b);
        // The second release of the same texture must log a warning and not throw.
        RenderTexture.ReleaseTemporary(b);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("ReleaseTemporary"));
        RenderTexture.ReleaseTemporary(c);
        // Steps past the idle limit, so both released textures are destroyed and the free list is
        // empty. The BGRA32 texture was never released, so it does not count as free.
        host.Step(RenderTexturePool.IdleFrames + 2);
        Assert.True(b.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Equal(0, Orvane.Graphics.Pool.FreeCount);
    }

    [Fact]
    public void BadInputIsRefusedClearly()
    {
        using var host = TestHost.Start();
        var t = new Texture2D(4, 4, TextureFormat.RGB24);
        // RGB24 takes 3 bytes per pixel, so 4 x 4 needs 48 bytes and 47 is one short. The pixel
        // array below is likewise one short of 16.
        var e = Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[47]));
        Assert.Contains("needs 48", e.Message);
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        // An unknown name gives null and a warning that names it, not an exception.
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("No/Such/Shader"));
        Assert.Same(Shader.Find(Shader.FlipName), Resources.Load<Shader>("Orvane/Flip"));
    }

    [Fact]
    public void A_package_name_for_a_built_in_shader_finds_it_and_a_clash_is_refused()
    {
        using var host = TestHost.Start();
        Shader.RegisterName("Tests/Shaders/Mirror", Shader.FlipName);
        Assert.Same(Shader.Find(Shader.FlipName), Shader.Find("Tests/Shaders/Mirror"));
        Assert.Same(Shader.Find(Shader.FlipName), Resources.Load<Shader>("Tests/Shaders/Mirror"));
        Assert.True(Shader.Exists("Tests/Shaders/Mirror"));
        // The name already stands for the flip shader, so pointing it at another is refused. A
        // name for a shader that does not exist is refused too, and must leave nothing registered
        // behind.
        Assert.Throws<ArgumentException>(() => Shader.RegisterName("Tests/Shaders/Mirror", Shader.UnlitName));
        Assert.Throws<ArgumentException>(() => Shader.RegisterName("Tests/Shaders/Other", "No/Such/Shader"));
        Assert.False(Shader.Exists("Tests/Shaders/Other"));
    }

    [Fact]
    public void ReadPixelsOutsideTheSourceIsCutWithAWarning()
    {
        using var host = TestHost.Start();
        var rt = new RenderTexture(4, 4);
        rt.Clear(Color.White);
        RenderTexture.Active = rt;
        var t = new Texture2D(4, 4);
        // The rectangle spans 2 to 6 on both axes but the source ends at 4, so only a 2 x 2 block
        // is copied, to destination (0,0) through (1,1). Hence px[0] and px[5] are white, while
        // px[2] and px[8], just past the block, keep the default value.
        t.ReadPixels(new RectInt(2, 2, 4, 4), 0, 0);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("ReadPixels"));
        var px = t.GetPixels32();
        Assert.Equal(new Color32(255, 255, 255, 255), px[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), px[1 * 4 + 1]);
        Assert.Equal(default, px[2]);
        Assert.Equal(default, px[2 * 4]);
    }

    [Fact]
    public void TexturesEndWithTheirEngineAndAreFoundByNativeHandle()
    {
        Texture2D t;
        using (TestHost.Start())
        {
            t = new Texture2D(2, 2);
            var handle = t.GetNativeTexturePtr();
            Assert.NotEqual(IntPtr.Zero, handle);
            Assert.Same(t, Texture.FromNativeTexturePtr(handle));
            // Left active and undisposed on purpose: shutdown has to reset Active and bring the
            // live texture count to zero.
            RenderTexture.Active = new RenderTexture(2, 2);
        }
        Assert.True(t.IsDestroyed);
        Assert.Null(RenderTexture.Active);
        Assert.Throws<ObjectDisposedException>(() => t.GetRawTextureData());
        Assert.Equal(0, Orvane.Graphics.LiveTextureCount);
    }

    [Fact]
    public void RenderersAreDrawnByTheDefaultViewWhileEnabled()
    {
        using var host = TestHost.Start(fixedStep: true);
        var bone = host.CreateObject("bone");
        var r = bone.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Capsule;
        host.CreateObject("link").AddComponent<LineRenderer>();
        host.Step();
        // Two draws: the capsule and the line renderer, which counts even though no points were
        // set here. Disabling the mesh renderer leaves one.
        Assert.Equal(2, DefaultView.LastDrawCount);
        r.Enabled = false;
        host.Step();
        Assert.Equal(1, DefaultView.LastDrawCount);
    }

    [Fact]
    public void PainterRecordsHeadlessAndKeepsItsStacks()
    {
        using var host = TestHost.Start(fixedStep: true);
        var tex = new Texture2D(4, 4);
        var seen = new List<(bool draws, int quads, RectInt? clip)>();
        RenderStages.Register(RenderStages.Canvases, "painter headless test", () =>
        {
            // The stage runs on each of the two frames; only the first is recorded, so the list
            // holds one entry.
            if (seen.Count > 0) return;
            Painter.PushTransform(System.Numerics.Matrix3x2.CreateScale(2));
            Painter.PushClip(new Rect(1, 2, 3, 4));
            Painter.FillRect(new Rect(0, 0, 5, 5), Color.Red);
            Painter.DrawTexture(tex, new Rect(0, 0, 8, 8), new Rect(0, 0, 2, 2), Color.White);
            Painter.DrawLine(default, System.Numerics.Vector2.One, 1, Color.Blue);
            // Read before the pops, while the clip is still in force. The rectangle, texture and
            // line make 3 quads, and the clip (1, 2, 3, 4) pushed under a scale of 2 becomes (2,
            // 4, 6, 8) in pixels.
            seen.Add((Painter.Draws, Painter.QuadsThisFrame, Painter.Clip));
            Painter.PopClip();
            Painter.PopTransform();
        });
        host.Step(2);
        Assert.Equal(new[] { (true, 3, (RectInt?)new RectInt(2, 4, 6, 8)) }, seen);
        // Both pushes were matched inside the stage, so the stack is empty and one more pop must
        // throw.
        Assert.Throws<InvalidOperationException>(() => Painter.PopClip());
        Assert.Empty(host.Lines(LogKind.Error));
    }
}
