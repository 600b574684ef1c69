/*
 * Registers the sample scenes and the menu that opens them. Register reads the catalogue once and
 * uses that list both for the scene callbacks and for the menu, so a button's scene name always
 * matches a registered one. Build then lays out one card per sample, whose button passes that name
 * to Menu.ChangeScene.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>The samples menu scene: one button per entry of <see cref="DemoCatalog.Samples"/>, each scene registered as a built-in scene.</summary>
internal static class SamplesMenu
{
    /// <summary>The menu's built-in scene name.</summary>
    public const string SCENE_NAME = "SamplesMenu";

    const int COLUMNS = 3;

    /// <summary>Registers the menu and every sample scene (with its title bar and back key).</summary>
    public static void Register()
    {
        var samples = DemoCatalog.Samples();
        // Each callback keeps its sample instance, so state held in a sample's fields would carry
        // over when its scene is loaded again.
        foreach (var sample in samples)
            SceneManager.RegisterBuiltIn(sample.SceneName, () =>
            {
                // The frame comes first because samples look up the canvas it creates, named
                // SceneName + "Canvas".
                SampleLayout.Frame(sample.SceneName, $"{sample.SceneName}: {sample.Caption}", sample.Opaque);
                sample.Build();
            });
        SceneManager.RegisterBuiltIn(SCENE_NAME, () => Build(samples));
    }

    static void Build(IReadOnlyList<ISampleScene> samples)
    {
        var canvas = Canvas.Create("MenuCanvas", SampleLayout.Reference);
        UIFactory.CreateImage("Background", canvas.Transform, DemoColours.Background).Rect.Stretch();
        var title = UIFactory.CreateText("Title", canvas.Transform, "媒体示例 Media samples", 40, TextAlignment.MiddleCenter);
        title.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1200, 80), new Vector2(0, 20), new Vector2(0.5f, 0));
        var hint = UIFactory.CreateText("Hint", canvas.Transform, "Esc: 停止所有命令后退出 quit after every command stopped", 20, TextAlignment.MiddleCenter);
        hint.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(1200, 40), new Vector2(0, -20), new Vector2(0.5f, 1));
        var menu = canvas.SceneObject.AddComponent<Menu>();
        canvas.SceneObject.AddComponent<KeepScreen>();
        for (var i = 0; i < samples.Count; i++)
        {
            // A local per pass gives each click handler its own sample; a handler that captured i
            // would see samples.Count after the loop.
            var sample = samples[i];
            var card = UIFactory.CreateImage("Entry_" + sample.SceneName, canvas.Transform, DemoColours.Card);
            int column = i % COLUMNS, row = i / COLUMNS;
            // Cards fill row by row: i = 4 gives column 1, row 1 and so (450, 270). The third
            // column ends at 40 + 2 * 410 + 380 = 1240, inside the 1280 reference width.
            card.Rect.Anchor(Vector2.Zero, new Vector2(380, 120), new Vector2(40 + column * 410, 130 + row * 140), Vector2.Zero);
            var button = UIFactory.CreateButton("Button_" + sample.SceneName, card.Transform, sample.SceneName, 24);
            button.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(340, 48), new Vector2(0, -12), new Vector2(0.5f, 1));
            var caption = UIFactory.CreateText("Caption", card.Transform, sample.Caption, 16, TextAlignment.UpperCenter);
            caption.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(360, 52), new Vector2(0, 6), new Vector2(0.5f, 0));
            button.Clicked += () => menu.ChangeScene(sample.SceneName);
        }
    }
}
