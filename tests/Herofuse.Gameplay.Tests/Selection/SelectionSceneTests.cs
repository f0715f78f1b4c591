/*
 * Plays the shipped selection scene in a headless host and checks merging by drag, locked and
 * newly opened heroes, the tutorial, the labels, the way to the ring, and the layout at several
 * window sizes. Visit carries the host; Open writes the stored progress and then loads scene 0, so
 * its arguments decide the state a test starts from. The helpers turn world points into screen
 * points, queue pointer input and step the host until that input is used up. Objects are found by
 * their names in the scene, so renaming one there breaks the lookups here.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>The shipped selection scene, played through the pointer as a player would.</summary>
public class SelectionSceneTests
{
    /// <summary>
    /// Index order is the order of opening, and the tests count on it: at stored level L the heroes
    /// with index below L + 2 are open. Level 0 opens Electro and Spiderman, level 1 adds Rider,
    /// and level 5 opens the seventh, Solider.
    /// </summary>
    private static readonly string[] Opening = ["Electro", "Spiderman", "Rider", "Swordsman", "Hulk", "Thor", "Solider"];

    internal sealed class Visit
    {
        public readonly HeadlessHost Host = new();
        public Content Content = null!;

        public static string Root()
        {
            // Climbs from the test binaries until a folder holds content/README.md. At the file
            // system root GetDirectoryName gives null and the loop ends, so the result may then
            // name a folder that does not exist.
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "content", "README.md")) && Path.GetDirectoryName(dir) is { } up) dir = up;
            return Path.Combine(dir, "content");
        }

        /// <summary>How many levels the shipped level list holds.</summary>
        public static int LevelCount()
        {
            var host = new HeadlessHost();
            return Content.Attach(host.Engine, Root()).Load<LevelData>("records/levels").Length;
        }

        /// <summary>Stores the progress, then opens the selection scene and lets it settle.</summary>
        public Visit Open(int level = 0, int openAll = 0, int showOpened = 0, int tutorial = 0)
        {
            // Order matters: the static lookups used by the tests take no host and need this
            // engine to be current, and the store must be filled before the load because the scene
            // takes its opening state from it.
            Host.Engine.MakeCurrent();
            Content = Content.Attach(Host.Engine, Root());
            var store = Host.Engine.Store;
            store.SetInt(Helper.LEVEL_PARAMETER, level);
            store.SetInt(Helper.OPEN_ALL_HEROES_PARAMETER, openAll);
            store.SetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, showOpened);
            store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, tutorial);
            Host.Engine.SceneManager.LoadSceneNow(0);
            Host.Step(3);
            return this;
        }

        /// <summary>
        /// Looked up anew at each use instead of being kept, so after a tap has led to another
        /// scene, Scene.BuildIndex tells the new one.
        /// </summary>
        public KeyValueStore Store => Host.Engine.Store;
        public Scene Scene => Host.Engine.SceneManager.ActiveScene;
        public ChoosePerson Choose => SceneObject.FindFirstActive<ChoosePerson>()!;
        public DragAndDrop Drag => SceneObject.FindFirstActive<DragAndDrop>()!;
        public Camera Camera => Helper.CameraMain!;
        public SceneObject Hero(string name) => Scene.Find("Heroes/" + name)!;
        public SceneObject Hero(int i) => Hero(Opening[i]);
        public Collider Pick(int i) => Hero(i).GetComponent<CapsuleCollider>()!;
        public Transform Stand => Scene.Find("PlayerFigureParent")!.Transform;

        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The middle of a pick capsule, where a finger would press.</summary>
        public Vector2 PointOn(Collider c) => Screen(c.Transform.TransformPoint(((CapsuleCollider)c).Center));

        public Vector2 PlayerPoint => PointOn(Stand.SceneObject.GetComponent<CapsuleCollider>()!);

        public void DragPointer(Vector2 from, Vector2 to)
        {
            // These calls queue input that is played as the host steps. Waiting for Pending to
            // reach 0 gets the release delivered, and two more frames let the scene act on it.
            Host.Input.Press(from).DragTo(to, 10).Release();
            Host.StepUntil(() => Host.Input.Pending == 0);
            Host.Step(2);
        }

        /// <summary>
        /// Does not check that the hero can be picked, so it serves for refusals too; callers read
        /// the outcome from ActiveSelf and CountCanChoosePersons.
        /// </summary>
        public void DropHero(int i) => DragPointer(PointOn(Pick(i)), PlayerPoint);

        public void Tap(Vector2 at)
        {
            Host.Input.Tap(at);
            Host.Step(3);
        }

        public Vector2 RingButtonPoint => Scene.Find("SelectionUI/RingButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// Needs both signs of a locked hero: the pick capsule is off and every material slot is
        /// grey. All is true for an empty list, so a hero without mesh renderers would be judged by
        /// the capsule alone.
        /// </summary>
        public bool Greyed(int i)
        {
            var grey = Content.Load<Material>("materials/heroes/locked");
            var renderers = Hero(i).GetComponentsInChildren<MeshRenderer>();
            return !Pick(i).Enabled && renderers.All(r => r.SharedMaterials.All(m => m == grey));
        }

        /// <summary>
        /// Not the opposite of Greyed: one grey slot is enough here. A hero with one grey slot out
        /// of three gives true here and false there, so tests for an open hero use this one to
        /// catch a partly restored look.
        /// </summary>
        public bool AnyGrey(int i)
        {
            var grey = Content.Load<Material>("materials/heroes/locked");
            return Hero(i).GetComponentsInChildren<MeshRenderer>().Any(r => r.SharedMaterials.Contains(grey));
        }
    }

    [Theory]
    [InlineData(0, false)] // the first level: Rider still locked, greyed
    [InlineData(2, true)]  // Rider open
    public void A_locked_hero_burns_no_flame_until_he_opens(int level, bool open)
    {
        var v = new Visit().Open(level: level);
        var rider = v.Hero("Rider");
        Assert.Equal(!open, rider.GetComponent<DeselectChoosedHero>()!.IsDeselected);
        // Inactive objects are included because a locked hero's flames may be switched off;
        // without them the list could be empty and the loop below would check nothing.
        var flames = rider.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Assert.NotEmpty(flames);
        foreach (var flame in flames)
            Assert.Equal(open, flame.SceneObject.ActiveInHierarchy && flame.IsPlaying);
        var tongue = rider.Transform.Find("Hips/Spine/Chest/Head/HeadAnchor/HeadFlame/Tongue0")!.SceneObject;
        Assert.Equal(open, tongue.ActiveInHierarchy);
    }

    [Fact]
    public void The_waiting_scene_with_the_tutorial_hand_sweeping_allocates_nothing_per_frame()
    {
        var v = new Visit().Open();
        var hand = SceneObject.FindFirstActive<TutorialFinger>()!;
        Assert.NotNull(hand);
        // Lets start-up and first-time work, such as compiling methods on their first call,
        // allocate before the counting starts.
        v.Host.Step(150);
        // Past two sweeps of the hand (one a second), each begun inside the frame loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter belongs to the current thread, so this measures what the host's frames
        // allocate on the test's own thread.
        v.Host.Step(130);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A hand destroyed along the way would have made the zero meaningless.
        Assert.False(hand.IsDestroyed);
    }

    [Fact]
    public void First_start_opens_two_heroes_greys_the_rest_and_lets_the_tutorial_lead_to_the_hinted_hero_only()
    {
        var v = new Visit().Open();
        for (int i = 0; i < Opening.Length; i++)
        {
            Assert.Equal(i >= 2, v.Greyed(i));
            if (i < 2) Assert.False(v.AnyGrey(i));
        }
        Assert.Equal(0, v.Store.GetInt(Helper.OPEN_ALL_HEROES_PARAMETER));

        // A greyed hero and the open but not yet hinted one cannot be picked.
        v.DropHero(2);
        // The same path as DropHero, but checked as soon as the input is used up, without its two
        // extra frames.
        v.Host.Input.Press(v.PointOn(v.Pick(1))).DragTo(v.PlayerPoint, 10).Release();
        v.Host.StepUntil(() => v.Host.Input.Pending == 0);
        Assert.True(v.Hero(1).ActiveSelf && v.Hero(2).ActiveSelf);
        Assert.Equal(3, v.Choose.CountCanChoosePersons);

        var hand = SceneObject.FindFirstActive<TutorialFinger>()!;
        // The two drops cannot be swapped: hero 1 was refused above while hero 0 was still
        // waiting, and its capsule has to be enabled once hero 0 has merged. The second merge then
        // ends the tutorial, which destroys the hand.
        Assert.True(v.Pick(0).Enabled);
        v.DropHero(0);
        Assert.False(v.Hero(0).ActiveSelf);
        Assert.True(v.Pick(1).Enabled);
        v.DropHero(1);
        Assert.False(v.Hero(1).ActiveSelf);
        v.Host.Step(2);
        Assert.True(hand.IsDestroyed);
    }

    [Fact]
    public void Three_merges_dress_the_figure_and_a_fourth_hero_is_refused_and_put_back()
    {
        var v = new Visit().Open(level: 2);
        Assert.Null(SceneObject.FindFirstActive<TutorialFinger>());
        var message = v.Scene.Find("SelectionUI/MaxMergeMessage")!.GetComponent<UiGroup>()!;
        // Kept from before the merges, to show that the old figure is destroyed and replaced and
        // the stand still holds a single child.
        var onShow = v.Stand.GetChild(0).SceneObject;

        // Level 2 opens indices 0 to 3, so these three can be picked and hero 1 is left as the
        // open fourth. Each merge takes one from the count, 3 down to 0.
        foreach (int i in new[] { 3, 0, 2 }) v.DropHero(i);
        v.Host.StepSeconds(0.2);
        Assert.Equal(0, v.Choose.CountCanChoosePersons);
        Assert.True(onShow.IsDestroyed);
        var figure = v.Stand.GetChild(0).SceneObject.GetComponent<EntitySkeletonInfo>()!;
        Assert.NotEqual(0, figure.WeaponParents[0].ChildCount); // Swordsman's sword
        Assert.Equal(1, v.Stand.ChildCount);

        var start = v.Hero(1).Transform.GetChild(0).Position;
        v.DropHero(1);
        // Waits 0.05 s beyond the flight home; a hero still on its way would miss the 0.01
        // tolerance below.
        v.Host.StepSeconds(DragAndDrop.ReturnSeconds + 0.05);
        Assert.True(v.Hero(1).ActiveSelf);
        Assert.True(Vector3.Distance(start, v.Hero(1).Transform.GetChild(0).Position) < 0.01f);
        Assert.True(v.Choose.IsShowMaxMergeText);
        v.Host.StepSeconds(0.6);
        Assert.Equal(1f, message.Alpha, 2);

        // The refusal comes up where the opponent's tag hangs: the tag gives way, then comes back.
        var tag = v.Scene.Find("SelectionUI/EnemyTag")!.GetComponent<UiGroup>()!;
        Assert.Equal(0f, tag.Alpha, 2);
        // The limit of 600 frames turns a message that never fades into a failed assertion instead
        // of an endless loop. The single step after it gives the tag a frame to react.
        Assert.True(v.Host.StepUntil(() => message.Alpha == 0f, 600));
        v.Host.Step();
        Assert.Equal(1f, tag.Alpha, 2);
    }

    [Fact]
    public void A_hero_held_when_the_settings_open_goes_home_instead_of_merging_behind_them()
    {
        var v = new Visit().Open(level: 2);
        Assert.NotNull(SettingsPanel.Instance); // made at start, as the app does
        var hero = v.Hero(3);
        var start = hero.Transform.GetChild(0).Position;
        // Stops halfway and queues no release, so the hero is still held when the settings open.
        v.Host.Input.Press(v.PointOn(v.Pick(3))).DragTo(Vector2.Lerp(v.PointOn(v.Pick(3)), v.PlayerPoint, 0.5f), 5);
        v.Host.StepUntil(() => v.Host.Input.Pending == 0, 30);
        Assert.NotNull(v.Drag.DragObject);

        // Esc while the hero is held; the pointer goes on to the fighter and lets go there.
        v.Host.Input.KeyEdges(Key.Escape, true, false);
        v.Host.Step(2);
        Assert.True(SettingsPanel.Current is { IsOpen: true });
        Assert.Null(v.Drag.DragObject);
        // Had the hero stayed attached to the pointer, this would be a valid drop on the fighter;
        // the count of 3 below shows that no merge came of it.
        v.Host.Input.DragTo(v.PlayerPoint, 5).Release();
        v.Host.StepUntil(() => v.Host.Input.Pending == 0, 30);
        v.Host.StepSeconds(DragAndDrop.ReturnSeconds + 0.1);
        Assert.True(hero.ActiveSelf);
        Assert.Equal(3, v.Choose.CountCanChoosePersons);
        Assert.True(Vector3.Distance(start, hero.Transform.GetChild(0).Position) < 0.01f);
        SettingsPanel.Current!.Close();
    }

    [Fact]
    public void The_ring_button_shows_only_after_a_merge_and_leads_to_the_levels_ring()
    {
        var v = new Visit().Open(level: 3);
        var button = v.Scene.Find("SelectionUI/RingButton")!.GetComponent<UiGroup>()!;
        Assert.Equal(0f, button.Alpha);
        // The button is invisible but the tap lands on its place. The 1.5 s wait is longer than
        // the 1.2 s that a real change of scene gets below, so a delayed load would be noticed
        // too.
        v.Tap(v.RingButtonPoint);
        v.Host.StepSeconds(1.5);
        Assert.Equal(0, v.Scene.BuildIndex);
        Assert.Equal(0, v.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));

        v.DropHero(4);
        v.Host.StepSeconds(0.6);
        Assert.Equal(1f, button.Alpha, 2);
        v.Tap(v.RingButtonPoint);
        // Read before any further wait: the tutorial is marked as shown by the tap itself, not by
        // the arrival in the ring.
        Assert.Equal(1, v.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
        v.Host.StepSeconds(1.2);
        var levels = v.Content.Load<LevelData>("records/levels");
        Assert.Equal(levels[3].SceneIndex, v.Scene.BuildIndex);
    }

    [Fact]
    public void After_a_win_the_newly_opened_hero_is_marked_once_and_the_tutorial_stays_away()
    {
        var v = new Visit().Open(level: 1, showOpened: 1);
        Assert.False(v.Greyed(2));
        Assert.True(v.Greyed(3));
        // Single fails on a missing effect and on a second one alike. Hero 2 is the newest at
        // level 1, and the effect has to stand 1.2 above its root.
        var effect = v.Scene.Roots.Single(r => r.Name.StartsWith("HeroOpenedVfx"));
        Assert.Equal(v.Hero(2).Transform.Position + new Vector3(0, 1.2f, 0), effect.Transform.Position);
        // Opening the scene uses the flag up, which is what keeps the effect from coming back on
        // the next visit.
        Assert.Equal(0, v.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        Assert.Null(SceneObject.FindFirstActive<TutorialFinger>());
        Assert.Null(SceneObject.FindFirstActive<TutorialText>());

        // Same level, but without the flag: the effect is gone and the tutorial hand is back. So
        // it was the flag, not the level, that kept the tutorial away above.
        var again = new Visit().Open(level: 1);
        Assert.DoesNotContain(again.Scene.Roots, r => r.Name.StartsWith("HeroOpenedVfx"));
        Assert.NotNull(SceneObject.FindFirstActive<TutorialFinger>());
    }

    [Fact]
    public void Once_the_last_heroes_open_every_hero_stays_open_also_after_the_level_wraps()
    {
        // Stored level 5 opens 5 + 2 = 7 heroes, the whole list, and the scene itself then writes
        // the open-all flag.
        var v = new Visit().Open(level: Opening.Length - 2);
        Assert.Equal(1, v.Store.GetInt(Helper.OPEN_ALL_HEROES_PARAMETER));
        for (int i = 0; i < Opening.Length; i++) Assert.False(v.AnyGrey(i));

        // Level 0 alone would open two heroes; the stored flag has to outweigh it.
        var wrapped = new Visit().Open(level: 0, openAll: 1);
        for (int i = 0; i < Opening.Length; i++) Assert.False(wrapped.AnyGrey(i));
    }

    [Fact]
    public void A_held_hero_hangs_still_upright_and_in_front_of_the_fighter_and_the_target_lights_up()
    {
        var v = new Visit().Open(level: Opening.Length - 2);
        var hulk = v.Hero("Hulk");
        var bodies = hulk.GetComponentsInChildren<RigidBody>();
        var hips = hulk.Transform.GetChild(0);
        var head = bodies.First(b => b.SceneObject.Name == "Head").Transform;
        var highlight = v.Scene.Find("DropHighlight")!;
        var camera = v.Camera.Transform.Position;
        var fighter = v.Stand.TransformPoint(v.Stand.SceneObject.GetComponent<CapsuleCollider>()!.Center);
        Assert.False(highlight.ActiveSelf);

        // No release is queued, so Hulk stays in the hand through all the checks down to the
        // explicit Release.
        v.Host.Input.Press(v.PointOn(v.Pick(4))).DragTo(v.PlayerPoint, 10);
        v.Host.StepUntil(() => v.Host.Input.Pending == 0, 60);
        Assert.True(highlight.ActiveSelf);
        Assert.True(v.Drag.IsOverTarget);
        v.Host.StepSeconds(4);

        // Carried, not falling: a held body that kept its speed ran to 33 m/s in these 4 s.
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 1.5f, $"{b.SceneObject.Name}: {b.Velocity.Length():0.00} m/s"));
        Assert.True(head.Position.Y > hips.Position.Y + 0.3f, "the trunk stays upright");
        // Takes the body part farthest from the camera: if even that one is 0.3 nearer than the
        // middle of the fighter, the whole figure hangs in front.
        float front = bodies.Max(b => Vector3.Distance(camera, b.Transform.Position));
        Assert.True(front < Vector3.Distance(camera, fighter) - 0.3f, $"{front} vs {Vector3.Distance(camera, fighter)}");
        Assert.True(highlight.Transform.LocalScale.X > 1.1f);

        v.Host.Input.Release();
        v.Host.Step(2);
        Assert.False(hulk.ActiveSelf);
        Assert.False(highlight.ActiveSelf);
    }

    [Fact]
    public void A_hero_dropped_on_the_fighters_platform_is_merged()
    {
        var v = new Visit().Open(level: 2);
        var pad = v.Scene.Find("PedestalDropZone")!;
        var platform = v.Screen(pad.Transform.Position + new Vector3(0, 0.2f, -0.6f)); // its front edge, below the figure
        // Guards the choice of point: the ray may hit nothing or the pad on this layer, but no
        // other collider. Otherwise the drop could succeed through the fighter's own capsule and
        // prove nothing about the platform.
        Assert.False(Physics.Raycast(v.Camera.ScreenPointToRay(platform), out var hit, float.MaxValue, LayerMask.Of(9)) && hit.Collider.SceneObject != pad);
        v.DragPointer(v.PointOn(v.Pick(3)), platform);
        Assert.False(v.Hero(3).ActiveSelf);
        Assert.Equal(2, v.Choose.CountCanChoosePersons);
    }

    [Fact]
    public void The_scene_names_the_level_and_the_next_opponent_and_tells_what_a_locked_hero_waits_for()
    {
        var v = new Visit().Open(level: 2);
        var labels = SceneObject.FindFirstActive<SelectionLabels>()!;
        // Stored levels count from 0 and labels from 1, so 2 reads as 3. In the same way Hulk,
        // index 4, opens at stored level 3 and is announced below for level 4.
        Assert.Equal("LEVEL 3", v.Scene.Find("SelectionUI/LevelLabel")!.GetComponent<Text>()!.Value);

        var tag = v.Scene.Find("SelectionUI/EnemyTag")!.GetComponent<RectTransform>()!.ScreenRect;
        var marker = v.Screen(v.Scene.Find("EnemyMarker")!.Transform.Position);
        // Screen Y grows downwards, so a positive difference means that the tag sits higher than
        // the marker.
        Assert.InRange(marker.Y - tag.Center.Y, 5f, 120f); // just above the marker
        Assert.InRange(MathF.Abs(marker.X - tag.Center.X), 0f, 10f);

        var locked = v.Scene.Find("SelectionUI/LockedLabel")!;
        var group = locked.GetComponent<UiGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // A quick click on a greyed hero (Hulk, the fifth to open): the label comes up over it.
        v.Host.Input.Click(v.PointOn(v.Pick(4)));
        v.Host.Step(2);
        Assert.Same(v.Hero(4).GetComponent<DeselectChoosedHero>(), labels.LockedHeroShown);
        Assert.Equal("UNLOCKS AT LEVEL 4", locked.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(1f, group.Alpha);
        var over = locked.GetComponent<RectTransform>()!.ScreenRect.Center;
        var head = v.Screen(v.Hero(4).Transform.Position + new Vector3(0, 2, 0));
        Assert.True(Vector2.Distance(over, head) < 80f, $"{over} vs {head}");
        v.Host.StepSeconds(2);
        Assert.Equal(0f, group.Alpha);
        Assert.Null(labels.LockedHeroShown);

        // Dragging one says the same; pressing an open hero says nothing.
        v.Host.Input.Press(v.PointOn(v.Pick(6))).DragTo(v.PlayerPoint, 5).Release();
        // Two frames after the press the label is already up; it does not wait for the drag to
        // end.
        v.Host.Step(2);
        Assert.Equal("UNLOCKS AT LEVEL 6", locked.GetComponentInChildren<Text>()!.Value);
        // The rest of the drag has to play out and the label fade first, or the null at the end
        // could not be put down to the open hero.
        v.Host.StepUntil(() => v.Host.Input.Pending == 0, 30);
        v.Host.StepSeconds(2);
        v.Host.Input.Click(v.PointOn(v.Pick(1)));
        v.Host.Step(2);
        Assert.Null(labels.LockedHeroShown);
    }

    [Fact]
    public void After_a_win_the_newly_opened_hero_gets_a_short_reveal()
    {
        var v = new Visit().Open(level: 1, showOpened: 1);
        var labels = SceneObject.FindFirstActive<SelectionLabels>()!;
        var reveal = v.Scene.Find("SelectionUI/NewHeroLabel")!;
        Assert.Same(v.Hero(2).GetComponent<DeselectChoosedHero>(), labels.RevealedHero);
        Assert.True(reveal.GetComponent<UiGroup>()!.Alpha > 0.9f);
        Assert.Equal("NEW HERO!", reveal.GetComponentInChildren<Text>()!.Value);
        // No input is given during this time, so the reveal has to end by itself.
        v.Host.StepSeconds(3.5);
        Assert.Null(labels.RevealedHero);
        Assert.Equal(0f, reveal.GetComponent<UiGroup>()!.Alpha);

        var again = new Visit().Open(level: 1);
        Assert.Null(SceneObject.FindFirstActive<SelectionLabels>()!.RevealedHero);
    }

    [Fact]
    public void A_quick_click_on_FIGHT_whose_press_and_release_fall_in_one_frame_leads_to_the_ring()
    {
        var v = new Visit().Open(level: 3);
        v.DropHero(4);
        // The button fades in after the merge, and the click has to meet it fully shown.
        v.Host.StepSeconds(0.6);
        // Click, unlike a press held over several frames, puts both edges into one frame. A button
        // that looks at the held state alone would miss it.
        v.Host.Input.Click(v.RingButtonPoint);
        v.Host.StepSeconds(1.3);
        var levels = v.Content.Load<LevelData>("records/levels");
        Assert.Equal(levels[3].SceneIndex, v.Scene.BuildIndex);
    }
}

/// <summary>
/// The screen size is static state. xUnit does not run tests of one collection in parallel, so the
/// sizes set here cannot reach another test of this collection while it runs.
/// </summary>
[Collection(LevelLoopCollection.Name)]
public class SelectionLayoutTests
{
    [Theory]
    [InlineData(360, 780)]   // 9:19.5
    [InlineData(360, 840)]   // 9:21
    [InlineData(450, 800)]   // 9:16
    [InlineData(600, 800)]   // 3:4
    [InlineData(960, 720)]   // 4:3
    public void Every_pad_is_on_screen_and_the_corner_controls_sit_on_the_window_edges(int width, int height)
    {
        // Set before Open so that the scene is laid out for this window; the finally block
        // restores the design size even when an assertion fails.
        Screen.Width = width; Screen.Height = height;
        try
        {
            var v = new SelectionSceneTests.Visit().Open(level: 2);
            var heroes = v.Scene.Find("Heroes")!.Transform;
            var pads = Enumerable.Range(0, heroes.ChildCount).Select(heroes.GetChild).Where(t => t.Name.EndsWith("Pad")).ToList();
            // Heroes holds other children besides the pads, hence the filter by name. The count
            // keeps the loop below from passing on an empty list.
            Assert.Equal(7, pads.Count);
            foreach (var pad in pads)
            {
                // The pad's outer rim, left and right.
                foreach (float side in new[] { -0.42f, 0.42f })
                {
                    var p = v.Screen(pad.Position + new Vector3(side, 0, 0));
                    Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{pad.Name} at {p} in {width}x{height}");
                }
            }
            var gear = v.Scene.Find("SelectionUI/SettingsButton")!.GetComponent<RectTransform>()!.ScreenRect;
            var scale = CanvasScaler.Fit(width, height).Scale;
            // The centre is 62 design units from the edge and half the width is 42, which leaves a
            // margin of 20, scaled to window pixels.
            Assert.Equal(width - 20 * scale, gear.XMax, 0.5f);   // 62 in from the corner, 84 wide
            Assert.Equal(20 * scale, gear.Y, 0.5f);
            var fight = v.Scene.Find("SelectionUI/RingButton")!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.Equal(height - 196 * scale, fight.Center.Y, 0.5f); // held above the bottom edge, clear of the banner
        }
        finally { Screen.Width = Screen.DesignWidth; Screen.Height = Screen.DesignHeight; }
    }
}
