/*
 * Loads animation clips and a controller from JSON in a temporary content folder, then plays them
 * on a small hierarchy. The first half checks what loading makes of the data: sorted keys and
 * events, a derived length and shared references. The second half steps the host through a
 * transition and checks the state, the event and the pose.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Tests.Content;

namespace Herofuse.Platform.Tests.Animation;

[Collection("content")]
public class AnimationContentTests
{
    /// <summary>
    /// Two cycles of a swing become five keys: the start plus one for each of the four half cycles.
    /// </summary>
    private const string Idle = """
        { "type": "AnimationClip", "Name": "idle", "Loop": true, "Length": 2,
          "Swings": [ { "Path": "Hips/ArmL", "From": [0, 0, -10], "To": [0, 0, 10], "Cycles": 2 } ] }
        """;

    /// <summary>
    /// Keys and events are out of time order and no length is given, so loading has to sort them
    /// and work the length out.
    /// </summary>
    private const string Attack = """
        { "type": "AnimationClip", "Name": "attack",
          "Curves": [
            { "Path": "Hips/ArmL", "Interpolation": "Smooth",
              "Rotation": [ { "Time": 0.5, "Value": [0, 0, 90] }, { "Time": 0, "Value": [0, 0, 0] } ] },
            { "Path": "Hips", "Position": [ { "Time": 0, "Value": [0, 1, 0] } ] },
          ],
          "Events": [ { "Time": 0.5, "FunctionName": "EndAnimation" }, { "Time": 0.25, "FunctionName": "Hit", "FloatParameter": 2 } ],
        }
        """;

    /// <summary>
    /// Idle is listed second, so starting in it depends on DefaultState and not on the order of the
    /// states.
    /// </summary>
    private const string Fighter = """
        { "type": "AnimatorController", "Name": "fighter", "DefaultState": "Idle",
          "States": [
            { "Name": "Attack_1", "Clip": "@animations/attack", "Speed": 2 },
            { "Name": "Idle", "Clip": "@animations/idle" },
          ],
          "Parameters": [ { "Name": "Walk" } ],
          "Transitions": [ { "From": "Idle", "To": "Attack_1", "Parameter": "Walk", "Value": true, "Duration": 0.1 } ],
        }
        """;

    [Fact]
    public void Clips_and_controllers_load_from_content_and_play()
    {
        using var folder = new ContentFolder()
            .With("animations/idle", Idle).With("animations/attack", Attack).With("animations/fighter", Fighter);
        var host = new HeadlessHost();
        var content = Platform.Content.Attach(host.Engine, folder.Root);

        var attack = content.Load<AnimationClip>("animations/attack");
        Assert.Equal(0.5f, attack.Length);                       // up to its last key or event
        Assert.Equal(0f, attack.Curves[0].Rotation[0].Time);      // keys sorted
        Assert.Equal(new[] { "Hit", "EndAnimation" }, attack.Events.Select(e => e.FunctionName));
        var idle = content.Load<AnimationClip>("animations/idle");
        Assert.Equal(5, idle.Curves[0].Rotation.Length);          // a swing of two cycles

        var controller = content.Load<AnimatorController>("animations/fighter");
        // The reference in the controller resolves to the very instance that was loaded directly,
        // not to a second copy.
        Assert.Same(attack, controller.States[0].Clip);

        var root = new SceneObject("Fighter");
        // The names must spell the clip path "Hips/ArmL" below the object that holds the animator.
        var arm = new SceneObject("ArmL", new SceneObject("Hips", root.Transform).Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var log = root.AddComponent<EventLog>();
        host.Step(1, 1f / 64f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(2f, animator.GetCurrentStateInfo().Length);

        animator.SetBool("Walk", true);
        host.Step(14, 1f / 64f); // a 0.2 s fade, then the attack on its way
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack_1"));
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().Length); // 0.5 s at speed 2
        // Fourteen steps are about 0.22 s, at most 0.44 s of clip time at speed 2: past Hit at
        // 0.25 but short of EndAnimation at 0.5.
        Assert.Contains("Hit 2", log.Calls);
        // Idle has no position curve for Hips, so this value comes from the attack.
        Assert.Equal(new Vector3(0, 1, 0), arm.Parent!.LocalPosition);
    }
}
