/*
 * Checks scene files from both sides: what SceneFiles writes must load back unchanged, and
 * hand-written files must load or fail with a message that names the place. Most tests start a
 * TestHost, register this assembly's components, build objects or JSON text, and load through
 * SceneManager or as a template. Rig carries the settings under test, and its static Journal shows
 * which callbacks ran. SceneManager loads report failure in the operation's Error, while template
 * loads throw SceneFileException; in both cases nothing of the failed file may remain.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Scenes;

[Collection("Engine")]
public class SceneFileTests
{
    /// <summary>
    /// Gives a path in the scenes folder under the host's data root and creates that folder.
    /// Without json no file is written, and the caller writes it.
    /// </summary>
    static string TempFile(TestHost host, string name, string? json = null)
    {
        var path = Path.Combine(host.DataRoot, "scenes", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (json is not null) File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Builds a tree with a value in each kind of setting, writes it, loads the text as a new scene
    /// and compares object by object. It ends by writing the loaded scene again, which also catches
    /// differences the single checks do not look at.
    /// </summary>
    [Fact]
    public void WrittenSceneLoadsBackWithTreeTransformsSettingsAndReferences()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);

        var root = host.CreateObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        root.Transform.LocalScale = new Vector3(2, 2, 0.5f);
        var child = host.CreateObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var leaf = host.CreateObject("Leaf");
        leaf.Transform.SetParent(child.Transform);
        host.CreateObject("Other");

        var mark = child.AddComponent<Marker>();
        mark.Note = "marked";
        var childRig = child.AddComponent<Rig>();
        // The component is switched off here and its object further down; the two states are
        // stored separately, and both must come back.
        childRig.Enabled = false;
        var leafRig = leaf.AddComponent<Rig>();
        var rig = root.AddComponent<Rig>();
        rig.Speed = 0.1f;
        // JSON has no number for NaN, so this value needs a form of its own. It is checked with
        // IsNaN because NaN does not equal itself under ==.
        rig.Precise = double.NaN;
        rig.Count = -42;
        rig.Big = long.MaxValue;
        rig.Small = 200;
        rig.Label = "quotes \" and 中文";
        rig.Flag = true;
        rig.Mood = Mood.Happy;
        rig.MaybeMood = Mood.Cross;
        rig.V2 = new Vector2(1, 2);
        rig.V3 = new Vector3(1, 2, 3);
        rig.V4 = new Vector4(1, 2, 3, 4);
        rig.Q = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        rig.Tint = new Tint { R = 1, G = 0.5f, B = 0.25f, A = 1 };
        rig.Shade = new Shade(0.1f, 0.2f, 0.3f, 0.4f);
        rig.Limits = new Limits { Min = 2, Max = 8, Tags = { "a", "b" } };
        rig.Span = new Span(3, 9);
        rig.Numbers = new[] { 5, 6, 7 };
        rig.Points = new List<Vector3> { Vector3.UnitX, Vector3.UnitY };
        rig.Scores = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // The references cover an object, a transform, a component with behaviour, a plain
        // component and a list, and they all point at objects below Root.
        rig.Target = leaf;
        rig.Anchor = child.Transform;
        rig.Partner = leafRig;
        rig.Mark = mark;
        rig.Others = new List<Rig> { childRig, leafRig };
        rig.Hidden = 3.5f;
        // The field behind this property is private and has no Setting attribute, so the 9 must
        // not reach the file; the loaded copy shows the initial 7.
        rig.NotASetting = 9;
        child.SetActive(false);

        var json = SceneFiles.ToJson(SceneManager.ActiveScene);
        var path = TempFile(host, "RoundTrip.orvane");
        File.WriteAllText(path, json);
        // Adding the components above already filled the journal, so it is emptied to leave only
        // the callbacks of the load.
        Rig.Journal.Clear();
        var op = SceneManager.LoadScene(path);
        // The operation is checked after this step, by which time the old scene must be gone and
        // the new one active.
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Error is null, op.Error);
        Assert.Equal("RoundTrip", SceneManager.ActiveScene.Name);
        Assert.True(root.IsDestroyed);

        var roots = SceneManager.ActiveScene.RootObjects;
        Assert.Equal(new[] { "Root", "Other" }, roots.Select(r => r.Name));
        var root2 = roots[0];
        var child2 = root2.Transform.Find("Child")!.SceneObject;
        var leaf2 = root2.Transform.Find("Child/Leaf")!.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), root2.Transform.LocalPosition);
        // Compared without a tolerance: the text must hold enough digits to give back the same
        // floats.
        Assert.Equal(root.Transform.LocalRotation, root2.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 0.5f), root2.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -1, 0), child2.Transform.LocalPosition);
        Assert.False(child2.ActiveSelf);
        Assert.False(child2.GetComponent<Rig>()!.Enabled);

        var r = root2.GetComponent<Rig>()!;
        Assert.Equal(0.1f, r.Speed);
        Assert.True(double.IsNaN(r.Precise));
        Assert.Equal((-42, long.MaxValue, (byte)200), (r.Count, r.Big, r.Small));
        Assert.Equal("quotes \" and 中文", r.Label);
        Assert.True(r.Flag);
        Assert.Equal((Mood.Happy, (Mood?)Mood.Cross), (r.Mood, r.MaybeMood));
        Assert.Equal((rig.V2, rig.V3, rig.V4, rig.Q), (r.V2, r.V3, r.V4, r.Q));
        Assert.Equal(rig.Tint, r.Tint);
        Assert.Equal(rig.Shade, r.Shade);
        Assert.Equal((2, 8), (r.Limits.Min, r.Limits.Max));
        Assert.Equal(new[] { "a", "b" }, r.Limits.Tags);
        Assert.Equal(new Span(3, 9), r.Span);
        Assert.Equal(new[] { 5, 6, 7 }, r.Numbers);
        Assert.Equal(rig.Points, r.Points);
        Assert.Equal(rig.Scores, r.Scores);
        Assert.Equal(3.5f, r.Hidden);
        Assert.Equal(7, r.NotASetting);
        // Same checks identity with the newly loaded objects, so a reference still pointing into
        // the destroyed scene would fail.
        Assert.Same(leaf2, r.Target);
        Assert.Same(child2.Transform, r.Anchor);
        Assert.Same(leaf2.GetComponent<Rig>(), r.Partner);
        Assert.Same(child2.GetComponent<Marker>(), r.Mark);
        Assert.Equal("marked", r.Mark!.Note);
        Assert.Equal(new[] { child2.GetComponent<Rig>(), leaf2.GetComponent<Rig>() }, r.Others);

        // Callbacks ran for the loaded objects that are active, after the whole file was built.
        Assert.Contains("Root:create", Rig.Journal);
        // Child was saved inactive, so even its create callback must not have run.
        Assert.DoesNotContain("Child:create", Rig.Journal);
        // Writing the loaded scene again gives the same text: nothing was lost or changed on the way.
        Assert.Equal(json, SceneFiles.ToJson(SceneManager.ActiveScene));
        Assert.Empty(host.Lines(LogKind.Warning));
    }

    /// <summary>
    /// Loads a file in the looser forms a person may write, and checks that two unknown names give
    /// warnings without stopping the load.
    /// </summary>
    [Fact]
    public void HandWrittenFormsAreReadAndUnknownSettingsOnlyWarn()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        // The forms covered include a setting name in other case, an enum by number, a struct as
        // an array or as an object with some members left out, a component type by short or full
        // name, and a reference to an object that comes later in the file. "Removed" and "postion"
        // are the two unknown names.
        var path = TempFile(host, "Hand.orvane", """
            { "objects": [
              { "id": 10, "name": "A", "rotation": [0, 90, 0],
                "components": [ { "type": "Rig", "settings": {
                  "mood": 5, "Tint": [1, 0, 0, 0.5], "Shade": [1, 0.5, 0], "OtherShade": { "g": 1 }, "Points": [ { "x": 1 }, [0, 0, 2] ], "Mark": { "ref": 20 },
                  "Q": { "y": 1, "w": 0 }, "MaybeMood": null, "Limits": { "Max": 3 }, "Removed": 1 } } ] },
              { "id": 20, "name": "B", "parent": 10, "euler": [90, 0, 0], "postion": [1, 1, 1],
                "components": [ { "type": "Orvane.Tests.Scenes.Marker", "settings": { "Note": "found by object id" } } ] }
            ] }
            """);
        var op = SceneManager.LoadNow(path);
        Assert.True(op.Error is null, op.Error);
        var a = SceneObject.Find("A")!;
        var rig = a.GetComponent<Rig>()!;
        Assert.Equal(Mood.Happy, rig.Mood);
        Assert.Equal(new Tint { R = 1, A = 0.5f }, rig.Tint);
        // Three numbers leave the alpha at its default of 1. The same holds for { "g": 1 }, where
        // red and blue become 0.
        Assert.Equal(new Shade(1, 0.5f, 0), rig.Shade);
        Assert.Equal(new Shade(0, 1, 0), rig.OtherShade);
        Assert.Equal(new[] { Vector3.UnitX, new Vector3(0, 0, 2) }, rig.Points);
        // The reference names object 20, not a component; the loader finds the Marker on that
        // object because the setting has that type.
        Assert.Equal("found by object id", rig.Mark!.Note);
        Assert.Equal(new Quaternion(0, 1, 0, 0), rig.Q);
        Assert.Null(rig.MaybeMood);
        // Min is not in the file and stays 0, while Max replaces its initial 10.
        Assert.Equal((0, 3), (rig.Limits.Min, rig.Limits.Max));
        // Rotations are in degrees: 90 about Y turns +Z to +X, so X is 1. For B, "euler" is read
        // the same way, and 90 about X turns +Z to -Y, so Y is -1.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, a.Transform.LocalRotation).X, 4);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, a.Transform.Find("B")!.LocalRotation).Y, 4);
        var warnings = host.Lines(LogKind.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Hand.orvane") && w.Contains("object 10 'A'") && w.Contains("Removed"));
        Assert.Contains(warnings, w => w.Contains("Hand.orvane") && w.Contains("object 20 'B'") && w.Contains("'postion'"));
    }

    /// <summary>
    /// Each row holds a file name, the file's text and the fragments its error must contain. GOOD
    /// leaves the objects array open, so a row adds its own object and the closing brackets; that
    /// object is then $.objects[1], as the paths count from 0. Lines count from 1: the comma is
    /// missing in the third line of NotJson.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "NotJson", "{ \"objects\": [\n  { \"id\": 1, \"name\": \"A\" },\n  { \"id\": 2 \"name\": \"B\" }\n] }", new[] { "line 3", "not valid JSON" } },
        { "NoObjects", "[1, 2]", new[] { "$", "\"objects\"" } },
        { "UnknownType", GOOD + ", { \"id\": 7, \"name\": \"Holder\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] } ] }",
            new[] { "object 7 'Holder'", "$.objects[1].components[0].type", "unknown component type 'NoSuchComponent'" } },
        { "MissingRef", GOOD + ", { \"id\": 7, \"name\": \"Holder\", \"components\": [ { \"type\": \"Rig\", \"settings\": { \"Target\": { \"ref\": 12 } } } ] } ] }",
            new[] { "object 7 'Holder'", "$.objects[1].components[0].settings.Target.ref", "id 12" } },
        { "MissingObjectId", GOOD + ", { \"name\": \"NoId\" } ] }", new[] { "object 'NoId'", "$.objects[1]", "missing id" } },
        { "MissingParent", GOOD + ", { \"id\": 7, \"name\": \"Orphan\", \"parent\": 9 } ] }", new[] { "object 7 'Orphan'", "$.objects[1].parent", "id 9" } },
        { "DuplicateId", GOOD + ", { \"id\": 1, \"name\": \"Twin\" } ] }", new[] { "object 1 'Twin'", "$.objects[1].id", "used twice" } },
        { "ParentLoop", "{ \"objects\": [ { \"id\": 1, \"parent\": 2 }, { \"id\": 2, \"parent\": 1 } ] }", new[] { "$.objects[0].parent", "loops" } },
        { "WrongValue", GOOD + ", { \"id\": 7, \"name\": \"Holder\", \"components\": [ { \"type\": \"Rig\", \"settings\": { \"Count\": \"many\" } } ] } ] }",
            new[] { "object 7 'Holder'", "$.objects[1].components[0].settings.Count", "expected a number" } },
        { "WrongReferenceKind", GOOD + ", { \"id\": 7, \"name\": \"Holder\", \"components\": [ { \"type\": \"Rig\", \"settings\": { \"Mark\": { \"ref\": 1 } } } ] } ] }",
            new[] { "object 7 'Holder'", "settings.Mark.ref", "has no Marker" } },
        { "UnknownShader", GOOD + ", { \"id\": 7, \"name\": \"Screen\", \"components\": [ { \"type\": \"MeshRenderer\", \"settings\": { \"Material\": { \"shader\": \"No/Such\" } } } ] } ] }",
            new[] { "object 7 'Screen'", "component MeshRenderer", "$.objects[1].components[0].settings.Material.shader", "no shader named 'No/Such'" } },
    };

    // A first object that is fine, so a failure later in the file has something that must not stay behind.
    const string GOOD = "{ \"objects\": [ { \"id\": 1, \"name\": \"First\", \"components\": [ { \"type\": \"Rig\" } ] }";

    /// <summary>
    /// Loads each bad file twice, as a scene and as a template. Either way the error must name the
    /// place, and the scene that was active must stay as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFailsWithFileAndPlaceAndLeavesNothingBehind(string name, string json, string[] expected)
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        var old = host.CreateObject("Old");
        var oldScene = SceneManager.ActiveScene;
        var path = TempFile(host, name + ".orvane", json);
        Rig.Journal.Clear();

        var op = SceneManager.LoadNow(path);
        Assert.NotNull(op.Error);
        Assert.Contains(name + ".orvane", op.Error);
        foreach (var fragment in expected) Assert.Contains(fragment, op.Error);
        Assert.Contains(host.Lines(LogKind.Error), e => e.Contains(name + ".orvane"));
        Assert.Same(oldScene, SceneManager.ActiveScene);
        Assert.False(old.IsDestroyed);
        Assert.Equal(new[] { old }, SceneManager.ActiveScene.RootObjects);
        // Inactive objects are included, so a half-built Rig that was never switched on would be
        // found too.
        Assert.Empty(SceneObject.FindComponents<Rig>(includeInactive: true));

        var e = Assert.Throws<SceneFileException>(() => SceneFiles.LoadTemplate(path));
        // Both ways report the same cause: the scene load puts its path in front of the message
        // that the template load throws.
        Assert.Equal(op.Error, $"Loading scene '{path}' failed: {e.Message}");
        Assert.Empty(SceneManager.TemplateScene.RootObjects);
        // The steps give any callback left waiting by the failed loads a chance to run and show up
        // in the journal.
        host.Step(2);
        Assert.Empty(Rig.Journal);
    }

    /// <summary>
    /// Writes a renderer whose material was made in code and reads it back as a template. The
    /// shader and the registered texture are stored by name, so the same shader and a texture of
    /// the same name must be found again.
    /// </summary>
    [Fact]
    public void MaterialsMadeInCodeRoundTripByShaderNameAndBuiltInTextures()
    {
        using var host = TestHost.Start(fixedStep: true);
        Resources.Register("Test/Checker", () => new Texture2D(2, 2));
        var builtIn = Resources.Load<Texture2D>("Test/Checker")!;
        var screen = host.CreateObject("Screen");
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Quad;
        renderer.Material = new Material(Shader.Find(Shader.UnlitName)!) { Name = "screen", Color = new Color(1, 0.5f, 0.25f, 0.75f), MainTexture = builtIn };
        // This texture is not registered under a name, so it cannot be written; one warning must
        // name the object, the setting and the property.
        renderer.Material.SetTexture("_Mask", new Texture2D(1, 1));
        renderer.Material.SetColor("_Rim", Color.Blue);

        var json = SceneFiles.ToJson(screen);
        Assert.Single(host.Lines(LogKind.Warning), w => w.Contains("'Screen'") && w.Contains("MeshRenderer.Material") && w.Contains("_Mask"));
        var copy = SceneFiles.TemplateFromJson(json, "screen.orvane").GetComponent<MeshRenderer>()!;

        var m = copy.Material!;
        Assert.Same(Shader.Find(Shader.UnlitName), m.Shader);
        Assert.Equal(PrimitiveMesh.Quad, copy.Mesh);
        Assert.Equal(("screen", new Color(1, 0.5f, 0.25f, 0.75f), Color.Blue), (m.Name, m.Color, m.GetColor("_Rim")));
        Assert.Equal("Test/Checker", Resources.NameOf(m.MainTexture!));
        // The texture made in code has no name to be written by: the property stays, empty.
        Assert.True(m.HasTexture("_Mask"));
        Assert.Null(m.GetTexture("_Mask"));
        // The colour set by property name must also survive copying the loaded material.
        Assert.Equal(Color.Blue, new Material(m).GetColor("_Rim"));
        Assert.Empty(host.Lines(LogKind.Error));
        // Resources is static, so the name registered above is taken out again.
        Resources.Unregister("Test/Checker");
    }

    [Fact]
    public void AMissingFileAndATemplateWithTwoRootsAreClearErrors()
    {
        using var host = TestHost.Start(fixedStep: true);
        var missing = Path.Combine(host.DataRoot, "nowhere", "Gone.orvane");
        Assert.Contains("Gone.orvane': file not found", SceneManager.LoadNow(missing).Error);
        // Neither object has a parent, so both are roots, and a template needs exactly one.
        var two = TempFile(host, "Two.orvane", "{ \"objects\": [ { \"id\": 1 }, { \"id\": 2 } ] }");
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.LoadTemplate(two));
        Assert.Contains("exactly one root object", e.Message);
        Assert.Empty(SceneManager.TemplateScene.RootObjects);
    }

    /// <summary>
    /// Writes only Child and what is below it, then loads that text as a template. A reference to
    /// an object in the written part must lead to its copy, and one that leaves that part must come
    /// back null.
    /// </summary>
    [Fact]
    public void WritingPartOfATreeLeavesOutsideReferencesOutWithAWarning()
    {
        using var host = TestHost.Start(fixedStep: true);
        SceneFiles.RegisterAssembly(typeof(Rig).Assembly);
        var root = host.CreateObject("Root");
        var child = host.CreateObject("Child");
        child.Transform.SetParent(root.Transform);
        var rig = child.AddComponent<Rig>();
        // Root is Child's parent and so not in the written part, while the list entry below refers
        // to the written component itself.
        rig.Target = root;
        rig.Others = new List<Rig> { rig };

        var template = SceneFiles.TemplateFromJson(SceneFiles.ToJson(child), "child.orvane");
        var copy = template.GetComponent<Rig>()!;
        Assert.Null(copy.Target);
        // The entry must be the new Rig, not the one it was written from.
        Assert.Equal(new[] { copy }, copy.Others);
        Assert.Single(host.Lines(LogKind.Warning), w => w.Contains("'Child'") && w.Contains("Rig.Target") && w.Contains("outside"));
    }
}
