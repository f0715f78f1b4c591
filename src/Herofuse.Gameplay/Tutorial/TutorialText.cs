using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>A hint text that pulses until the player's first tap.</summary>
public sealed class TutorialText : AbstractTutorial
{
    private const float PulseScale = 1.2f;

    protected override void Start()
    {
        if (RemoveIfNotWanted()) return;
        Transform.DoScale(Transform.LocalScale * PulseScale, 1f).SetLoops(-1, LoopType.Yoyo);
    }
}
