using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Gloves, boots, hand sparks and lightning along the arms; colours the spine.</summary>
public sealed class ElectroMergeData : StickmanData
{
    [Authored] private SceneObject? _rightHandDecoration;
    [Authored] private SceneObject? _leftHandDecoration;
    [Authored] private SceneObject? _rightFootDecoration;
    [Authored] private SceneObject? _leftFootDecoration;
    [Authored] private SceneObject? _rightHandParticle;
    [Authored] private SceneObject? _leftHandParticle;
    [Authored] private SceneObject? _rightArmParticle;
    [Authored] private SceneObject? _leftArmParticle;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        base.Merge();
        if (d.RightHandParticle == null)
        {
            d.RightHandParticle = _rightHandParticle;
            d.LeftHandParticle = _leftHandParticle;
        }
        if (d.RightFootDecoration == null)
        {
            d.RightFootDecoration = _rightFootDecoration;
            d.LeftFootDecoration = _leftFootDecoration;
        }
        d.RightHandDecoration = _rightHandDecoration;
        d.LeftHandDecoration = _leftHandDecoration;
        d.RightArmParticle = _rightArmParticle;
        d.LeftArmParticle = _leftArmParticle;
        // The spine is Electro's own part, so the right arms tell whether the body is coloured yet.
        PaintBody(d, HeroType.Electro, BodyPart.Spine, BodyPart.RightArms);
    }
}
