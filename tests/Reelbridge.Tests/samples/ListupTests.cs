/*
 * Checks how Listup fills its list when its buttons are pressed while an earlier listing is still
 * running. The expected sizes come first, from LineCount, which runs the same ffmpeg options
 * directly. The test then wires a Listup to a hidden template and five buttons, and polls Lines
 * until the shown text has the expected size.
 */
using Orvane;
using Orvane.Platform.Ffmpegkit;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Samples;

/// <summary>Listup over real ffmpeg sessions of the FFmpegKit stand-in.</summary>
[Collection("Engine")]
public class ListupTests
{
    /// <summary>
    /// The floor of 10 lines keeps an empty or failed listing from becoming an expected size that
    /// Listup could match by showing nothing.
    /// </summary>
    static int LineCount(string option)
    {
        var session = FFmpegKit.execute(option + " -hide_banner");
        using var reader = new StringReader(session.getOutput());
        var count = 0;
        while (reader.ReadLine() is not null) count++;
        Assert.True(count > 10, $"ffmpeg {option} printed {count} lines");
        return count;
    }

    /// <summary>
    /// Destroyed lines can still be among the children, so they are filtered out before their text
    /// is read.
    /// </summary>
    static string[] Lines(Listup listup) =>
        Enumerable.Range(0, listup.Transform.ChildCount).Select(i => listup.Transform.GetChild(i).SceneObject)
            .Where(o => !o.IsDestroyed).Select(o => o.GetComponent<Text>()!.Content).ToArray();

    [Fact]
    public void ASwitchBeforeTheFirstListingEndedRunsBothAndALaterOneReplacesThem()
    {
        int encoders = LineCount("-encoders"), decoders = LineCount("-decoders"), protocols = LineCount("-protocols");
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var template = UIFactory.CreateText("LineTemplate", null, "");
        template.SceneObject.SetActive(false);
        var listup = run.Host.CreateObject("Lines").AddComponent<Listup>();
        listup.LineTemplate = template;
        Button Make(string name) => UIFactory.CreateButton(name, null, name);
        listup.EncodersButton = Make("Encoders");
        listup.DecodersButton = Make("Decoders");
        listup.FormatsButton = Make("Formats");
        listup.CodecsButton = Make("Codecs");
        listup.ProtocolsButton = Make("Protocols");

        run.Step(); // start: the encoders listing begins
        Assert.False(listup.EncodersButton.Interactable);
        listup.DecodersButton.Click(); // the encoders session is still running
        // Only the button of the listing pressed last is disabled; the encoders button is free
        // again although its session has not ended.
        Assert.Equal([true, false, true, true, true], new[] { listup.EncodersButton, listup.DecodersButton, listup.FormatsButton, listup.CodecsButton, listup.ProtocolsButton }.Select(b => b.Interactable));
        run.RunUntil(() => Lines(listup).Length == encoders + decoders, what: "both listings");
        var both = Lines(listup);
        Assert.Contains("Encoders:", both);
        Assert.Contains("Decoders:", both);

        listup.ProtocolsButton.Click();
        run.RunUntil(() => Lines(listup).Length == protocols && Lines(listup)[0].StartsWith("Supported file protocols", StringComparison.Ordinal), what: "the protocols alone");
        // Extra frames give late lines a chance to appear, which the count below would then
        // reveal.
        run.Step(3);
        Assert.Equal(protocols, Lines(listup).Length);
    }
}
