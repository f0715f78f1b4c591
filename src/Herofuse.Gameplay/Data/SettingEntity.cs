using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Health and attack pace of one fighter, authored on the ring's controller.</summary>
[CloneWithOwner]
public sealed class SettingEntity
{
    [Authored] private float _healthPoint = 10f;
    [Authored] private float _timeReload = 0.5f;

    public SettingEntity()
    {
    }

    public SettingEntity(float healthPoint, float timeReload)
    {
        _healthPoint = healthPoint;
        _timeReload = timeReload;
    }

    public float HealthPoint
    {
        get => _healthPoint;
        set => _healthPoint = value;
    }

    public float TimeReload => _timeReload;
}
