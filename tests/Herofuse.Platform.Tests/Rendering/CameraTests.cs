/*
 * Checks that the ways a camera relates world and screen agree with one another and with points
 * worked out by hand. Screen positions are pixels on a 720 by 1280 view with y running down from
 * the top, and the third component is depth along the camera's forward axis. Most checks run for
 * both a perspective and an orthographic camera. The last test covers how Camera.Main picks among
 * several cameras.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tags the object before the camera is added, so each camera made here is a candidate for
    /// Camera.Main.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        o.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(euler));
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        return c;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_survive_a_round_trip_through_rays(bool ortho)
    {
        // The host is created for its effect alone: the scene objects below are made without
        // naming an engine and need a current one.
        new HeadlessHost();
        var cam = MakeCamera(ortho, new Vector3(1, 4, -9), new Vector3(20, -15, 5));
        foreach (var p in new[] { new Vector2(360, 640), new Vector2(0, 0), new Vector2(700, 100), new Vector2(50, 1200) })
        {
            var ray = cam.ScreenPointToRay(p);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            foreach (float d in new[] { 0f, 2.5f, 40f })
            {
                var s = cam.WorldToScreenPoint(ray.GetPoint(d));
                // The expected depth is taken from the result, so this compares x and y: each
                // point along the ray must fall on the pixel it was cast from.
                Near(new Vector3(p, s.Z), s);
            }
            // The ray starts on the near plane.
            Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin).Z, 3);
            // The 7 is a depth along the forward axis, while the ray runs at an angle to it, so
            // the distance is divided by the cosine between them. With a cosine of 0.8, a depth of
            // 4 takes 5 units along the ray; for the orthographic camera the cosine is 1.
            Near(cam.ScreenToWorldPoint(new Vector3(p, 7f)), ray.GetPoint(0) + ray.Direction * ((7f - cam.NearClip) / Vector3.Dot(ray.Direction, cam.Transform.Forward)), 1e-3f);
        }
    }

    [Fact]
    public void Known_points_land_where_a_picture_puts_them()
    {
        new HeadlessHost();
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        Near(new Vector3(360, 640, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // Top edge of a 60° view at distance 10: y = 10·tan 30°.
        Near(new Vector3(360, 0, 10), cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 0)));
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 360, "+X is to the right");

        var ortho = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        ortho.OrthographicSize = 5;
        // OrthographicSize is half the view's height, so the half width is 5 · 0.5625 = 2.8125.
        float halfWidth = 5f * 720f / 1280f;
        // The point is the top right corner of the view. Its depth is 20 + 10 = 30, which an
        // orthographic view does not let shrink the picture.
        Near(new Vector3(720, 0, 30), ortho.WorldToScreenPoint(new Vector3(halfWidth, 5, 20)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Matrices_agree_with_the_screen_math(bool ortho)
    {
        new HeadlessHost();
        var cam = MakeCamera(ortho, new Vector3(-2, 3, -6), new Vector3(10, 30, 0));
        // A point off the centre in both directions, so that a swapped or mirrored axis would
        // show.
        var world = cam.Transform.Position + cam.Transform.Forward * 8 + cam.Transform.Right * 1.5f - cam.Transform.Up;
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        // Dividing by w applies the perspective; for an orthographic projection w is 1 and nothing
        // changes.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal((ndc.X * 0.5f + 0.5f) * 720, s.X, 2);
        // Clip space has y up and the screen has y down, hence the minus: 1 becomes pixel 0 and -1
        // becomes 1280.
        Assert.Equal((0.5f - ndc.Y * 0.5f) * 1280, s.Y, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
        // Near and far planes map to the ends of the depth range.
        var nearClip = Vector4.Transform(new Vector4(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, 1), cam.ViewProjectionMatrix);
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
    }

    [Fact]
    public void Main_is_the_first_active_tagged_camera()
    {
        new HeadlessHost();
        var untagged = new SceneObject("ui").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main);
        a.SceneObject.SetActive(true);
        // Coming back does not restore the old place: the camera that stayed active keeps its
        // lead, so the order follows activation and not creation.
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        _ = untagged;
    }
}
