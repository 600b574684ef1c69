using Orvane.Platform.GlNative;
using Orvane.Testing;

namespace Orvane.Platform.Tests.GlNative;

[Collection("Engine")]
public class GlNativeLibraryTests
{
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
        Assert.All(texture.GetRawTextureData(), b => Assert.Equal(0, b));

        var callback = GlNativeLibrary.openGLGetRenderEventFunc();
        Graphics.IssuePluginEvent(callback, plainId);
        Graphics.IssuePluginEvent(callback, renderId);
        host.Step();
        var expected = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        Assert.Equal(expected, texture.GetRawTextureData());
        var readBack = new Texture2D(2, 2);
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
    public void BadHandlesAndIdsAreRefused()
    {
        using var host = TestHost.Start();
        Assert.Throws<ArgumentException>(() => GlNativeLibrary.openGLSetupNativeTextureRender((IntPtr)987654, 2, 2));
        Assert.Throws<ArgumentException>(() => Copy(424242, new byte[16]));
        var texture = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), 0, 4));
    }
}
