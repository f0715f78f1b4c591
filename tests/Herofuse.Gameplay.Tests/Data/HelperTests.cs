/*
 * Checks Helper's static access to the running engine: the stored progress keys, the level index
 * and the cached main camera. A new HeadlessHost makes its engine the running one, so tests that
 * touch the store or the camera build a host first, even when they then discard it.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class HelperTests
{
    [Fact]
    public void Progress_keys_are_the_stored_names()
    {
        // Literals are compared because progress saved under an old key would not be found under a
        // changed one.
        Assert.Equal("level", Helper.LEVEL_PARAMETER);
        Assert.Equal("openAllHeroes", Helper.OPEN_ALL_HEROES_PARAMETER);
        Assert.Equal("isShowTutorial", Helper.IS_SHOW_TUTORIAL_PARAMETER);
        Assert.Equal("isShowOpenedHero", Helper.IS_SHOW_OPENED_HERO_PARAMETER);
    }

    [Fact]
    public void A_fresh_installation_starts_at_the_first_level()
    {
        _ = new HeadlessHost();
        Assert.Equal(0, Helper.LevelIndex);
        // Reading the default must not write it: the key is still absent afterwards.
        Assert.False(Helper.Store.HasKey("level"));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-1, 7)]
    [InlineData(int.MinValue, 7)]
    public void Writing_the_level_index_stores_it_under_level_unless_negative(int written, int expected)
    {
        _ = new HeadlessHost();
        // A known 7 goes in first, so that a refused write shows: after -1 the index is still 7,
        // while 0 is accepted.
        Helper.LevelIndex = 7;
        Helper.LevelIndex = written;
        Assert.Equal(expected, Helper.LevelIndex);
        // The fallback -99 matches no expected value, so a missing key cannot pass.
        Assert.Equal(expected, Helper.Store.GetInt("level", -99));
    }

    [Fact]
    public void The_level_index_lives_in_the_running_engines_store_unflushed()
    {
        _ = new HeadlessHost();
        Helper.LevelIndex = 4;
        var bound = new KeyValueStore();
        bound.SetInt("level", 2);

        var host = new HeadlessHost();
        Assert.Equal(0, Helper.LevelIndex);
        host.Engine.Store = bound;
        Assert.Equal(2, Helper.LevelIndex);
        Helper.LevelIndex = 5;
        Assert.Equal(5, bound.GetInt("level"));
        // Writing the index does not flush; that is a separate step.
        Assert.Equal(0, bound.FlushCount);
    }
}

public class CameraMainTests
{
    [Fact]
    public void The_main_camera_is_cached_and_picked_up_again_after_a_scene_change()
    {
        var host = new HeadlessHost();
        var cameras = new Camera[2];
        for (int i = 0; i < 2; i++)
        {
            // The loader runs after the loop, when a captured i would already be 2 for both
            // scenes.
            int n = i;
            host.Engine.SceneManager.Register(n, "scene" + n, _ =>
            {
                var o = new SceneObject("Camera" + n) { Tag = "MainCamera" };
                cameras[n] = o.AddComponent<Camera>();
            });
        }
        host.Engine.SceneManager.LoadSceneNow(0);
        host.Step();
        Assert.Same(cameras[0], Helper.CameraMain);
        new SceneObject("Another") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(cameras[0], Helper.CameraMain);

        host.Engine.SceneManager.LoadSceneNow(1);
        host.Step();

        // The cached camera died with its scene, so the getter has to look again instead of
        // returning it.
        Assert.True(cameras[0].IsDestroyed);
        Assert.Same(cameras[1], Helper.CameraMain);
    }
}
