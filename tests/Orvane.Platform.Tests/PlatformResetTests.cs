/*
 * Checks that starting the engine clears static state left by an earlier run. The first host fills
 * the asset system, event bus, FFmpegKit settings and sessions, native textures, Android host and
 * camera permission; after it ends, a second host must find them empty or off.
 */
using Orvane.Platform.Android;
using Orvane.Platform.Assets;
using Orvane.Platform.Events;
using Orvane.Platform.Ffmpegkit;
using Orvane.Platform.GlNative;
using Orvane.Platform.Tracking;
using Orvane.Testing;

namespace Orvane.Platform.Tests;

[Collection("Engine")]
public class PlatformResetTests
{
    /// <summary>
    /// Deriving from WebCamSource gives the test a way to set the static isPermitted flag.
    /// </summary>
    sealed class GrantedSource : WebCamSource
    {
        public static void Grant() => isPermitted = true;
    }

    [Fact]
    public void AnEngineStartLeavesNoStandInStateOfTheLastRun()
    {
        long endedSession;
        using (var first = TestHost.Start())
        {
            AssetSystem.Initialize();
            AssetSystem.CreatePackage("DefaultPackage");
            AssetSystem.RedirectHosts = ["edge.example"];
            EventBus.Initialize();
            FFmpegKitConfig.ignoreSignal(Signal.SIGXCPU);
            FFmpegKitConfig.setFontDirectory(null, first.DataRoot, null);
            // Runs a real session so that there is an id to look up after the restart; the zero
            // return code confirms that it ran.
            var session = FFmpegKit.execute("-hide_banner -f lavfi -i color=s=16x16:d=0.04 -f null -");
            Assert.Equal(0, session.getReturnCode()!.getValue());
            endedSession = session.getSessionId();
            var texture = new Texture2D(2, 2);
            // Registers a native texture without releasing it, so LiveIds would not be zero below
            // unless the restart cleared it.
            GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), 2, 2);
            HostAdapter.Install(new HostAdapterOptions());
            GrantedSource.Grant();
        }

        using var host = TestHost.Start();
        Assert.False(AssetSystem.IsInitialized);
        Assert.Null(AssetSystem.TryGetPackage("DefaultPackage"));
        Assert.Empty(AssetSystem.RedirectHosts);
        Assert.False(EventBus.IsInitialized);
        Assert.Empty(FFmpegKitConfig.getIgnoredSignals());
        Assert.Null(FFmpegKitConfig.getFontconfigFile());
        Assert.Null(FFmpegKitConfig.getSession(endedSession));
        Assert.Equal(0, GlNativeLibrary.LiveIds);
        Assert.Null(AndroidPlayer.CurrentActivity);
        Assert.False(WebCamSource.IsPermitted);
    }
}
