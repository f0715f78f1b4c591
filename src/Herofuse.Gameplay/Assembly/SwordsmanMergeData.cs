using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>A sword and a scabbard on the back; its controller and hit effect always win.</summary>
public sealed class SwordsmanMergeData : StickmanData
{
    [Authored] private SceneObject? _weaponPrefab;
    [Authored] private SceneObject? _backDecoration;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        base.Merge();
        TakeOverAsArmedHero(d, _weaponPrefab);
        d.BackDecoration = _backDecoration;
        PaintBody(d, HeroType.Swordsman, BodyPart.LeftLegs, BodyPart.Spine);
    }
}
