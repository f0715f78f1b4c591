/*
 * Checks the enemy preview in a small hand-built scene: which figure of a two-level list appears
 * for the stored level index, and where the pointer settles above that figure's head. Setup makes
 * the level list, spawner, stand and pointer; a test then stores a level index if it needs one,
 * calls Start, and steps the host before it reads Shown. Marker positions are compared in world
 * space, 0.9 above the head's transform.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class EnemyPreviewTests
{
    private sealed class Setup
    {
        public readonly HeadlessHost Host = TestScene.Open("selection");
        public readonly PersonMergeData[] Enemies;
        public readonly Transform Parent;
        public readonly Transform Pointer;
        private readonly LevelData _levels;
        private readonly EntitySpawner _spawner;

        public Setup()
        {
            Enemies = [new FigureFixture(Host.Engine, "first").Description("first enemy"), new FigureFixture(Host.Engine, "second").Description("second enemy")];
            _levels = new LevelData(new LevelDataItem(Enemies[0], 1, 10), new LevelDataItem(Enemies[1], 2, 20));
            _spawner = new SceneObject("Spawner").AddComponent<EntitySpawner>();
            Parent = new SceneObject("EnemyStand").Transform;
            Parent.Position = new Vector3(2, 0.5f, 1);
            Pointer = new SceneObject("Marker").Transform;
        }

        /// <summary>
        /// The object is switched off while the component is added and its four fields are set, so
        /// whatever activation triggers finds them filled.
        /// </summary>
        public void Start()
        {
            var preview = new SceneObject("EnemyPreview");
            preview.SetActive(false);
            preview.AddComponent<SettingEnemyDemonstration>()
                .Set("_entitySpawner", _spawner).Set("_entityParent", Parent).Set("_levelData", _levels).Set("_pointer", Pointer);
            preview.SetActive(true);
        }

        /// <summary>
        /// Null for an empty stand and also for one with several children, so a figure built twice
        /// fails the caller's check as well.
        /// </summary>
        public EntitySkeletonInfo? Shown => Parent.ChildCount == 1 ? Parent.GetChild(0).SceneObject.GetComponent<EntitySkeletonInfo>() : null;
    }

    [Theory]
    [InlineData(0, "first", 0)]
    [InlineData(1, "second", 1)]
    [InlineData(5, "first", 0)]
    public void The_current_levels_enemy_is_built_with_the_marker_over_its_head(int stored, string figure, int storedAfter)
    {
        var s = new Setup();
        Helper.LevelIndex = stored;
        s.Start();
        s.Host.Step();

        var enemy = s.Shown;
        Assert.NotNull(enemy);
        Assert.Equal(figure, enemy.Name);
        // 5 lies past the two-entry list: the first enemy is shown and the stored index itself
        // goes back to 0.
        Assert.Equal(storedAfter, Helper.LevelIndex);
        // From the first frame the marker hangs over the head, not where the scene put it.
        var head = enemy.HeadParticleParent!.Parent!;
        Assert.True(MathUtil.ApproximatelyEqual(head.Position + new Vector3(0, 0.9f, 0), s.Pointer.Position), $"first frame: {s.Pointer.Position}");

        s.Host.StepSeconds(0.12);

        var expected = head.Position + new Vector3(0, 0.9f, 0);
        Assert.True(MathUtil.ApproximatelyEqual(expected, s.Pointer.Position), $"{s.Pointer.Position} vs {expected}");
    }

    [Fact]
    public void The_marker_is_measured_in_the_pose_the_figure_has_after_the_wait()
    {
        var s = new Setup();
        s.Start();
        s.Host.Step();
        var enemy = s.Shown!;
        // Lifts the head after the first placement: a pointer left from frame one would now hang 1
        // unit too low.
        enemy.HeadParticleParent!.Parent!.LocalPosition += new Vector3(0, 1, 0);

        s.Host.StepSeconds(0.12);

        Assert.True(MathUtil.ApproximatelyEqual(enemy.HeadParticleParent.Parent.Position + new Vector3(0, 0.9f, 0), s.Pointer.Position));
        var placed = s.Pointer.Position;
        // Once placed after the wait, the pointer stays: moving the whole figure up by 3 must not
        // drag it along.
        enemy.Transform.LocalPosition += new Vector3(0, 3, 0);
        s.Host.StepSeconds(0.5);
        Assert.Equal(placed, s.Pointer.Position);
    }
}
