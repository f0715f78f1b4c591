/*
 * Runs the shipped content on a headless host, feeds it key and gamepad presses and checks the
 * chosen hero, the UI focus and the scene that follows. The constructor gives each test a data
 * folder, a store and a seeded engine; a test then writes the store values it needs, loads the
 * selection and sends input through Key and Pad. Those values must be in the store before the
 * scene loads. The test collection is shared with the settings panel tests, which keeps xUnit from
 * running them in parallel over the static settings both change.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>The whole loop of the shipped game played with keys and a gamepad only: choose, drop, FIGHT, attack, NEXT.</summary>
[Collection("app")]
public sealed class KeyboardPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives each one a folder of its
    /// own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "herofuse-keys-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The folder has to exist before the store is loaded from it, and content has to be attached
    /// before a test loads a scene. The fixed seed keeps the engine's random choices the same from
    /// run to run, which the fight below relies on to be won.
    /// </summary>
    public KeyboardPlayTests()
    {
        Directory.CreateDirectory(_data);
        Engine.DataFolder = _data;
        Engine.Store = KeyValueStore.Load(_data);
        Engine.Seed(3);
        Content.Attach(Engine, Herofuse.App.DefaultContentDir);
    }

    public void Dispose()
    {
        (Engine.GetSystem<ServiceHub>().Analytics as IDisposable)?.Dispose();
        // A folder that is still in use is left behind and does not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Engine Engine => _host.Engine;
    /// <summary>
    /// Null while nothing has the focus.
    /// </summary>
    private Selectable? Focused => Engine.GetSystem<UiSystem>().Focused;

    /// <summary>
    /// Queues the press and steps twice, so its effect can be asserted right after the call. Inside
    /// this class the plain name Key in an expression means this method, which is why the tests
    /// write Platform.Key for the enum.
    /// </summary>
    private void Key(Key key)
    {
        _host.Input.KeyEdges(key, true, false);
        _host.Step(2);
    }

    /// <summary>
    /// The gamepad's counterpart of Key. The tests mix the two freely, to show that both drive the
    /// same play.
    /// </summary>
    private void Pad(GamepadButton button)
    {
        _host.Input.GamepadEdges(button, true, false);
        _host.Step(2);
    }

    /// <summary>The selection at level 1, past the tutorial, with the run's settings object (and its key play) made as the app makes it.</summary>
    private (KeyboardPlay keys, ChoosePerson choose) OpenSelection()
    {
        Engine.Store.SetInt(Helper.LEVEL_PARAMETER, 1);
        Engine.Store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, 2);
        Engine.SceneManager.LoadSceneNow(0);
        // The key play sits on the settings panel's object and not on one in the selection scene,
        // so it is reached through the panel.
        var keys = SettingsPanel.Instance!.SceneObject.GetComponent<KeyboardPlay>()!;
        _host.Step(3);
        return (keys, SceneObject.FindFirstActive<ChoosePerson>()!);
    }

    [Fact]
    public void A_whole_loop_is_played_without_the_pointer()
    {
        var (keys, choose) = OpenSelection();

        // Right chooses a hero (it glows); another Right the next one along the row.
        Key(Platform.Key.Right);
        var first = keys.ChosenHero!;
        Assert.NotNull(first);
        // The glow fades on unscaled time, so it is sampled at the present moment of that clock.
        double now = Engine.Time.UnscaledTimeSinceStart;
        Assert.True(first.SceneObject.GetComponentInChildren<MeshRenderer>()!.FlashAt(now).A > 0.2f, "the chosen hero does not glow");
        Pad(GamepadButton.DpadRight);
        var second = keys.ChosenHero!;
        Assert.NotSame(first, second);

        // Submit carries it onto the fighter and merges it, as a drop does.
        Key(Platform.Key.Enter);
        Assert.True(keys.Carrying);
        // Carrying takes a number of steps, and the merge is checked only after it has ended.
        Assert.True(_host.StepUntil(() => !keys.Carrying, 120));
        _host.Step(2);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Equal(2, choose.CountCanChoosePersons);

        // Down goes to FIGHT, shown by the focus ring; a gamepad's A presses it.
        Assert.True(_host.StepUntil(() => choose.ButtonTranslateToRing!.Interactable, 120));
        Key(Platform.Key.Down);
        var fight = choose.ButtonTranslateToRing!.SceneObject.GetComponentInChildren<Button>()!;
        Assert.Same(fight, Focused);
        // The ring is found in the draw list as an entry that belongs to the button and has the
        // focus colour. Alpha is left out of the comparison, so its strength does not matter.
        Assert.Contains(Engine.GetSystem<UiSystem>().BuildDrawList(), d => d.Source == fight && (d.Color.R, d.Color.G, d.Color.B) == (UiSystem.FocusColor.R, UiSystem.FocusColor.G, UiSystem.FocusColor.B));
        Pad(GamepadButton.FaceDown);
        Assert.True(_host.StepUntil(() => Engine.SceneManager.ActiveScene.BuildIndex != 0, 240), "FIGHT did not lead to the ring");

        // In the ring Space attacks whenever the reload allows, until the fight is decided.
        _host.Step();
        var game = Game.Instance!;
        var attack = game.PlayerEntity!.SceneObject.GetComponent<PlayerAttack>()!;
        int swings = 0;
        // The condition also does the playing: it is evaluated between steps and queues a Space
        // when an attack is possible. Requiring an empty input queue stops presses from piling up.
        // The limit is 120 * 60 = 7200 steps.
        Assert.True(_host.StepUntil(() =>
        {
            if (game.IsStartFight && attack.IsReloaded && _host.Input.Pending == 0)
            {
                _host.Input.KeyEdges(Platform.Key.Space, true, false);
                swings++;
            }
            // Either death ends the loop; the assertions below tell a win from a loss and make
            // sure it took more than two swings.
            return game.PlayerEntity.isDead || game.EnemyEntity!.isDead;
        }, 120 * 60), "the fight was not decided");
        Assert.True(swings > 2);
        Assert.True(game.EnemyEntity!.isDead, "the keys lost the fight");

        // The win panel's NEXT takes the focus when it is up; Enter presses it.
        Assert.True(_host.StepUntil(() => game.WinPanel!.Interactable, 6 * 60));
        _host.Step(2);
        var next = game.WinPanel!.SceneObject.GetComponentInChildren<Button>()!;
        // No arrow key was pressed since the fight, so the focus must have moved here by itself.
        Assert.Same(next, Focused);
        Key(Platform.Key.Enter);
        Assert.True(_host.StepUntil(() => Engine.SceneManager.ActiveScene.BuildIndex == 0, 240), "NEXT did not lead back to the selection");
    }

    [Fact]
    public void The_tutorial_hand_steps_aside_while_the_keys_carry_a_hero()
    {
        // Only the level is set: the tutorial count is absent from the new store, so the hand is
        // shown.
        Engine.Store.SetInt(Helper.LEVEL_PARAMETER, 0);
        Engine.SceneManager.LoadSceneNow(0);
        var keys = SettingsPanel.Instance!.SceneObject.GetComponent<KeyboardPlay>()!;
        _host.Step(3);
        var hand = SceneObject.FindFirstActive<TutorialFinger>()!;
        Assert.False(hand.IsHidden);

        Key(Platform.Key.Right);
        Key(Platform.Key.Enter);
        Assert.True(keys.Carrying);
        Assert.True(hand.IsHidden, "the hand covers the hero the keys carry");
        Assert.True(_host.StepUntil(() => !keys.Carrying, 120));
        _host.Step(2);
        // The merge may finish the tutorial and destroy the hand. If the hand is still there, it
        // must be visible again.
        Assert.True(hand.IsDestroyed || !hand.IsHidden);
    }

    [Fact]
    public void In_the_settings_panel_keys_move_the_focus_step_a_slider_and_flip_a_switch()
    {
        Engine.SceneManager.LoadSceneNow(0);
        var panel = SettingsPanel.Instance!;
        _host.Step(2);
        Key(Platform.Key.Escape);
        Assert.True(panel.IsOpen);
        // Opening the panel puts the focus on the effects slider without a further key.
        var effects = Assert.IsType<Slider>(Focused);
        Assert.Equal(1f, effects.Value);
        Key(Platform.Key.Left);
        // One key press moves the slider by a tenth, from 1 to 0.9, and the live volume follows at
        // once.
        Assert.Equal(0.9f, effects.Value, 3);
        Assert.Equal(0.9f, Audio.SfxVolume, 3);
        Key(Platform.Key.Down);
        Key(Platform.Key.Down);
        var shake = Assert.IsType<Toggle>(Focused);
        Key(Platform.Key.Space);
        Assert.False(shake.IsOn);
        Assert.False(Camera.ShakeEnabled);
        Pad(GamepadButton.FaceRight); // B closes and keeps it
        Assert.False(panel.IsOpen);
        Assert.Null(Focused);
        // The fallback is 1, so reading 0 proves that the switched-off value was really written to
        // disk.
        Assert.Equal(0, KeyValueStore.Load(_data).GetInt(GameSettings.SCREEN_SHAKE_PARAMETER, 1));
        // Shake and volume are static and would carry over into later tests.
        new GameSettings().Apply();
    }

    [Fact]
    public void Esc_on_the_way_to_the_fighter_sends_the_hero_home_unmerged()
    {
        var (keys, choose) = OpenSelection();
        Key(Platform.Key.Right);
        var hero = keys.ChosenHero!;
        // The distance is measured on the hero's first child, the figure.
        var figure = hero.Transform.GetChild(0);
        var home = figure.Position;
        // Enter is sent by hand with just a few steps, so that Esc arrives while the hero is still
        // on its way.
        _host.Input.KeyEdges(Platform.Key.Enter, true, false);
        _host.Step(3);
        Assert.True(keys.Carrying);
        Key(Platform.Key.Escape);
        _host.Step(30);
        Assert.False(keys.Carrying);
        Assert.True(hero.SceneObject.ActiveSelf);
        Assert.Equal(3, choose.CountCanChoosePersons);
        // Thirty steps are given for the way back, and a small distance is allowed for.
        Assert.True(Vector3.Distance(home, figure.Position) < 0.3f, "the hero did not go home");
    }
}
