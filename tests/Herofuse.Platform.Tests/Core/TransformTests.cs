/*
 * Checks a transform's pose arithmetic by working out the same local matrix, and the world
 * position of a child, a second way with System.Numerics.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -70f, 110f, 2f, 0.5f, 3f)]
    [InlineData(180f, 45f, -90f, -1f, 1f, 0.25f)] // a mirrored axis
    public void A_pose_is_scaled_then_turned_then_moved_and_a_child_hangs_on_that(float x, float y, float z, float sx, float sy, float sz)
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(1, -2, 3);
        parent.LocalEulerAngles = new Vector3(x, y, z);
        parent.LocalScale = new Vector3(sx, sy, sz);
        var child = new SceneObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0.5f, 1, -1);

        // Numerics multiplies row vectors, so the leftmost factor acts first: scale, then turn,
        // then move.
        var expected = Matrix4x4.CreateScale(parent.LocalScale) * Matrix4x4.CreateFromQuaternion(parent.LocalRotation)
            * Matrix4x4.CreateTranslation(parent.LocalPosition);
        Assert.Equal(expected, parent.LocalMatrix);
        // The same order by hand on the child's offset; a distance below 1e-5 is allowed because
        // the two routes may round differently.
        var point = Vector3.Transform(child.LocalPosition * parent.LocalScale, parent.LocalRotation) + parent.LocalPosition;
        Assert.True(Vector3.Distance(point, child.Position) < 1e-5f, $"{child.Position} against {point}");
    }
}
