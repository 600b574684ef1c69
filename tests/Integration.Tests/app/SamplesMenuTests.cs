/*
 * Walks the samples menu in one headless host, started on a fresh data root under the temporary
 * folder. For each catalogue entry it clicks the button named after the scene, waits for that
 * scene, presses Escape and waits for the menu again. The same key on the menu must then end the
 * application, so that press comes last.
 */
using Orvane;
using Orvane.Testing;
using Reelbridge.App;
using Reelbridge.App.Demos;
using Reelbridge.App.Demos.Samples;

namespace Integration.Tests.App;

/// <summary>The samples demo headless: every entry of the menu opens its scene, the back key returns, Esc on the menu quits.</summary>
[Collection("Engine")]
public class SamplesMenuTests
{
    /// <summary>
    /// Holds the key for one step, then clears the set without stepping; the release takes effect
    /// in whatever steps the caller runs next.
    /// </summary>
    private static void Press(TestHost host, Key key)
    {
        Input.SetKeys([key]);
        host.Step();
        Input.SetKeys([]);
    }

    [Fact]
    public void Every_sample_opens_from_the_menu_and_the_back_key_returns_to_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "reelbridge-samples-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = TestHost.Start(dataRoot: root);
            Reelbridge.Player.PipeVideoDecoder.Install();
            Application.EnsureFolders();
            new SamplesDemo().Build();
            Assert.Equal(SamplesMenu.SCENE_NAME, SceneManager.ActiveScene.Name);
            var samples = DemoCatalog.Samples();
            // Guards the loop below: with an empty catalogue it would pass without opening
            // anything.
            Assert.Contains(samples, s => s.SceneName == "Listup");
            foreach (var sample in samples)
            {
                SceneObject.Find("Button_" + sample.SceneName)!.GetComponent<Button>()!.Click();
                Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == sample.SceneName, 10), $"{sample.SceneName} did not open");
                host.Step(10);
                Press(host, Key.Escape);
                Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == SamplesMenu.SCENE_NAME, 10), $"{sample.SceneName}: the back key did not return");
            }
            // Checked after the whole round, because a scene can become active and still have
            // logged an exception.
            Assert.DoesNotContain(host.Lines(LogKind.Error), l => l.StartsWith("Loading scene", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

            Press(host, Key.Escape);
            Assert.True(host.RunUntil(() => Application.IsQuitting, 15), "Esc on the menu did not quit");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
