using System.Collections;
using System.Text;
using Orvane;
using Orvane.Platform.Ffmpegkit;

namespace Reelbridge.Samples;

/// <summary>
/// Lists ffmpeg's encoders, decoders, formats, codecs or protocols, one clone of the line template per output line
/// under this object; a button per list, the encoders shown at start. A list asked for while another is still
/// being made does not cancel it: both run, and each removes only the lines present when it began.
/// </summary>
public sealed class Listup : Behaviour
{
    public Button? EncodersButton;
    public Button? DecodersButton;
    public Button? FormatsButton;
    public Button? CodecsButton;
    public Button? ProtocolsButton;

    /// <summary>The text cloned once per line (kept inactive in the scene).</summary>
    public Text? LineTemplate;

    readonly List<FFmpegSession> sessions_ = new();

    protected override void OnStart()
    {
        if (EncodersButton is not null) EncodersButton.Clicked += ClickEncodersButton;
        if (DecodersButton is not null) DecodersButton.Clicked += ClickDecodersButton;
        if (FormatsButton is not null) FormatsButton.Clicked += ClickFormatsButton;
        if (CodecsButton is not null) CodecsButton.Clicked += ClickCodecsButton;
        if (ProtocolsButton is not null) ProtocolsButton.Clicked += ClickProtocolsButton;
        ClickEncodersButton();
    }

    public void ClickEncodersButton() => List(EncodersButton, "-encoders");
    public void ClickDecodersButton() => List(DecodersButton, "-decoders");
    public void ClickFormatsButton() => List(FormatsButton, "-formats");
    public void ClickCodecsButton() => List(CodecsButton, "-codecs");
    public void ClickProtocolsButton() => List(ProtocolsButton, "-protocols");

    void List(Button? pressed, string option)
    {
        foreach (var button in new[] { EncodersButton, DecodersButton, FormatsButton, CodecsButton, ProtocolsButton })
            if (button is not null) button.Interactable = button != pressed;
        StartRoutine(Listing(option));
    }

    IEnumerator Listing(string option)
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        var session = FFmpegKit.executeAsync(option + " -hide_banner");
        sessions_.Add(session);
        while (session.getState() is SessionState.CREATED or SessionState.RUNNING) yield return null;
        sessions_.Remove(session);
        var text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(session.getOutput()));
        using (var reader = new StringReader(text))
            for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine()) AddLine(line);
        yield return null;
    }

    protected override void OnDestroy()
    {
        // The scene went before a listing ended: nobody will read it.
        foreach (var session in sessions_) FFmpegKit.cancel(session.getSessionId());
        sessions_.Clear();
    }

    void AddLine(string line)
    {
        if (LineTemplate is null) return;
        var clone = SceneObject.Instantiate(LineTemplate.SceneObject, Transform);
        clone.GetComponent<Text>()!.Content = line;
        clone.SetActive(true);
    }
}
