/*
 * Follows pixels from a managed array to a texture. Setup ties a native texture handle to an id, a
 * copy hands bytes to that id, and a render event carrying the id uploads them when the host
 * steps; finish then releases the id. The live id count is static, so a test that sets up ids must
 * also finish them or it disturbs the exact counts checked here. The Engine collection keeps these
 * tests from running in parallel with one another.
 */
using Orvane.Platform.GlNative;
using Orvane.Testing;

namespace Orvane.Platform.Tests.GlNative;

[Collection("Engine")]
public class GlNativeLibraryTests
{
    /// <summary>
    /// The array is pinned only for the length of this call, so the library cannot keep the pointer
    /// and must take its own copy of the bytes.
    /// </summary>
    static unsafe void Copy(int id, byte[] frame)
    {
        fixed (byte* p = frame) GlNativeLibrary.openGLCopyBuffer(id, (IntPtr)p);
    }

    [Fact]
    public void ACopiedFrameReachesItsTextureOnlyWhenTheRenderEventRuns()
    {
        using var host = TestHost.Start();
        var texture = new Texture2D(2, 2);
        var render = new RenderTexture(2, 2);
        var plainId = GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), 2, 2);
        var renderId = GlNativeLibrary.openGLSetupNativeTextureRender(render.GetNativeTexturePtr(), 2, 2);
        Assert.NotEqual(plainId, renderId);
        Assert.Equal(2, GlNativeLibrary.LiveIds);

        var frame = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        Copy(plainId, frame);
        Copy(renderId, frame);
        // The bytes were copied: changing the caller's array afterwards changes nothing.
        Array.Clear(frame);
        // The copy alone leaves the texture at zero; the upload waits for the event.
        Assert.All(texture.GetRawTextureData(), b => Assert.Equal(0, b));

        var callback = GlNativeLibrary.openGLGetRenderEventFunc();
        Graphics.IssuePluginEvent(callback, plainId);
        Graphics.IssuePluginEvent(callback, renderId);
        host.Step();
        // Built afresh because the source array was cleared above.
        var expected = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        Assert.Equal(expected, texture.GetRawTextureData());
        var readBack = new Texture2D(2, 2);
        // ReadPixels takes its pixels from the active render texture. Active is static, so it goes
        // back to null afterwards and later reads do not pick up this target.
        RenderTexture.Active = render;
        readBack.ReadPixels(new RectInt(0, 0, 2, 2), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(expected, readBack.GetRawTextureData());

        GlNativeLibrary.openGLFinishNativeTextureRender(plainId);
        GlNativeLibrary.openGLFinishNativeTextureRender(renderId);
        Assert.Equal(0, GlNativeLibrary.LiveIds);
        // An event queued for a finished id does nothing and breaks nothing.
        Graphics.IssuePluginEvent(callback, plainId);
        host.Step();
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void AYuvFrameReachesPlainAndRenderTexturesAsRgb()
    {
        using var host = TestHost.Start();
        // 3x3: the odd size gives 2x2 chroma planes. Neutral chroma; luma black (16) on the bottom row, white (235) above.
        var frame = new byte[Yuv420.FrameBytes(3, 3)];
        Assert.Equal(9 + 2 * 4, frame.Length);
        frame.AsSpan(0, 3).Fill(16);
        frame.AsSpan(3, 6).Fill(235);
        frame.AsSpan(9).Fill(128);
        var expected = new byte[3 * 3 * 4];
        for (var i = 0; i < 9; i++)
        {
            // Rows start at the bottom, so pixels 0 to 2 are the black row. Video range luma maps
            // 16 to 0 and 235 to 255, and alpha is always full.
            var level = i < 3 ? (byte)0 : (byte)255;
            expected.AsSpan(i * 4, 3).Fill(level);
            expected[i * 4 + 3] = 255;
        }
        var texture = new Texture2D(3, 3);
        var render = new RenderTexture(3, 3);
        // One texture uses matrix 709 and the other 601. They differ only in how chroma is
        // weighted, and chroma of 128 adds nothing, so one expected array serves both.
        var plainId = GlNativeLibrary.openGLSetupNativeYuvTextureRender(texture.GetNativeTexturePtr(), 3, 3, 709);
        var renderId = GlNativeLibrary.openGLSetupNativeYuvTextureRender(render.GetNativeTexturePtr(), 3, 3, 601);
        Copy(plainId, frame);
        Copy(renderId, frame);
        var callback = GlNativeLibrary.openGLGetRenderEventFunc();
        Graphics.IssuePluginEvent(callback, plainId);
        Graphics.IssuePluginEvent(callback, renderId);
        host.Step();
        Assert.Equal(expected, texture.GetRawTextureData());
        var readBack = new Texture2D(3, 3);
        RenderTexture.Active = render;
        readBack.ReadPixels(new RectInt(0, 0, 3, 3), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(expected, readBack.GetRawTextureData());
        GlNativeLibrary.openGLFinishNativeTextureRender(plainId);
        GlNativeLibrary.openGLFinishNativeTextureRender(renderId);
        // An unknown matrix number is refused at setup instead of falling back to a known one.
        Assert.Throws<ArgumentOutOfRangeException>(() => GlNativeLibrary.openGLSetupNativeYuvTextureRender(texture.GetNativeTexturePtr(), 3, 3, 2020));
    }

    [Fact]
    public void BadHandlesAndIdsAreRefused()
    {
        using var host = TestHost.Start();
        Assert.Throws<ArgumentException>(() => GlNativeLibrary.openGLSetupNativeTextureRender((IntPtr)987654, 2, 2));
        Assert.Throws<ArgumentException>(() => Copy(424242, new byte[16]));
        var texture = new Texture2D(4, 4);
        // The handle is valid here, so the zero width alone causes the error. Assert.Throws wants
        // the exact exception type, which keeps this case apart from the plain ArgumentException
        // for a bad handle.
        Assert.Throws<ArgumentOutOfRangeException>(() => GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), 0, 4));
    }
}
