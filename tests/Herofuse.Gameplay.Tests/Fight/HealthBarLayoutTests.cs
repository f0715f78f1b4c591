/*
 * Opens the shipped ring at three window shapes and pushes each fighter's health bar over the left
 * and then the right screen edge, expecting KeepOnScreen to bring it back whole. The level, the
 * heroes and the seed are set before the ring scene loads, because its setup depends on them.
 * Screen size is shared by the whole process, so the cleanup restores it even when a check fails.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>The fighters' health bars in the ring, at the window shapes players use.</summary>
[Collection(LevelLoopCollection.Name)] // sets the process-wide screen size
public sealed class HealthBarLayoutTests
{
    [Theory]
    [InlineData(360, 840)]   // 9:21
    [InlineData(450, 800)]   // 9:16
    [InlineData(960, 720)]   // 4:3
    public void A_broad_fighter_at_the_frame_edge_keeps_his_bar_on_screen(int width, int height)
    {
        // A folder of its own keeps this run's store apart from those of other runs.
        string data = Path.Combine(Path.GetTempPath(), "herofuse-bars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Screen.Width = width; Screen.Height = height;
        var host = new HeadlessHost();
        var engine = host.Engine;
        try
        {
            engine.DataFolder = data;
            engine.Store = KeyValueStore.Load(data);
            engine.Seed(3);
            var content = Content.Attach(engine, Herofuse.App.DefaultContentDir);
            engine.Store.SetInt(Helper.LEVEL_PARAMETER, 3);
            Assert.True(Herofuse.RingStart.MergeHeroes(content, ["Hulk"], Console.Error));
            engine.SceneManager.LoadSceneNow(1);
            host.Step();
            var game = Game.Instance!;
            var camera = Camera.Main!;
            foreach (var entity in new[] { game.PlayerEntity!, game.EnemyEntity! })
            {
                var bar = entity.SceneObject.GetComponentInChildren<KeepOnScreen>()!.Transform;
                // The camera steps aside until the fighter's bar hangs half off the left, then the right, edge.
                foreach (float side in new[] { -1f, 1f })
                {
                    // Takes the edge point at the bar's own height and depth. Moving the camera by
                    // the difference then slides the bar's centre onto that edge, at x = 0 or x =
                    // width.
                    var edge = camera.ScreenToWorldPoint(new Vector3(side < 0 ? 0 : width, camera.WorldToScreenPoint(bar.Position).Y, camera.WorldToScreenPoint(bar.Position).Z));
                    camera.Transform.Position += bar.Position - edge;
                    // The bar is measured only after these steps, which let it react to the moved
                    // camera.
                    host.Step(2);
                    // Half the widest part in world units: a width of 200 at scale 0.01 gives 1.
                    var rim = bar.SceneObject.GetComponentsInChildren<RectTransform>().Max(r => r.SizeDelta.X) * 0.5f * bar.LossyScale.X;
                    // Both ends are measured along the camera's right axis, so the span is the one
                    // seen across the picture.
                    float left = camera.WorldToScreenPoint(bar.Position - camera.Transform.Right * rim).X;
                    float right = camera.WorldToScreenPoint(bar.Position + camera.Transform.Right * rim).X;
                    Assert.True(left >= 0 && right <= width, $"{entity.SceneObject.Name}'s bar spans {left:0}..{right:0} of {width}");
                }
            }
        }
        finally
        {
            Screen.Width = Screen.DesignWidth; Screen.Height = Screen.DesignHeight;
            (engine.GetSystem<ServiceHub>().Analytics as IDisposable)?.Dispose();
            // A folder that is still in use must not turn a passed test into a failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
