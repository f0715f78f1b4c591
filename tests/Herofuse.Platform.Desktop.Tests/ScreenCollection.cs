namespace Herofuse.Platform.Desktop.Tests;

/// <summary>Tests that resize the static screen run alone, so no other test sees their window size.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "screen";
}
