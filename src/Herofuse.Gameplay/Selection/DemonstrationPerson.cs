using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Marks the player's figure on show in the selection scene and names its description.</summary>
public sealed class DemonstrationPerson : Component
{
    [Authored] private PersonMergeData? _personMergeData;

    public PersonMergeData? PersonMergeData => _personMergeData;
}
