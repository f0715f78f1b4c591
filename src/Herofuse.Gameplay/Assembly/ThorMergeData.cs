using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>A hammer, a cape and a chest plate; its controller and hit effect always win.</summary>
public sealed class ThorMergeData : StickmanData
{
    [Authored] private SceneObject? _weaponPrefab;
    [Authored] private SceneObject? _chestDecoration;
    [Authored] private SceneObject? _backDecoration;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        base.Merge();
        TakeOverAsArmedHero(d, _weaponPrefab);
        d.BackDecoration = _backDecoration;
        d.ChestDecoration = _chestDecoration;
        PaintBody(d, HeroType.Thor, BodyPart.LeftArms, BodyPart.Spine);
    }
}
