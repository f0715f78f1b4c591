/*
 * Runs the shared merge first, then overwrites the head and hand effects earlier heroes left, and
 * writes material index 2 to the right legs, or to every part while the spine is still -1.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>A flaming head and fire in the hands; colours the right leg.</summary>
public sealed class RiderMergeData : StickmanData
{
    [Authored] private SceneObject? _headParticle;
    [Authored] private SceneObject? _rightHandParticle;
    [Authored] private SceneObject? _leftHandParticle;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        base.Merge();
        d.HeadParticle = _headParticle;
        d.RightHandParticle = _rightHandParticle;
        d.LeftHandParticle = _leftHandParticle;
        PaintBody(d, HeroType.Rider, BodyPart.RightLegs, BodyPart.Spine);
    }
}
