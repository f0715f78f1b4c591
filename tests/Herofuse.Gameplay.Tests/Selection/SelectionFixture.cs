/*
 * Builds a small selection scene without shipped content, so that tests can reach its parts
 * directly. The constructor makes the camera, heroes, player target and UI first, then the
 * controller and drag component that refer to them. Start stores the progress and runs the first
 * frame; after that, DragPointer and DropHero feed pointer input through the headless host and
 * step it until the input is used up. Heroes and Greyers are filled together, so one index means
 * the same hero in both.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// A selection scene built in code: a camera, five heroes in a row (Hulk, Swordsman, Rider,
/// Electro, Thor, in opening order) each with a trigger pick collider on the heroes' layer, a
/// limp-able body as its first child and greyable meshes and effect; the player's stand below
/// them on its own layer with a figure on show; the controller with its UI groups and the drag.
/// Set the store and call <see cref="Start"/>.
/// </summary>
internal sealed class SelectionFixture
{
    public const int HeroLayer = 8;
    public const int PlayerLayer = 9;
    /// <summary>
    /// The position here is the index used by Heroes, Greyers and the helpers below, and it also
    /// sets the place in the row.
    /// </summary>
    public static readonly string[] HeroNames = ["Hulk", "Swordsman", "Rider", "Electro", "Thor"];

    public readonly HeadlessHost Host = TestScene.Open("choose");
    public readonly Camera Camera;
    /// <summary>
    /// One description is shared by the five heroes and the controller, so a merge made through a
    /// hero is seen by the controller and the tests.
    /// </summary>
    public readonly PersonMergeData Description = new() { Name = "player" };
    public readonly FigureFixture Figure;
    public readonly List<SceneObject> Heroes = new();
    public readonly List<DeselectChoosedHero> Greyers = new();
    public readonly Material Grey = new() { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
    public readonly Transform Stand;
    public readonly Transform VfxParent;
    public readonly UiGroup Fade, RingButton, MaxMerge;
    public readonly ParticleSystem MergedVfx, OpenedVfx;
    public readonly LevelData Levels;
    public readonly ChoosePerson Choose;
    public readonly DragAndDrop Drag;
    public readonly SceneObject PlayerTarget;
    /// <summary>
    /// Filled by the registered scene loaders, so a test can tell which ring was asked for without
    /// loading one.
    /// </summary>
    public readonly List<string> LoadedScenes = new();
    public readonly SceneObject Sword;

    public SelectionFixture(int countCanChoose = 3)
    {
        var engine = Host.Engine;
        // Registers build indices 1 to 3, the same scene indices the level list below uses. The
        // loaders just note the name.
        for (int i = 1; i <= 3; i++)
        {
            string name = "ring" + i;
            engine.SceneManager.Register(i, name, _ => LoadedScenes.Add(name));
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();

        Figure = new FigureFixture(engine, "display");
        Sword = FigureFixture.Item(engine, "sword");
        var materials = Enumerable.Range(0, 6).Select(i => new Material { Name = "body" + i }).ToArray();

        // Heroes stand 2 apart and centred on x = 0: index 0 at -4, index 2 at 0, index 4 at 4.
        for (int i = 0; i < HeroNames.Length; i++)
            AddHero(HeroNames[i], new Vector3(-4 + 2 * i, 1, 0), materials);

        // The drop target is an object of its own, apart from the stand that holds the figure on
        // show, so replacing the figure leaves the target in place.
        PlayerTarget = new SceneObject("PlayerFigure") { Layer = PlayerLayer };
        PlayerTarget.Transform.Position = new Vector3(0, -3, 0);
        var target = PlayerTarget.AddComponent<BoxCollider>();
        target.Size = new Vector3(1.5f, 2, 1.5f);
        target.IsTrigger = true;
        Stand = new SceneObject("Stand").Transform;
        Stand.Position = new Vector3(0, -4, 0);
        // A placeholder child, so that OnShow has something to return before the first merge and a
        // test can see it replaced.
        new SceneObject("OnShow", Stand);
        VfxParent = new SceneObject("Vfx").Transform;

        // Effects are made as templates to be copied, not as live objects of the scene.
        MergedVfx = SceneObject.CreateTemplate(engine, "MergedVfx").AddComponent<ParticleSystem>();
        OpenedVfx = SceneObject.CreateTemplate(engine, "OpenedVfx").AddComponent<ParticleSystem>();
        Fade = new SceneObject("Fade").AddComponent<UiGroup>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var ring = new SceneObject("RingButton", canvas.Transform);
        // The button gets a real rectangle and an image under a canvas, so that a tap at its place
        // can hit it.
        var ringRect = ring.AddComponent<RectTransform>();
        ringRect.AnchoredPosition = new Vector2(0, -400);
        ringRect.SizeDelta = new Vector2(300, 120);
        ring.AddComponent<Image>();
        RingButton = ring.AddComponent<UiGroup>();
        MaxMerge = new SceneObject("MaxMerge").AddComponent<UiGroup>();

        Levels = new LevelData(
            new LevelDataItem(new FigureFixture(engine, "enemy1").Description("enemy 1"), 1, 10),
            new LevelDataItem(new FigureFixture(engine, "enemy2").Description("enemy 2"), 2, 12),
            new LevelDataItem(new FigureFixture(engine, "enemy3").Description("enemy 3"), 3, 14));

        // Built after the heroes because the controller takes the finished Greyers array; a hero
        // added later would not be in it.
        var controller = new SceneObject("ChoosePerson");
        Choose = controller.AddComponent<ChoosePerson>()
            .Set("_personMergeData", Description).Set("_levelData", Levels).Set("_demonstrationPersonParent", Stand)
            .Set("_vfxParent", VfxParent).Set("_mergedVfx", MergedVfx).Set("_fadePanel", Fade)
            .Set("_buttonTranslateToRing", RingButton).Set("_maxMergePerson", MaxMerge)
            .Set("_openedParticlePrefab", OpenedVfx).Set("_countCanChoosePersons", countCanChoose)
            .Set("_deselectChoosedHeroes", Greyers.ToArray());
        // The click is bound by method name, as UI data does it; nameof keeps the binding in step
        // with a rename.
        ring.AddComponent<Button>().OnClickCalls = [new UiCall { Target = Choose, Method = nameof(ChoosePerson.ToRingScene) }];
        // Mind the field names: _playerLayer takes the layer of the heroes that can be picked up,
        // and _choosePlayerPersonLayer the layer of the target they are dropped on.
        Drag = controller.AddComponent<DragAndDrop>()
            .Set("_choosePerson", Choose).Set("_playerLayer", LayerMask.Of(HeroLayer)).Set("_choosePlayerPersonLayer", LayerMask.Of(PlayerLayer));
    }

    private void AddHero(string name, Vector3 at, Material[] materials)
    {
        var engine = Host.Engine;
        var hero = new SceneObject(name) { Layer = HeroLayer };
        hero.Transform.Position = at;
        // This trigger box on the root serves picking only; the body parts below carry their own
        // sphere colliders.
        var pick = hero.AddComponent<BoxCollider>();
        pick.Size = new Vector3(1, 2, 1);
        pick.IsTrigger = true;
        hero.AddComponent<Animator>();

        // Must stay the first child, since the Hips helper finds the body through child 0.
        var hips = new SceneObject("Hips", hero.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        hips.AddComponent<SphereCollider>().Radius = 0.2f;
        var hipsBody = hips.AddComponent<RigidBody>();
        var renderer = hips.AddComponent<MeshRenderer>();
        // The renderer wears two of the six materials, so greying has more than one slot to
        // replace and restore.
        renderer.Materials = [materials[0], materials[1]];
        var arm = new SceneObject("Arm", hips.Transform);
        arm.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
        arm.AddComponent<SphereCollider>().Radius = 0.1f;
        arm.AddComponent<RigidBody>();
        var joint = arm.AddComponent<CharacterJoint>();
        joint.ConnectedBody = hipsBody;
        // The arm sits 0.4 to the right of the hips, so an anchor of -0.4 in its own space puts
        // the joint at the centre of the hips.
        joint.Anchor = new Vector3(-0.4f, 0, 0);
        var aura = new SceneObject("Aura", hero.Transform).AddComponent<ParticleSystem>();

        hero.AddComponent<RagdollBodyPart>();
        // The name picks the component that defines the hero. Any name not listed becomes Thor, so
        // a new entry in HeroNames needs its own arm here.
        StickmanData data = name switch
        {
            "Hulk" => hero.AddComponent<HulkMergeData>(),
            "Swordsman" => hero.AddComponent<SwordsmanMergeData>().Set("_weaponPrefab", Sword),
            "Rider" => hero.AddComponent<RiderMergeData>(),
            "Electro" => hero.AddComponent<ElectroMergeData>(),
            _ => hero.AddComponent<ThorMergeData>(),
        };
        // These fields are the same for the five types, so they are set through the common base.
        // The figure template serves both as the fighter and as the figure on show.
        data.Set("_mergePersonData", Description).Set("_personPrefab", Figure.Template).Set("_personDemonstrationPrefab", Figure.Template)
            .Set("_materials", materials).Set("_controller", new AnimatorController { Name = name })
            .Set("_damageParticle", SceneObject.CreateTemplate(engine, name + ".hit").AddComponent<ParticleSystem>());
        // The greyer receives the root's pick collider, which is the one IsGreyed reads back.
        Greyers.Add(hero.AddComponent<DeselectChoosedHero>()
            .Set("_deselectMaterial", Grey).Set("_particleSystems", new[] { aura })
            .Set("_renderers", new[] { renderer }).Set("_collider", pick));
        Heroes.Add(hero);
    }

    public KeyValueStore Store => Host.Engine.Store;

    /// <summary>Stores the progress the scene starts from, then runs its first frame.</summary>
    public SelectionFixture Start(int level = 0, int openAll = 0, int showOpened = 0)
    {
        // Helper and SceneObject are used through static members, so this host's engine has to be
        // the current one before the frame runs.
        Host.Engine.MakeCurrent();
        Store.SetInt(Helper.LEVEL_PARAMETER, level);
        // The level is written even when it is 0, but these two flags are left out of the store at
        // 0, so the scene also meets keys that were never set.
        if (openAll != 0) Store.SetInt(Helper.OPEN_ALL_HEROES_PARAMETER, openAll);
        if (showOpened != 0) Store.SetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, showOpened);
        // Comes after the writes, because the scene reads its progress when it starts.
        Host.Step();
        return this;
    }

    /// <summary>
    /// Drops the depth of the projected point, as the pointer works in two dimensions.
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the pointer picks hero i: the middle of its pick collider.</summary>
    public Vector2 HeroPoint(int i) => Screen(Heroes[i].Transform.Position);

    public Vector2 PlayerPoint => Screen(PlayerTarget.Transform.Position);

    public Transform Hips(int i) => Heroes[i].Transform.GetChild(0);

    /// <summary>Presses on a screen point, drags to another over some frames, releases; runs the frames.</summary>
    public void DragPointer(Vector2 from, Vector2 to, int frames = 6)
    {
        // The calls only queue input; it is consumed as frames run, so the loop steps until
        // nothing is pending.
        Host.Input.Press(from).DragTo(to, frames).Release();
        Host.StepUntil(() => Host.Input.Pending == 0);
        // One more frame lets the components react to the release before the test looks at the
        // result.
        Host.Step();
    }

    public void DropHero(int i) => DragPointer(HeroPoint(i), PlayerPoint);

    /// <summary>The figure on show: the stand's first child.</summary>
    public SceneObject OnShow => Stand.GetChild(0).SceneObject;

    /// <summary>
    /// Judged by the pick collider alone: it tells that the hero cannot be picked, not which
    /// material it wears.
    /// </summary>
    public bool IsGreyed(int i) => !Greyers[i].SceneObject.GetComponent<BoxCollider>()!.Enabled;
}
