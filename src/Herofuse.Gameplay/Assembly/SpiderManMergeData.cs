using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Extra arms, each taking a weapon; colours the right arms.</summary>
public sealed class SpiderManMergeData : StickmanData
{
    [Authored] private int _countArms = 4;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        base.Merge();
        d.UseAllWeaponParents = true;
        d.CountArms = _countArms;
        PaintBody(d, HeroType.Spiderman, BodyPart.RightArms, BodyPart.Spine);
    }
}
