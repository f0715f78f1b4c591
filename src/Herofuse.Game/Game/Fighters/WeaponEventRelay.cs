using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>
/// On the animated root of a figure: carries the swing's clip events down to the weapons in the
/// figure's hands, which sit far below the animator. The events have names of their own because
/// the attack behaviour on the same object already answers to "Attack" (it starts a new blow).
/// </summary>
public sealed class WeaponEventRelay : Behaviour
{
    private readonly List<Weapon> _weapons = new();

    /// <summary>Clip event at the start of a swing: every weapon of the figure arms its parts.</summary>
    public void WeaponAttack()
    {
        FindWeapons();
        for (int i = 0; i < _weapons.Count; i++) _weapons[i].Attack();
    }

    /// <summary>Clip event at the end of a swing, or when a hit cuts it short: the weapons disarm.</summary>
    public void WeaponEndAttack()
    {
        FindWeapons();
        for (int i = 0; i < _weapons.Count; i++) _weapons[i].EndAttack();
    }

    // Weapons come and go with the figure's dressing, so they are looked up at each swing.
    private void FindWeapons()
    {
        _weapons.Clear();
        SceneObject.GetComponentsInChildren(_weapons);
    }
}
