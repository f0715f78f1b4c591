/*
 * Checks camera components by building small scenes in a headless host, stepping frames and
 * reading the field of view, size, rotation or position left behind. Host loads an empty scene
 * before any object is made, and Fitted adds a camera with fixed authored values plus the
 * width-fitting component for the two fitting theories. The remaining tests place a camera and a
 * target or bar by hand. The components act during host.Step, so a value is set, a step is run,
 * and then the result is read.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class CameraTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Engine.SceneManager.Register(0, "cameras", _ => { });
        host.Engine.SceneManager.LoadSceneNow(0);
        return host;
    }

    /// <summary>Created, then fitted again before its first frame with the authored weight.</summary>
    private static Camera Fitted(bool orthographic, float aspect, float widthOrHeight)
    {
        var host = Host();
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 60;
        camera.OrthographicSize = 5;
        camera.Aspect = aspect;
        // The weight is set before the first step, so the fit that the tests read already uses it.
        obj.AddComponent<CameraConstantWidth>().WidthOrHeight = widthOrHeight;
        host.Step();
        return camera;
    }

    /// <summary>
    /// The fit holds the width seen at 9:16. For 1080 by 2340, tan(30) is 0.577, times 0.5625 /
    /// 0.4615 gives 0.704, whose arctangent doubled is 70.26 degrees. Weight 1 keeps the authored
    /// 60, and 0.5 gives the midpoint of the angles, 65.13. Weights 7 and -3 act as 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(1080f / 2340f, 0f, 70.26f)]
    [InlineData(1536f / 2048f, 0f, 46.83f)]
    [InlineData(1080f / 1920f, 0f, 60f)]
    [InlineData(1080f / 1920f, 0.5f, 60f)]
    [InlineData(1080f / 2340f, 1f, 60f)]
    [InlineData(1080f / 2340f, 7f, 60f)]
    [InlineData(1080f / 2340f, -3f, 70.26f)]
    [InlineData(1080f / 2340f, 0.5f, 65.13f)]
    public void A_perspective_camera_keeps_the_authored_width(float aspect, float widthOrHeight, float fov)
    {
        var camera = Fitted(false, aspect, widthOrHeight);
        Assert.Equal(fov, camera.FieldOfView, 0.01f);
        Assert.Equal(5, camera.OrthographicSize);
    }

    /// <summary>
    /// Size scales directly with the aspect ratio, without a tangent: 5 * 0.5625 / 0.4615 is 6.09.
    /// </summary>
    [Theory]
    [InlineData(1080f / 2340f, 0f, 6.09f)]
    [InlineData(9f / 16f, 0f, 5f)]
    [InlineData(9f / 16f, 0.5f, 5f)]
    [InlineData(1080f / 2340f, 1f, 5f)]
    public void An_orthographic_camera_is_fitted_by_size_only(float aspect, float widthOrHeight, float size)
    {
        var camera = Fitted(true, aspect, widthOrHeight);
        Assert.Equal(size, camera.OrthographicSize, 0.01f);
        Assert.Equal(60, camera.FieldOfView);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(60f, true)]
    public void RotateCamera_turns_level_toward_its_target_once_told(float speed, bool snaps)
    {
        var host = Host();
        var camera = new SceneObject("Camera");
        camera.Transform.Rotation = MathUtil.FromEuler(30, 0, 0);
        var rotate = camera.AddComponent<RotateCamera>().Set("_rotationSpeed", speed);
        var target = new SceneObject("Winner");
        target.Transform.Position = new Vector3(5, 0, 0);
        // Three frames without a target must leave the 30 degree pitch alone.
        host.Step(3);
        Assert.Equal(30, camera.Transform.EulerAngles.X, 0.01f);

        rotate.LookTarget(target.Transform);
        host.Step();

        // The target lies along +x at the camera's height, so a finished turn is level and the old
        // pitch is gone. Speed 0 never gets there.
        var expected = snaps ? MathUtil.LookRotation(Vector3.UnitX) : MathUtil.FromEuler(30, 0, 0);
        Assert.True(MathUtil.AngleBetween(expected, camera.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_target_straight_above_leaves_the_rotation_and_a_moved_follower_is_put_back()
    {
        var host = Host();
        var camera = new SceneObject("Camera");
        var target = new SceneObject("Target");
        // Straight above the camera, which looks somewhere else: a turn would show at once.
        target.Transform.Position = new Vector3(0, 10, -4);
        camera.Transform.Position = new Vector3(0, 0, -4);
        var tilted = MathUtil.FromEuler(30, 45, 0);
        camera.Transform.Rotation = tilted;
        camera.AddComponent<RotateCamera>().Set("_rotationSpeed", 100f).LookTarget(target.Transform);
        camera.AddComponent<FollowCamera>().Set("_target", target.Transform);
        host.Step();
        Assert.Equal(tilted, camera.Transform.Rotation);

        // The follower keeps its starting offset from the target, (0, -10, 0). With the target at
        // (1, 10, -4) that gives (1, 0, -4), and the camera's own move to (50, 50, 50) is lost.
        camera.Transform.Position = new Vector3(50, 50, 50);
        target.Transform.Position = new Vector3(1, 10, -4);
        host.Step();
        Assert.Equal(new Vector3(1, 0, -4), camera.Transform.Position);
    }

    [Fact]
    public void Billboards_face_the_way_the_main_camera_faces()
    {
        var host = Host();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = MathUtil.FromEuler(20, 200, 0);
        var bar = new SceneObject("Bar");
        bar.Transform.Position = new Vector3(3, 1, 2);
        bar.AddComponent<Billboard>();
        host.Step();
        // Directions are compared, not positions: the bar stands off to the side and still copies
        // the camera's forward instead of turning toward the camera.
        Assert.True((bar.Transform.Forward - cameraObject.Transform.Forward).Length() < 1e-4f);
    }
}
