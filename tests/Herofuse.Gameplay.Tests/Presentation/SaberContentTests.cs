using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>The shipped saber, props and slash scene, on the real animator and physics.</summary>
// Shares the alone-running collection with the saber tests: both read the process-wide log.
[Collection(LevelLoopCollection.Name)]
public class SaberContentTests
{
    private static string ContentRoot() => Publisher.PrivacyScreenContentTests.ContentRoot();

    [Fact]
    public void The_slash_cuts_the_crate_in_two_and_the_pieces_come_to_rest_on_the_ground()
    {
        var host = new HeadlessHost();
        host.Engine.SceneManager.Register(0, "saber-demo", _ => { });
        host.Engine.SceneManager.LoadSceneNow(0);
        var content = Content.Attach(host.Engine, ContentRoot());
        using var log = Log.Record();
        content.LoadSceneFile("scenes/demos/saber");
        var scene = host.Engine.SceneManager.ActiveScene;
        var crate = scene.Find("Crate")!;

        host.StepSeconds(3.0);

        Assert.True(crate.IsDestroyed);
        var pieces = new List<SceneObject>();
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed && root.Name.StartsWith("Crate (cut", StringComparison.Ordinal)) pieces.Add(root);
        Assert.Equal(2, pieces.Count);
        foreach (var piece in pieces)
        {
            var y = piece.Transform.Position.Y;
            Assert.InRange(y, -0.05f, 0.6f);
            Assert.True(piece.GetComponent<RigidBody>()!.Velocity.Length() < 0.2f, $"{piece.Name} still moving");
        }
        // The trail follows the blade in world space.
        var saber = scene.Find("Saber")!.GetComponent<Lighsaber>()!;
        Assert.Equal(36, saber.TrailMesh!.VertexCount);
        Assert.False(scene.Find("Pole")!.IsDestroyed);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Slice"));
    }
}
