/*
 * Loads scenes, templates and records from JSON files in a scratch folder and checks the objects
 * that result, or the file, line and path of the error. The good cases start from Arena or a small
 * folder of their own, attach it to a headless engine and load by scene index or asset path. The
 * bad cases are rows of a table, each with a single fault that must stop the load and leave the
 * scene empty. Further tests cover a check of the whole folder and the assets used for rendering.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.Content;

/// <summary>
/// Shares a collection with the other content tests so that they do not run side by side:
/// FxProbe.Awakes and the registered providers are static.
/// </summary>
[Collection("content")]
public class ContentLoaderTests
{
    /// <summary>
    /// Also exercises the lenient syntax, with a comment and trailing commas. Hulk refers to Thor,
    /// who comes later in the file, so references can only be resolved once all objects exist.
    /// </summary>
    private const string Scene = """
        // the test arena
        {
          "objects": [
            {
              "name": "Heroes", "layer": "UI", "tag": "Team",
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "children": [
                {
                  "name": "Hulk",
                  "components": [
                    { "type": "FxMover", "speed": 2.5, "baseSpeed": 1, "Count": 3, "Offset": [1, 0, -1], "Turn": [0, 180, 0],
                      "Kind": "Heavy", "Steps": [1, 2, 3], "Names": ["a", "b"], "Stat": { "Level": 4, "Weight": 0.5 },
                      "Target": "#Heroes/Thor", "Partner": "#Heroes/Thor:FxMover", "Prefab": "@templates/hammer",
                      "PrefabProbe": "@templates/hammer", "Record": "@records/hulk", "SameRecord": "@records/hulk",
                      "Mask": ["Default", "UI"], "Gadget": { "type": "FxRecord", "Power": 7 }, },
                  ],
                },
                { "name": "Thor", "active": false, "components": [ { "type": "FxMover", "enabled": false } ] },
              ],
            },
          ],
        }
        """;

    /// <summary>
    /// Inside a template, paths start at its root: "#." is the root itself and "#Head" its child.
    /// In a scene they start with the name of a root object, as in "#Heroes/Thor".
    /// </summary>
    private const string Hammer = """
        { "name": "Hammer", "components": [ { "type": "FxProbe", "Label": "root" } ],
          "children": [ { "name": "Head", "components": [ { "type": "FxMover", "Target": "#.", "Partner": "#Head" } ] } ] }
        """;

    /// <summary>
    /// Hulk and Thor name each other as rivals, which makes a cycle that the loader must close
    /// without loading either twice.
    /// </summary>
    private const string Hulk = """{ "type": "FxRecord", "title": "Hulk", "Power": 9, "Rival": "@records/thor", "Stats": [ { "Level": 1 }, { "Level": 2 } ] }""";
    private const string Thor = """{ "type": "FxRecord", "title": "Thor", "Rival": "@records/hulk" }""";

    /// <summary>
    /// The order in the build list gives the scene indices: empty is 0 and arena is 1.
    /// </summary>
    private static ContentFolder Arena() => new ContentFolder()
        .With("scenes/build", """{ "scenes": ["scenes/empty", "scenes/arena"] }""")
        .With("scenes/empty", """{ "objects": [] }""")
        .With("scenes/arena", Scene)
        .With("templates/hammer", Hammer)
        .With("records/hulk", Hulk)
        .With("records/thor", Thor);

    [Fact]
    public void Scene_loaded_by_index_has_its_objects_fields_and_references()
    {
        using var folder = Arena();
        var host = new HeadlessHost();
        var content = Platform.Content.Attach(host.Engine, folder.Root);
        Assert.Equal(2, host.Engine.SceneManager.SceneCount);
        // Reset because the count is static and other tests may have raised it.
        FxProbe.Awakes = 0;

        host.Engine.SceneManager.LoadSceneNow(1);
        host.Step();

        var scene = host.Engine.SceneManager.ActiveScene;
        Assert.Equal("arena", scene.Name);
        var heroes = scene.Find("Heroes")!;
        // Layer 5 is what the name "UI" in the file stands for; the mask further down uses it
        // again, together with "Default" as 0.
        Assert.Equal(5, heroes.Layer);
        Assert.Equal("Team", heroes.Tag);
        Assert.Equal(new Vector3(1, 2, 3), heroes.Transform.LocalPosition);
        // A single number as scale applies to all three axes.
        Assert.Equal(new Vector3(2), heroes.Transform.LocalScale);
        // Compared by angle with a small tolerance, because a quaternion and its negative are the
        // same rotation and the conversion rounds.
        Assert.True(MathUtil.AngleBetween(MathUtil.FromEuler(0, 90, 0), heroes.Transform.LocalRotation) < 0.01f);

        var hulk = scene.Find("Heroes/Hulk")!.GetComponent<FxMover>()!;
        var thor = scene.Find("Heroes/Thor")!;
        Assert.Equal(2.5f, hulk.Speed);
        Assert.Equal(2.5f, hulk.SpeedAtAwake); // fields are set before Awake
        Assert.Equal(1f, hulk.BaseSpeed);
        Assert.Equal(3, hulk.Count);
        Assert.Equal(new Vector3(1, 0, -1), hulk.Offset);
        Assert.True(MathUtil.AngleBetween(MathUtil.FromEuler(0, 180, 0), hulk.Turn) < 0.01f);
        Assert.Equal(FxKind.Heavy, hulk.Kind);
        Assert.Equal([1, 2, 3], hulk.Steps);
        Assert.Equal(["a", "b"], hulk.Names);
        Assert.Equal(4, hulk.Stat.Level);
        Assert.Equal(0.5f, hulk.Stat.Weight);
        Assert.Same(thor.Transform, hulk.Target);
        Assert.Same(thor.GetComponent<FxMover>(), hulk.Partner);
        Assert.False(thor.ActiveSelf);
        Assert.False(thor.GetComponent<FxMover>()!.Enabled);
        // A list of layer names becomes one bit for each layer: bits 0 and 5.
        Assert.Equal(LayerMask.Of(0, 5).Bits, hulk.Mask.Bits);
        Assert.Equal(7, Assert.IsType<FxRecord>(hulk.Gadget).Power);

        // Records are shared by reference, cycles included, and loaded once.
        Assert.Same(hulk.Record, hulk.SameRecord);
        // Loading by path afterwards returns the instance that the scene already holds, so a
        // change to it is seen everywhere.
        Assert.Same(hulk.Record, content.Load<FxRecord>("records/hulk"));
        Assert.Equal("Hulk", hulk.Record!.Title);
        Assert.Same(hulk.Record, hulk.Record.Rival!.Rival);
        // One callback, although the scene refers to the record twice and Thor refers back to it.
        Assert.Equal(1, hulk.Record.LoadedCalls);
        Assert.Equal([1, 2], hulk.Record.Stats.Select(s => s.Level));

        // Templates are assets that never wake; their internal references survive a clone.
        var hammer = hulk.Prefab!;
        Assert.True(hammer.IsAsset);
        // A field of a component type may name a template: it receives the component of that type
        // on the template's root.
        Assert.Same(hammer.GetComponent<FxProbe>(), hulk.PrefabProbe);
        // The scene has already been loaded and stepped, so a template that could wake would have
        // been counted by now.
        Assert.Equal(0, FxProbe.Awakes);
        var head = hammer.Transform.Find("Head")!.SceneObject.GetComponent<FxMover>()!;
        Assert.Same(hammer.Transform, head.Target);
        Assert.Same(head, head.Partner);
        var clone = SceneObject.Instantiate(hammer);
        host.Step();
        // Exactly one: the clone's probe woke and the template's still did not.
        Assert.Equal(1, FxProbe.Awakes);
        var cloneHead = clone.Transform.Find("Head")!.SceneObject.GetComponent<FxMover>()!;
        // The copied reference points at the clone's root, not back into the template.
        Assert.Same(clone.Transform, cloneHead.Target);
        Assert.Same(content.LoadTemplate("templates/hammer"), hammer);
    }

    [Fact]
    public void Scene_instances_a_template_and_built_in_assets_come_from_their_provider()
    {
        var gadget = new FxRecord { Power = 42 };
        // The provider gets the name without the prefix, "gadget", and returns null for names it
        // does not know. The registration is static and outlasts this test, hence a prefix that no
        // folder here uses.
        Platform.Content.RegisterBuiltIn("fxbuiltin/", name => name == "gadget" ? gadget : null);
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/one"] }""")
            .With("templates/hammer", Hammer)
            .With("scenes/one", """
                { "objects": [ { "name": "Armory", "children": [
                    { "template": "@templates/hammer", "name": "Mjolnir", "position": [0, 1, 0],
                      "components": [ { "type": "FxMover", "Gadget": "@fxbuiltin/gadget", "Partner": "#Armory/Mjolnir/Head" } ] } ] } ] }
                """);
        var host = new HeadlessHost();
        Platform.Content.Attach(host.Engine, folder.Root);
        host.Engine.SceneManager.LoadSceneNow(0);

        var mjolnir = host.Engine.SceneManager.ActiveScene.Find("Armory/Mjolnir")!;
        // The copy placed in the scene is an ordinary object, unlike the template it came from.
        Assert.False(mjolnir.IsAsset);
        Assert.Equal(new Vector3(0, 1, 0), mjolnir.Transform.LocalPosition);
        // The template's own component is kept; the components listed at the instance are added to
        // it.
        Assert.Equal("root", mjolnir.GetComponent<FxProbe>()!.Label);
        var mover = mjolnir.GetComponent<FxMover>()!;
        Assert.Same(gadget, mover.Gadget);
        // The path uses the instance's new name, Mjolnir, and reaches a child that exists only
        // through the template, so instances must be expanded before references are resolved.
        Assert.Same(mjolnir.Transform.Find("Head")!.SceneObject.GetComponent<FxMover>(), mover.Partner);
    }

    public static TheoryData<string, string, int, string> BadInputs => new()
    {
        // file content of scenes/bad (or of the record it references), line of the fault, words of the message
        { """{ "objects": [ { "name": "A",\n  "components": [ { "type": "FxMover",\n "speeed": 1 } ] } ] }""", "scenes/bad", 3, "unknown field 'speeed' on FxMover" },
        { """{ "objects": [ { "name": "A",\n  "components": [ { "type": "FxMover",\n "NotAuthored": 1 } ] } ] }""", "scenes/bad", 3, "not authored" },
        { """{ "objects": [ { "components": [ {\n "type": "FxMover",\n\n "Count": "three" } ] } ] }""", "scenes/bad", 4, "expected a whole number, not a string" },
        { """{ "objects": [ { "components": [ { "type": "FxMover", "Count": 1.5 } ] } ] }""", "scenes/bad", 1, "whole number" },
        { """{ "objects": [ { "components": [ { "type": "FxMover",\n "Offset": [1, 2] } ] } ] }""", "scenes/bad", 2, "expected 3 numbers" },
        { """{ "objects": [ { "components": [ { "type": "FxMover",\n "Kind": "Medium" } ] } ] }""", "scenes/bad", 2, "expected a name of FxKind (Light, Heavy)" },
        { """{ "objects": [ { "components": [ { "type": "FxMover",\n "Target": "#Nowhere" } ] } ] }""", "scenes/bad", 2, "missing reference '#Nowhere'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FxMover",\n "Gadget": "#A:FxProbe" } ] } ] }""", "scenes/bad", 2, "'A' has no FxProbe" },
        { """{ "objects": [ { "components": [ { "type": "FxMover",\n\n "Record": "@records/none" } ] } ] }""", "scenes/bad", 3, "missing reference '@records/none'" },
        { """{ "objects": [ { "components": [ { "type": "FxMover", "Record": "@../secret" } ] } ] }""", "scenes/bad", 1, "bad asset path" },
        { """{ "objects": [ { "components": [ { "type": "FxMover",\n "Record": "@templates/hammer" } ] } ] }""", "scenes/bad", 2, "is a template, not a FxRecord" },
        { """{ "objects": [ { "components": [\n { "type": "FxMovr" } ] } ] }""", "scenes/bad", 2, "unknown type 'FxMovr'" },
        { """{ "objects": [ { "components": [\n { "type": "FxDup" } ] } ] }""", "scenes/bad", 2, "ambiguous type 'FxDup'" },
        { """{ "objects": [ { "components": [\n { "type": "FxRecord" } ] } ] }""", "scenes/bad", 2, "not a component" },
        { """{ "objects": [ {\n "nmae": "A" } ] }""", "scenes/bad", 2, "unknown key 'nmae'" },
        { """{ "objects": [ { "layer": "Nope" } ] }""", "scenes/bad", 1, "unknown layer 'Nope'" },
        { "{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" } ] }", "scenes/bad", 3, "malformed JSON" },
        { "{ \"objects\": [ { \"name\": \"A\",\n \"name\": \"B\" } ] }", "scenes/bad", 2, "appears twice" },
        { "{ \"objects\": [ { \"name\": \"unterminated } ] }", "scenes/bad", 1, "malformed JSON" },
        { "", "scenes/bad", 1, "malformed JSON" },
        // a fault inside a referenced file names that file
        { """{ "objects": [ { "components": [ { "type": "FxMover", "Record": "@records/broken" } ] } ] }""", "records/broken", 3, "expected a whole number, not a boolean" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_content_names_file_line_and_problem(string json, string faultyFile, int line, string problem)
    {
        // Each row gets the same helper files. "records/broken" is faulty too but only matters to
        // the row that refers to it, because files are loaded on demand.
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/bad"] }""")
            .With("scenes/bad", json.Replace("\\n", "\n"))
            .With("templates/hammer", Hammer)
            .With("records/broken", "{ \"type\": \"FxRecord\",\n \"title\": \"x\",\n \"Power\": true }");
        var host = new HeadlessHost();
        Platform.Content.Attach(host.Engine, folder.Root);

        FxProbe.Awakes = 0;
        // Attaching above succeeds even for malformed JSON: the build list only needs the scene's
        // file to exist, and its content is read here.
        var e = Assert.Throws<ContentException>(() => host.Engine.SceneManager.LoadSceneNow(0));

        Assert.Empty(host.Engine.SceneManager.ActiveScene.Roots); // nothing half-built stays or wakes
        Assert.Equal(0, FxProbe.Awakes);
        // The error gives the full path with the platform's separators, although asset paths in
        // the content use forward slashes.
        Assert.Equal(Path.Combine(folder.Root, faultyFile.Replace('/', Path.DirectorySeparatorChar) + ".json"), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        // The message starts with file, line and JSON path, in that order; "$" is the root of the
        // document.
        Assert.StartsWith($"{e.File}:{line}: $", e.Message);
    }

    [Fact]
    public void Error_paths_point_into_the_document()
    {
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/bad"] }""")
            .With("scenes/bad", """{ "objects": [ {}, { "children": [ { "components": [ { "type": "FxMover", "Steps": [1, "x"] } ] } ] } ] }""");
        var host = new HeadlessHost();
        Platform.Content.Attach(host.Engine, folder.Root);
        var e = Assert.Throws<ContentException>(() => host.Engine.SceneManager.LoadSceneNow(0));
        // Indices count from 0 and include the empty first object, so the faulty one is objects[1]
        // and the "x" is Steps[1].
        Assert.Equal("$.objects[1].children[0].components[0].Steps[1]", e.JsonPath);
    }

    [Fact]
    public void Bad_build_list_is_reported_when_the_content_opens()
    {
        using var folder = new ContentFolder().With("scenes/build", "{ \"scenes\": [\n \"scenes/missing\" ] }");
        // Attach itself throws, so a scene missing from the build list shows up at start and not
        // when a player reaches it.
        var e = Assert.Throws<ContentException>(() => Platform.Content.Attach(new HeadlessHost().Engine, folder.Root));
        Assert.Equal(2, e.Line);
        Assert.Contains("missing scene", e.Problem);
    }

    [Fact]
    public void Check_reports_every_bad_file_and_runs_no_game_code()
    {
        // The sound files of the arena stay in the folder: exactly two problems means that none of
        // them is reported by mistake.
        using var folder = Arena()
            .With("records/bad", "{ \"type\": \"FxRecord\",\n \"Powr\": 1 }")
            .With("templates/bad", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Nope\" } ] }");
        var host = new HeadlessHost();
        FxProbe.Awakes = 0;

        var problems = Platform.Content.CheckAll(folder.Root, host.Engine);

        Assert.Equal(2, problems.Count);
        Assert.EndsWith("bad.json", problems[0].File);
        Assert.Equal(2, problems[0].Line);
        Assert.Contains("unknown type 'Nope'", problems[1].Problem);
        Assert.Empty(host.Engine.SceneManager.ActiveScene.Roots);
        // The check reads the hammer template, whose probe counts its wakes, yet none may wake.
        Assert.Equal(0, FxProbe.Awakes);
    }
}

[Collection("content")]
public class ContentRenderingDataTests
{
    [Fact]
    public void Template_with_primitive_mesh_and_material_loads_colours_both_ways()
    {
        // One colour is a hex string, the other an array. The array has three numbers, and the
        // alpha left out becomes 1. No build list is written either: content without scenes can
        // still be attached.
        using var folder = new ContentFolder()
            .With("materials/skin", """{ "type": "Material", "Name": "skin", "Color": "#FF8000", "Emission": [0.5, 0, 0] }""")
            .With("templates/limb", """
                { "name": "Limb", "components": [
                    { "type": "MeshFilter", "Mesh": "@mesh/capsule?radius=0.2&height=1" },
                    { "type": "MeshRenderer", "materials": ["@materials/skin"] } ] }
                """)
            .With("templates/badmesh", "{ \"name\": \"X\", \"components\": [ { \"type\": \"MeshFilter\",\n \"Mesh\": \"@mesh/blob\" } ] }");
        var host = new HeadlessHost();
        var content = Platform.Content.Attach(host.Engine, folder.Root);

        var limb = content.LoadTemplate("templates/limb");
        // The same primitive name with the same parameters gives the same mesh instance, so
        // objects can share it.
        Assert.Same(Primitives.FromName("capsule?radius=0.2&height=1"), limb.GetComponent<MeshFilter>()!.Mesh);
        var skin = content.Load<Material>("materials/skin");
        // The file gives a list under "materials"; its first entry is what Material returns.
        Assert.Same(skin, limb.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(Color.FromHex("#FF8000"), skin.Color);
        Assert.Equal(new Color(0.5f, 0, 0, 1), skin.Emission);

        // The bad template did no harm until now, because a template is read only when it is asked
        // for.
        var e = Assert.Throws<ContentException>(() => content.LoadTemplate("templates/badmesh"));
        Assert.Equal(2, e.Line);
        Assert.Contains("unknown primitive 'blob'", e.Problem);
    }
}
