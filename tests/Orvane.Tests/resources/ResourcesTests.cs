/*
 * Tests loading resources by name from shipped files, added folders and code registrations, as
 * text, typed records, scene templates and custom kinds. A failed lookup must return null and log
 * a warning, while content that is found but cannot be read must return null and log an error.
 * Resources, SceneManager and Rig.Journal are static, so tests undo their folders and name
 * registrations in finally blocks and clear the journal before reading it. The Engine collection
 * keeps these tests from running in parallel with one another.
 */
using Orvane.Testing;
using Orvane.Tests.Scenes;

namespace Orvane.Tests.BuiltIn;

public enum SampleRuntime { Test = 0, Formal = 1 }

/// <summary>
/// Filled by LoadRecord, which matches fields by name. The fixture's values differ from the
/// defaults here, so a field that was skipped would show up in the test.
/// </summary>
public sealed class SampleCfg
{
    public SampleRuntime RuntimeType;
    public string ResServer = "";
    public int AppVersion;
    public List<string> BuildinFiles = new();
}

/// <summary>A resource kind the engine does not know, taught by a loader (as shaders and fonts are).</summary>
public sealed record Glyphs(string Path);

[Collection("Engine")]
public class ResourcesTests
{
    [Fact]
    public void ShippedFilesLoadByNameAsTextAndRecords()
    {
        using var host = TestHost.Start(fixedStep: true);
        var notes = Resources.Load<TextAsset>("Fixtures/Notes");
        Assert.NotNull(notes);
        Assert.Equal("line one\nline two\n", notes.Text);
        // A second load returns the cached instance, and NameOf can map that instance back to the
        // name it was loaded under.
        Assert.Same(notes, Resources.Load<TextAsset>("Fixtures/Notes"));
        Assert.Equal("Fixtures/Notes", Resources.NameOf(notes));
        // The extension is optional in a name.
        Assert.NotNull(Resources.Load<TextAsset>("Fixtures/Notes.txt"));

        var cfg = Resources.LoadRecord<SampleCfg>("Fixtures/SampleCfg");
        Assert.NotNull(cfg);
        Assert.Equal(SampleRuntime.Formal, cfg.RuntimeType);
        Assert.Equal("http://127.0.0.1:8080/res", cfg.ResServer);
        Assert.Equal(3, cfg.AppVersion);
        Assert.Equal(new[] { "a.bundle", "b.bundle" }, cfg.BuildinFiles);
        Assert.Empty(host.Lines(LogKind.Warning));
        Assert.Empty(host.Lines(LogKind.Error));
    }

    /// <summary>
    /// One name is missing, one climbs out of the resource folder with "..", and one is an absolute
    /// path. They are handled alike.
    /// </summary>
    [Theory]
    [InlineData("Fixtures/NoSuchThing")]
    [InlineData("../Fixtures/Notes")]
    [InlineData("/etc/passwd")]
    public void UnknownOrOutsideNamesGiveNullAndOneWarningNamingThem(string name)
    {
        using var host = TestHost.Start(fixedStep: true);
        Assert.Null(Resources.Load<TextAsset>(name));
        Assert.Null(Resources.LoadRecord<SampleCfg>(name));
        Assert.Null(Resources.Load<SceneObject>(name));
        var warnings = host.Lines(LogKind.Warning).ToList();
        // One warning for each of the three loads above, so a failure is neither silent nor
        // reported twice, whichever type was asked for.
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(name, w));
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void AKindOfResourceThatIsNotThereIsAWarningTooAndAFileOfAnotherKindIsNotTaken()
    {
        using var host = TestHost.Start(fixedStep: true);
        // "Fixtures/Notes" exists, but only as text: no template of that name.
        Assert.Null(Resources.Load<SceneObject>("Fixtures/Notes"));
        Assert.Single(host.Lines(LogKind.Warning), w => w.Contains("Fixtures/Notes"));
    }

    [Fact]
    public void ExtraFoldersComeFirstThenCodeRegistrationsOverrideFilesAndLoadersAddKinds()
    {
        using var host = TestHost.Start(fixedStep: true);
        var folder = Path.Combine(host.DataRoot, "extra");
        Directory.CreateDirectory(Path.Combine(folder, "Fixtures"));
        // The extension differs from the shipped Notes.txt, so the extra folder wins by name
        // alone. The quotes are part of the expected text because a TextAsset holds the file's raw
        // content.
        File.WriteAllText(Path.Combine(folder, "Fixtures", "Notes.json"), "\"from the extra folder\"");
        File.WriteAllText(Path.Combine(folder, "Fixtures", "Face.glyphs"), "x");
        Resources.AddFolder(folder);
        try
        {
            Assert.Equal("\"from the extra folder\"", Resources.Load<TextAsset>("Fixtures/Notes")!.Text);
            // Extensions are alternatives: there is no Face.ttf, so the search goes on to .glyphs.
            Assert.Equal(Path.Combine(folder, "Fixtures", "Face.glyphs"), Resources.FindFile("Fixtures/Face", ".ttf", ".glyphs"));

            Resources.RegisterLoader(path => new Glyphs(path), ".glyphs");
            Assert.Equal(Path.Combine(folder, "Fixtures", "Face.glyphs"), Resources.Load<Glyphs>("Fixtures/Face")!.Path);

            // This name was loaded from the folder a moment ago, so the registration must also
            // override a result that was already handed out.
            Resources.Register("Fixtures/Notes", () => new TextAsset("Fixtures/Notes", "made in code"));
            Assert.Equal("made in code", Resources.Load<TextAsset>("Fixtures/Notes")!.Text);
        }
        finally
        {
            Resources.Unregister("Fixtures/Notes");
            Resources.RemoveFolder(folder);
        }
        // With both overrides gone the shipped file is found again, which would fail if an earlier
        // result stayed cached.
        Assert.Equal("line one\nline two\n", Resources.Load<TextAsset>("Fixtures/Notes")!.Text);
    }

    [Fact]
    public void ARecordThatDoesNotFitIsAnErrorNamingItAndGivesNull()
    {
        using var host = TestHost.Start(fixedStep: true);
        // The text is valid JSON, but "three" cannot fill the int field AppVersion. Registering it
        // in code avoids the need for a broken fixture file.
        Resources.Register("Fixtures/BadCfg", () => new TextAsset("Fixtures/BadCfg", "{ \"AppVersion\": \"three\" }"));
        try
        {
            Assert.Null(Resources.LoadRecord<SampleCfg>("Fixtures/BadCfg"));
            Assert.Single(host.Lines(LogKind.Error), e => e.Contains("Fixtures/BadCfg") && e.Contains("AppVersion"));
        }
        finally { Resources.Unregister("Fixtures/BadCfg"); }
    }

    [Fact]
    public void TemplatesLoadOutsideTheSceneAndInstantiateWithReferencesRemapped()
    {
        using var host = TestHost.Start(fixedStep: true);
        // Templates name their component types as plain text, so the assembly holding Rig has to
        // be registered before the load.
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        Rig.Journal.Clear();
        var template = Resources.Load<SceneObject>("Fixtures/Panel");
        Assert.NotNull(template);
        Assert.Same(template, Resources.Load<SceneObject>("Fixtures/Panel"));
        Assert.Same(SceneManager.TemplateScene, template.Scene);
        // A template lives in its own scene: Find does not see it, and the step below runs none of
        // its callbacks.
        Assert.Null(SceneObject.Find("Panel"));
        host.Step();
        Assert.Empty(Rig.Journal);

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template, a.Transform);
        // Both copies were created and enabled inside Instantiate, as no step has run since. The
        // template itself adds no entry.
        Assert.Equal(new[] { "Panel:create", "Panel:enable", "Panel:create", "Panel:enable" }, Rig.Journal);
        var rigA = a.GetComponent<Rig>()!;
        Assert.Equal("panel", rigA.Label);
        // References inside a copy must lead to that copy's own children. The checks on b and on
        // the template show that neither shares a target with a.
        Assert.Same(a.Transform.Find("Title")!.SceneObject, rigA.Target);
        Assert.Same(a.Transform.Find("Box")!.SceneObject.GetComponent<Marker>(), rigA.Mark);
        Assert.Equal("box", rigA.Mark!.Note);
        Assert.False(a.Transform.Find("Box")!.SceneObject.ActiveSelf);
        Assert.Same(b.Transform.Find("Title")!.SceneObject, b.GetComponent<Rig>()!.Target);
        Assert.Equal(new System.Numerics.Vector3(0, 40, 0), a.Transform.Find("Title")!.LocalPosition);
        Assert.Same(template.Transform.Find("Title")!.SceneObject, template.GetComponent<Rig>()!.Target);
    }

    [Fact]
    public void ABrokenTemplateIsAnErrorNamingFileAndPlaceAndGivesNull()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        var folder = Path.Combine(host.DataRoot, "broken");
        Directory.CreateDirectory(folder);
        // Object 1 refers to id 5, which is not in the file.
        File.WriteAllText(Path.Combine(folder, "Window.orvane"),
            "{ \"objects\": [ { \"id\": 1, \"name\": \"Window\", \"components\": [ { \"type\": \"Rig\", \"settings\": { \"Target\": { \"ref\": 5 } } } ] } ] }");
        Resources.AddFolder(folder);
        try
        {
            Assert.Null(Resources.Load<SceneObject>("Window"));
            Assert.Single(host.Lines(LogKind.Error), e => e.Contains("Window.orvane") && e.Contains("object 1 'Window'") && e.Contains("id 5"));
            // The failed load must leave no half-built object behind in the template scene.
            Assert.Empty(SceneManager.TemplateScene.RootObjects);
        }
        finally { Resources.RemoveFolder(folder); }
    }

    [Fact]
    public void ABuiltInSceneLoadsByName()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        Rig.Journal.Clear();
        var op = SceneManager.LoadNow("FixtureScene");
        // Passing op.Error as the message makes a failed load show its reason in the test output.
        Assert.True(op.Error is null, op.Error);
        Assert.Equal("FixtureScene", SceneManager.ActiveScene.Name);
        var root = SceneObject.Find("FixtureRoot");
        Assert.NotNull(root);
        var rig = root.GetComponent<Rig>()!;
        Assert.Equal("from the built-in scene", rig.Label);
        Assert.Equal(Mood.Cross, rig.Mood);
        var turned = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, root.Transform.Rotation);
        // The root's rotation must carry +Z onto +X, which an unrotated root would not do.
        Assert.Equal(1f, turned.X, 4);
        Assert.Contains("FixtureRoot:create", Rig.Journal);
    }
}
