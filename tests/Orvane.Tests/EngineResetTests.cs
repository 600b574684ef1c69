/*
 * Runs the engine twice in one process and checks that the second start sees defaults and not what
 * the first run set. The first host changes global state of the application, screen, audio, input
 * and permissions and is then disposed; after that a second host is started and the same
 * properties are read back.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests;

[Collection("Engine")]
public class EngineResetTests
{
    [Fact]
    public void AnEngineStartLeavesNoEngineStateOfTheLastRun()
    {
        // The block form disposes the first host before the second start; a using declaration
        // would keep it alive to the end of the method.
        using (var first = TestHost.Start())
        {
            first.CreateObject("left over");
            Application.RunInBackground = true;
            Application.DrawUnchangedFrames = true;
            Application.Platform = RuntimePlatform.Android;
            Screen.Orientation = ScreenOrientation.Portrait;
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            AudioSettings.OutputSampleRate = 44100;
            AudioSettings.SpeakerMode = AudioSpeakerMode.Mono;
            Input.SetKeys([Key.Escape]);
            Input.SetMouse(new Vector2(5, 5), held: true);
            Permission.RequestUserPermission(Permission.Camera);
            first.Step(3);
            // Shows that the grant took hold in the first run; otherwise the matching check after
            // the restart would prove nothing.
            Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        }

        using var host = TestHost.Start();
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        Assert.False(Application.RunInBackground);
        Assert.False(Application.DrawUnchangedFrames);
        Assert.NotEqual(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Assert.Equal(48000, AudioSettings.OutputSampleRate);
        Assert.Equal(AudioSpeakerMode.Stereo, AudioSettings.SpeakerMode);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.MouseHeld);
        Assert.Equal(Vector2.Zero, Input.MousePosition);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.Equal(0, Time.FrameCount);
    }
}
