/*
 * Builds five buttons, a hidden text template and a list area, and hands the buttons and template
 * to a Listup behaviour that sits on the list object itself. ChildLineStack on that same object
 * places the active children in rows each frame, so the lines need no positions of their own.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>ffmpeg's encoders, decoders, formats, codecs and protocols, listed through the FFmpegKit stand-in.</summary>
internal sealed class ListupScene : ISampleScene
{
    public string SceneName => "Listup";

    public bool Opaque => true;

    public string Caption => "ffmpeg 的编码器、解码器、格式、编解码器与协议 ffmpeg's capabilities";

    public void Build()
    {
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        var labels = new[] { "Encoders", "Decoders", "Formats", "Codecs", "Protocols" };
        var buttons = new Button[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            buttons[i] = UIFactory.CreateButton(labels[i] + "Button", canvas.Transform, labels[i], 20);
            buttons[i].Rect.Anchor(Vector2.Zero, new Vector2(200, 40), new Vector2(40 + i * 220, 80));
        }
        var list = UIFactory.CreateObject("Lines", canvas.Transform);
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = Vector2.Zero;
        // The anchors span the parent, so this size is added to the parent's: on a 1280 x 720
        // canvas the list is 1200 x 570 and ends at (1240, 705).
        list.Size = new Vector2(-80, -150);
        list.Position = new Vector2(40, 135);
        list.SceneObject.AddComponent<ChildLineStack>().LineHeight = 17;

        // The template lives outside the list, so a listing never removes it.
        var template = UIFactory.CreateText("LineTemplate", canvas.Transform, "", 14);
        template.SceneObject.SetActive(false);

        var listup = list.SceneObject.AddComponent<Listup>();
        // The indexes follow the order of labels, so a change to that array must be repeated here.
        listup.EncodersButton = buttons[0];
        listup.DecodersButton = buttons[1];
        listup.FormatsButton = buttons[2];
        listup.CodecsButton = buttons[3];
        listup.ProtocolsButton = buttons[4];
        listup.LineTemplate = template;
    }
}
