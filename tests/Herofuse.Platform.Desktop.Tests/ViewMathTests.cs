using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

/// <summary>What the window draws must line up with what the camera's screen math reports (picking, world UI).</summary>
[Collection(ScreenCollection.Name)]
public sealed class ViewMathTests
{
    public static TheoryData<bool, float, float> Cameras => new()
    {
        { false, 60f, 0f }, { false, 35f, 30f }, { true, 5f, 0f }, { true, 3f, -45f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Drawn_pixels_match_the_camera_screen_points_and_rays(bool ortho, float fovOrSize, float yaw)
    {
        var host = new HeadlessHost();
        Screen.Width = 450; Screen.Height = 800;
        try
        {
            var cam = new SceneObject(host.Engine, "Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Orthographic = ortho;
            cam.FieldOfView = fovOrSize;
            cam.OrthographicSize = fovOrSize;
            cam.Transform.Position = new Vector3(1, 3, -8);
            cam.Transform.Rotation = MathUtil.FromEuler(15, yaw, 0);
            var view = CameraView.From(cam, 450f / 800f);
            var vp = view.ViewProjection;
            foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -2, 9), new Vector3(-3, 1, 20) })
            {
                var world = cam.Transform.TransformPoint(local);
                var drawn = GlMath.NdcToPixels(GlMath.Project(vp, world), 450, 800);
                var expected = cam.WorldToScreenPoint(world);
                Assert.Equal(expected.X, drawn.X, 0.05f);
                Assert.Equal(expected.Y, drawn.Y, 0.05f);
                // And the ray through that pixel passes through the point.
                var ray = cam.ScreenPointToRay(drawn);
                float along = Vector3.Dot(world - ray.Origin, ray.Direction);
                Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 0.01f);
            }
        }
        finally { Screen.Width = Screen.DesignWidth; Screen.Height = Screen.DesignHeight; }
    }

    [Fact]
    public void Default_view_without_a_camera_looks_at_the_origin_and_shake_moves_it_sideways()
    {
        var view = CameraView.From(null, 0.5625f);
        var centre = GlMath.NdcToPixels(GlMath.Project(view.ViewProjection, new Vector3(0, 1.1f, 0)), 450, 800);
        Assert.Equal(225f, centre.X, 0.5f);
        Assert.Equal(400f, centre.Y, 0.5f);
        var shaken = view;
        shaken.Nudge(0.1f, 0f);
        // The camera moved right, so the same point is drawn further left, and the position agrees with the matrix.
        Assert.True(GlMath.NdcToPixels(GlMath.Project(shaken.ViewProjection, new Vector3(0, 1.1f, 0)), 450, 800).X < centre.X);
        Assert.Equal(GlMath.View(shaken.Position, shaken.Rotation).M14, shaken.View.M14, 1e-4f);
    }

    [Fact]
    public void Light_view_matrix_keeps_the_game_axes()
    {
        var eye = new Vector3(0, 10, 0);
        var v = GlMath.LookAt(eye, Vector3.Zero, Vector3.UnitY);
        // Looking straight down: the target is in front (negative eye z), and +X stays to the right.
        var p = GlMath.Project(v, Vector3.Zero);
        Assert.True(p.Z < 0);
        Assert.True(GlMath.Project(v, new Vector3(1, 0, 0)).X > 0);
    }
}
