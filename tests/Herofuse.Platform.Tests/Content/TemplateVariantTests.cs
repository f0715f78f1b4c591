/*
 * Drives template instances, template variants and scenes built on a base scene through the
 * content loader, using small JSON files written to a temporary ContentFolder. Most tests write
 * the files, attach content to a headless host with Open, load scene 0 and then look up objects by
 * path in the built tree. Overrides and removals address an object as Body/Arm and a component as
 * Body:FxMover. The failing cases check the reported file, line and problem text as well as the
 * absence of any half-built scene. The last test covers forgetting changed files while other
 * loaded records keep their state.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.Content;

/// <summary>Template instances changed below their root, and templates that are variants of others.</summary>
[Collection("content")]
public class TemplateVariantTests
{
    // Figure: a root with a probe, a body with a mover (pointing at its arm) and an arm with a probe.
    private const string Figure = """
        { "name": "Figure", "components": [ { "type": "FxProbe", "Label": "root" } ],
          "children": [ { "name": "Body", "components": [ { "type": "FxMover", "Count": 1, "Target": "#Body/Arm" } ],
            "children": [ { "name": "Arm", "position": [1, 0, 0], "components": [ { "type": "FxProbe", "Label": "arm" } ] } ] } ] }
        """;

    /// <summary>
    /// Content is attached to the host's engine before any scene loads, so the caller can load
    /// scenes through the host and templates through the returned content and see the same loaded
    /// assets.
    /// </summary>
    private static (HeadlessHost host, Platform.Content content) Open(ContentFolder folder)
    {
        var host = new HeadlessHost();
        return (host, Platform.Content.Attach(host.Engine, folder.Root));
    }

    /// <summary>
    /// Returns only the first root of scene 0, which is enough because the scenes passed through
    /// here hold a single instance. A load error surfaces from LoadSceneNow, before the step.
    /// </summary>
    private static SceneObject BuildScene(HeadlessHost host)
    {
        host.Engine.SceneManager.LoadSceneNow(0);
        host.Step();
        return host.Engine.SceneManager.ActiveScene.Roots[0];
    }

    /// <summary>
    /// Writes a one-scene build around the given instance. The instance text starts on the second
    /// line of scenes/one.json, because a line break follows the opening of the objects array; the
    /// line numbers expected in BadVariants rest on that. Extra files are written last and may add
    /// templates the instance names.
    /// </summary>
    private static ContentFolder SceneWith(string instance, params (string path, string json)[] files)
    {
        var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/one"] }""")
            .With("templates/figure", Figure)
            .With("scenes/one", "{ \"objects\": [\n" + instance + "\n] }");
        foreach (var (path, json) in files) folder.With(path, json);
        return folder;
    }

    /// <summary>
    /// Loads the figure through the same content that built the scene, so a change that leaked from
    /// an instance into the shared template would show up here as a wrong count, position or number
    /// of children.
    /// </summary>
    private static void AssertFigureUntouched(Platform.Content content)
    {
        // Overrides change the copy only: the template others share stays as written.
        var figure = content.LoadTemplate("templates/figure");
        var body = figure.Transform.Find("Body")!.SceneObject;
        Assert.Equal(1, body.GetComponent<FxMover>()!.Count);
        Assert.Equal(new Vector3(1, 0, 0), body.Transform.Find("Arm")!.LocalPosition);
        Assert.Equal(1, body.Transform.ChildCount);
        Assert.Single(body.Transform.Find("Arm")!.SceneObject.Components.OfType<FxProbe>());
    }

    [Fact]
    public void An_instance_overrides_fields_and_pose_below_its_root()
    {
        // Paths start below the instance's root, so they read Body and not Hero/Body. A key with a
        // colon and a type picks a component and sets its fields, with enabled among them; a key
        // without one picks the object and takes pose and active state.
        using var folder = SceneWith("""
            { "template": "@templates/figure", "name": "Hero",
              "overrides": {
                "Body:FxMover": { "Count": 5, "Offset": [0, 2, 0], "enabled": false },
                "Body/Arm": { "position": [0, 3, 0], "active": false },
                "Body/Arm:FxProbe": { "Label": "strong arm" } } }
            """);
        var (host, content) = Open(folder);
        var hero = BuildScene(host);

        var body = hero.Transform.Find("Body")!.SceneObject;
        var mover = body.GetComponent<FxMover>()!;
        Assert.Equal(5, mover.Count);
        Assert.Equal(new Vector3(0, 2, 0), mover.Offset);
        Assert.False(mover.Enabled);
        var arm = body.Transform.Find("Arm")!;
        Assert.Same(arm, mover.Target); // the copy's own references still point into the copy
        Assert.Equal(new Vector3(0, 3, 0), arm.LocalPosition);
        Assert.False(arm.SceneObject.ActiveSelf);
        Assert.Equal("strong arm", arm.SceneObject.GetComponent<FxProbe>()!.Label);
        AssertFigureUntouched(content);
    }

    [Fact]
    public void An_instance_adds_children_and_components_under_a_path()
    {
        // The two kinds of path differ here. The override key is relative to the instance, while
        // the added mover's Target is written in the scene and so starts at the root's name there,
        // Hero, which the instance gave in place of Figure.
        using var folder = SceneWith("""
            { "template": "@templates/figure", "name": "Hero",
              "overrides": {
                "Body/Arm": { "children": [ { "name": "Shield", "components": [ { "type": "FxMover", "Target": "#Hero/Body" } ] } ],
                              "components": [ { "type": "FxMover", "Count": 7 } ] } } }
            """);
        var (host, content) = Open(folder);
        var hero = BuildScene(host);

        var arm = hero.Transform.Find("Body/Arm")!.SceneObject;
        Assert.Equal(7, arm.GetComponent<FxMover>()!.Count);
        // The added mover joins the components the arm already had; the inherited probe keeps its
        // label.
        Assert.Equal("arm", arm.GetComponent<FxProbe>()!.Label);
        var shield = arm.Transform.Find("Shield")!.SceneObject;
        Assert.Same(hero.Transform.Find("Body"), shield.GetComponent<FxMover>()!.Target);
        AssertFigureUntouched(content);
    }

    [Fact]
    public void An_instance_removes_components_and_children()
    {
        // The dot stands for the instance's own root, so .:FxProbe removes the root's probe and
        // leaves the root. The first entry takes one component and the last takes a whole child
        // object.
        using var folder = SceneWith("""
            { "template": "@templates/figure", "name": "Hero", "remove": [ "Body:FxMover", ".:FxProbe", "Body/Arm" ] }
            """);
        var (host, content) = Open(folder);
        var hero = BuildScene(host);

        var body = hero.Transform.Find("Body")!.SceneObject;
        Assert.Null(body.GetComponent<FxMover>());
        Assert.Null(hero.GetComponent<FxProbe>());
        Assert.Null(body.Transform.Find("Arm"));
        Assert.Equal(0, body.Transform.ChildCount);
        AssertFigureUntouched(content);
    }

    [Fact]
    public void A_variant_of_a_variant_carries_every_level_and_points_into_what_it_inherits()
    {
        // Three levels stack up: figure, hero on figure, champion on hero. The count on Body's
        // mover goes 1, 2, 3 through them, and the outermost value wins. Hero also adds a mover to
        // the root whose Target lies in the inherited figure, and champion then points that
        // mover's Partner at another inherited component.
        using var folder = SceneWith("""
            { "template": "@templates/champion", "name": "Champion", "position": [0, 0, 4] }
            """,
            ("templates/hero", """
                { "template": "@templates/figure", "name": "Hero",
                  "overrides": { "Body:FxMover": { "Count": 2 }, "Body/Arm:FxProbe": { "Label": "hero arm" } },
                  "components": [ { "type": "FxMover", "Target": "#Body/Arm", "Count": 10 } ] }
                """),
            ("templates/champion", """
                { "template": "@templates/hero",
                  "overrides": { "Body:FxMover": { "Count": 3 }, ".:FxMover": { "Partner": "#Body:FxMover" },
                                 "Body": { "children": [ { "name": "Cape" } ] } },
                  "remove": [ ".:FxProbe" ] }
                """));
        var (host, content) = Open(folder);
        var champion = BuildScene(host);

        // The champion template gives no name of its own, so this one comes from the scene's
        // instance.
        Assert.Equal("Champion", champion.Name);
        Assert.Equal(new Vector3(0, 0, 4), champion.Transform.LocalPosition);
        var body = champion.Transform.Find("Body")!.SceneObject;
        Assert.Equal(3, body.GetComponent<FxMover>()!.Count);
        // Set by the middle level and not mentioned by champion, so it must pass through
        // unchanged.
        Assert.Equal("hero arm", champion.Transform.Find("Body/Arm")!.SceneObject.GetComponent<FxProbe>()!.Label);
        Assert.NotNull(body.Transform.Find("Cape"));
        Assert.Null(champion.GetComponent<FxProbe>());
        // This is the mover hero added to the root. Champion overrides only its Partner, so the
        // count of 10 and the Target from hero have to survive, and both references must land
        // inside this copy rather than in a template.
        var own = champion.GetComponent<FxMover>()!;
        Assert.Equal(10, own.Count);
        Assert.Same(champion.Transform.Find("Body/Arm"), own.Target);
        Assert.Same(body.GetComponent<FxMover>(), own.Partner);

        // Each level is a template of its own, left as it was written.
        var hero = content.LoadTemplate("templates/hero");
        Assert.True(hero.IsAsset);
        Assert.Equal("Hero", hero.Name);
        Assert.Equal(2, hero.Transform.Find("Body")!.SceneObject.GetComponent<FxMover>()!.Count);
        // Champion removed the root's probe and added a Cape under Body, both in its own copy;
        // hero must still have the one and lack the other.
        Assert.NotNull(hero.GetComponent<FxProbe>());
        Assert.Null(hero.Transform.Find("Body/Cape"));
        var championTemplate = content.LoadTemplate("templates/champion");
        Assert.True(championTemplate.IsAsset);
        // The asset mark has to reach objects inherited from the figure, not just the variant's
        // root.
        Assert.True(championTemplate.Transform.Find("Body/Arm")!.SceneObject.IsAsset);
        AssertFigureUntouched(content);
    }

    public static TheoryData<string, string, int, string, string> BadVariants => new()
    {
        // the scene's instance (the scene's objects start on line 2), faulty file, line, JSON path, words of the message
        { """{ "template": "@templates/figure",\n "overrides": { "Body/Amr": { "active": false } } }""",
          "scenes/one", 3, "$.objects[0].overrides[\"Body/Amr\"]", "'Body/Amr' resolves to nothing in @templates/figure: 'Body' has no child 'Amr' (children: Arm)" },
        { """{ "template": "@templates/figure",\n "overrides": { "Legs:FxMover": { "Count": 1 } } }""",
          "scenes/one", 3, "$.objects[0].overrides[\"Legs:FxMover\"]", "the root 'Figure' has no child 'Legs' (children: Body)" },
        { """{ "template": "@templates/figure",\n "overrides": { "Body/Arm:FxMover": { "Count": 1 } } }""",
          "scenes/one", 3, "$.objects[0].overrides[\"Body/Arm:FxMover\"]", "'Body/Arm' has no FxMover" },
        { """{ "template": "@templates/figure",\n "overrides": { "Body:FxMover[1]": { "Count": 1 } } }""",
          "scenes/one", 3, "$.objects[0].overrides[\"Body:FxMover[1]\"]", "'Body' has 1 FxMover, none at [1]" },
        { """{ "template": "@templates/figure",\n "remove": [ "Body/Leg" ] }""",
          "scenes/one", 3, "$.objects[0].remove[0]", "'Body/Leg' resolves to nothing" },
        { """{ "template": "@templates/figure",\n "remove": [ "Body/Arm" ], "overrides": { "Body/Arm": { "active": false } } }""",
          "scenes/one", 3, "$.objects[0].overrides[\"Body/Arm\"]", "'Body' has no child 'Arm' (it has no children)" },
        { """{ "template": "@templates/figure",\n "overrides": { "Body:FxMover": {\n "Cont": 1 } } }""",
          "scenes/one", 4, "$.objects[0].overrides[\"Body:FxMover\"].Cont", "unknown field 'Cont' on FxMover" },
        { """{ "template": "@templates/figure",\n "overrides": { "Body": {\n "speed": 1 } } }""",
          "scenes/one", 4, "$.objects[0].overrides.Body.speed", "unknown key 'speed' in an object override" },
        { """{ "name": "Plain",\n "overrides": { "Body": { } } }""",
          "scenes/one", 3, "$.objects[0].overrides", "names no \"template\"" },
        { """{ "template": "@templates/figure",\n "remove": [ "." ] }""",
          "scenes/one", 3, "$.objects[0].remove[0]", "root cannot be removed" },
        // a variant that reaches a path its base does not have names its own file
        { """{ "template": "@templates/bad-variant" }""",
          "templates/bad-variant", 2, "$.overrides[\"Body/Arm/Hand\"]", "'Body/Arm' has no child 'Hand' (it has no children)" },
        // variants that end where they started
        { """{ "template": "@templates/loop-a" }""",
          "templates/loop-b", 1, "$.template", "reference cycle: templates/loop-a -> templates/loop-b -> templates/loop-a" },
    };

    /// <summary>
    /// Runs each row through a full scene load and checks every part of the error on its own, then
    /// the way the message joins them. Rows whose fault lies in a template expect that template's
    /// file, not the scene that led to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadVariants))]
    public void Bad_overrides_and_variants_name_file_line_and_the_path(string instance, string faultyFile, int line, string jsonPath, string problem)
    {
        // The three extra templates are written for every row but only reached by the last two. In
        // the loop, loop-b is the file blamed, because its template key is the one that leads back
        // to loop-a.
        using var folder = SceneWith(instance.Replace("\\n", "\n"),
            ("templates/bad-variant", "{ \"template\": \"@templates/figure\",\n \"overrides\": { \"Body/Arm/Hand\": { \"active\": false } } }"),
            ("templates/loop-a", """{ "template": "@templates/loop-b" }"""),
            ("templates/loop-b", """{ "template": "@templates/loop-a" }"""));
        var (host, _) = Open(folder);
        // The counter is static and other tests wake probes too, so it is cleared before the load.
        // Tests in one xUnit collection do not run in parallel, which keeps others of the
        // collection from raising it meanwhile.
        FxProbe.Awakes = 0;

        var e = Assert.Throws<ContentException>(() => host.Engine.SceneManager.LoadSceneNow(0));

        Assert.Empty(host.Engine.SceneManager.ActiveScene.Roots); // nothing half-built stays or wakes
        Assert.Equal(0, FxProbe.Awakes);
        // The error carries the full path with the platform's separators, while content names
        // always use forward slashes.
        Assert.Equal(Path.Combine(folder.Root, faultyFile.Replace('/', Path.DirectorySeparatorChar) + ".json"), e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"{e.File}:{line}: {jsonPath}: ", e.Message);
    }

    [Fact]
    public void A_check_tells_paths_that_resolve_to_nothing_and_notes_templates_nobody_names()
    {
        // Two templates are broken and two are named by no file. Of those two, loaded-by-code is
        // passed to the check as in use, so only spare should be noted.
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/one"] }""")
            .With("scenes/one", """{ "objects": [ { "template": "@templates/hero" } ] }""")
            .With("templates/figure", Figure)
            .With("templates/hero", """{ "template": "@templates/figure", "overrides": { "Body:FxMover": { "Count": 2 } } }""")
            .With("templates/bad-override", "{ \"template\": \"@templates/figure\",\n \"overrides\": { \"Body/Leg\": { } } }")
            .With("templates/bad-ref", "{ \"name\": \"X\", \"components\": [ { \"type\": \"FxMover\",\n \"Target\": \"#Body/Arm\" } ] }")
            .With("templates/spare", """{ "name": "Spare" }""")
            .With("templates/loaded-by-code", """{ "name": "Code" }""");
        var host = new HeadlessHost();
        var notices = new List<ContentException>();

        // Faults come back as the result, while notices are added to the list passed in. The final
        // argument names content that code loads by itself, which no file would show as used.
        var problems = Platform.Content.CheckAll(folder.Root, host.Engine, null, notices, ["templates/loaded-by-code"]);

        Assert.Equal(2, problems.Count);
        Assert.EndsWith("bad-override.json", problems[0].File);
        Assert.Equal((2, "$.overrides[\"Body/Leg\"]"), (problems[0].Line, problems[0].JsonPath));
        Assert.Contains("'Body/Leg' resolves to nothing", problems[0].Problem);
        // A reference in a template is looked up in that template's own tree. X has no Body, so
        // the path is missing here even though the figure has one.
        Assert.EndsWith("bad-ref.json", problems[1].File);
        Assert.Contains("missing reference '#Body/Arm'", problems[1].Problem);
        // The figure is named by the hero, the hero by the scene; the broken ones never loaded.
        Assert.Equal(["spare"], notices.Select(n => Path.GetFileNameWithoutExtension(n.File)));
        Assert.Contains("used by nothing", notices[0].Problem);
    }

    /// <summary>
    /// A base scene with three roots, so that one can be removed, one moved and one changed below
    /// its root. The environment is titled day to tell it from the one that replaces it.
    /// </summary>
    private const string BaseRing = """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "FxProbe", "Label": "cam" } ] },
            { "name": "Ring", "children": [ { "name": "Post", "components": [ { "type": "FxMover", "Count": 1, "Target": "#Ring/Post" } ] } ] },
            { "name": "Crowd" } ],
          "environment": { "type": "FxRecord", "title": "day" } }
        """;

    [Fact]
    public void A_scene_on_a_base_scene_changes_its_objects_by_path_and_adds_its_own()
    {
        // A scene has no single root, so its paths begin with the name of a root object:
        // Ring/Post:FxMover is the mover on Post under Ring, and Crowd alone removes a whole root.
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/night"] }""")
            .With("scenes/ring", BaseRing)
            .With("scenes/night", """
                { "base": "@scenes/ring",
                  "remove": [ "Crowd", "Camera:FxProbe" ],
                  "overrides": { "Ring/Post:FxMover": { "Count": 4, "Partner": "#Ring/Post:FxMover" }, "Camera": { "position": [0, 5, 0] } },
                  "objects": [ { "name": "Moon" } ],
                  "environment": { "type": "FxRecord", "title": "night" } }
                """);
        var (host, _) = Open(folder);
        host.Engine.SceneManager.LoadSceneNow(0);
        var scene = host.Engine.SceneManager.ActiveScene;

        // The base's remaining roots come first in their own order, then the objects this scene
        // adds.
        Assert.Equal(["Camera", "Ring", "Moon"], scene.Roots.Select(r => r.Name));
        Assert.Null(scene.Find("Camera")!.GetComponent<FxProbe>());
        Assert.Equal(new Vector3(0, 5, 0), scene.Find("Camera")!.Transform.LocalPosition);
        var mover = scene.Find("Ring/Post")!.GetComponent<FxMover>()!;
        Assert.Equal(4, mover.Count);
        // Target comes from the base and Partner from the override, yet both must resolve to the
        // objects of the scene that was built.
        Assert.Same(mover.Transform, mover.Target);
        Assert.Same(mover, mover.Partner);
        Assert.Equal("night", Assert.IsType<FxRecord>(scene.Environment).Title);
    }

    /// <summary>
    /// The messages list the children or roots that do exist, so a changed BaseRing needs these
    /// texts changed too. In the last row scenes/bad is loaded first and scenes/loop names it
    /// again, so the cycle is reported in scenes/loop.
    /// </summary>
    [Theory]
    [InlineData("{ \"base\": \"@scenes/ring\",\n \"overrides\": { \"Ring/Pole\": { } } }", "scenes/bad", 2,
                "'Ring/Pole' resolves to nothing in @scenes/ring: the root 'Ring' has no child 'Pole' (children: Post)")]
    [InlineData("{ \"base\": \"@scenes/ring\",\n \"remove\": [ \"Stands\" ] }", "scenes/bad", 2,
                "'Stands' resolves to nothing in @scenes/ring: no root object 'Stands' (roots: Camera, Ring, Crowd)")]
    [InlineData("{ \"base\": \"@scenes/loop\" }", "scenes/loop", 1, "reference cycle: scenes/bad -> scenes/loop -> scenes/bad")]
    public void A_scene_on_a_base_scene_names_what_does_not_resolve(string json, string faultyFile, int line, string problem)
    {
        using var folder = new ContentFolder()
            .With("scenes/build", """{ "scenes": ["scenes/bad"] }""")
            .With("scenes/ring", BaseRing)
            .With("scenes/loop", """{ "base": "@scenes/bad" }""")
            .With("scenes/bad", json.Replace("\\n", "\n"));
        var (host, _) = Open(folder);

        var e = Assert.Throws<ContentException>(() => host.Engine.SceneManager.LoadSceneNow(0));

        // The load fails as a whole: roots of the base that were fine on their own must not stay
        // in the scene.
        Assert.Empty(host.Engine.SceneManager.ActiveScene.Roots);
        Assert.EndsWith(faultyFile.Replace('/', Path.DirectorySeparatorChar) + ".json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Covers both ways one file's record can be held: the hammer template names thor in its file,
    /// while hulk's file does not and only gets the link at run time.
    /// </summary>
    [Fact]
    public void Forgetting_a_changed_file_takes_what_names_it_and_keeps_the_state_of_the_rest()
    {
        using var folder = new ContentFolder()
            .With("records/hulk", """{ "type": "FxRecord", "title": "Hulk" }""")
            .With("records/thor", """{ "type": "FxRecord", "title": "Thor" }""")
            .With("templates/hammer", """{ "name": "Hammer", "components": [ { "type": "FxMover", "Record": "@records/thor" } ] }""");
        var (_, content) = Open(folder);
        var hulk = content.Load<FxRecord>("records/hulk");
        var hammer = content.LoadTemplate("templates/hammer");
        // State the game gave a record at run time, pointing at another file's record.
        hulk.Power = 99;
        hulk.Rival = content.Load<FxRecord>("records/thor");
        folder.With("records/thor", """{ "type": "FxRecord", "title": "Thunder" }""");

        // Rewriting the file changes nothing already loaded; this call drops the old results so
        // that the next load reads the new text.
        var forgotten = content.Forget(["records/thor"]);

        // The hammer goes along because its file names thor. Hulk is left out, since a link set at
        // run time does not make its file depend on thor.
        Assert.Equal(["records/thor", "templates/hammer"], forgotten);
        Assert.Same(hulk, content.Load<FxRecord>("records/hulk"));
        Assert.Equal(99, hulk.Power);
        // Hulk was kept, but its Rival must not stay on the old Thor. It has to be the very record
        // a new load returns, or the game would hold two versions side by side.
        Assert.Equal("Thunder", hulk.Rival!.Title);
        Assert.Same(content.Load<FxRecord>("records/thor"), hulk.Rival);
        var newHammer = content.LoadTemplate("templates/hammer");
        Assert.NotSame(hammer, newHammer);
        // The rebuilt template and the kept record have to agree on one thor.
        Assert.Same(hulk.Rival, newHammer.GetComponent<FxMover>()!.Record);
    }
}
