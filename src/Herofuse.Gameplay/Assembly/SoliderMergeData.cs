using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>A weapon and a chest armour; brings no colours, palette or controller of its own.</summary>
public sealed class SoliderMergeData : StickmanData
{
    [Authored] private SceneObject? _weapon;
    [Authored] private SceneObject? _chestDecoration;

    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        if (d.PersonPrefab == null)
        {
            d.PersonPrefab = _personPrefab;
            d.PersonPrefabForDemonstration = _personDemonstrationPrefab;
        }
        d.Weapon = _weapon;
        d.ChestDecoration = _chestDecoration;
    }
}
