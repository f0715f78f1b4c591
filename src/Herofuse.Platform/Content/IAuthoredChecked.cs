namespace Herofuse.Platform;

/// <summary>
/// Records and components whose data can be wrong in ways the loader cannot see (an index beyond
/// its list, a left item missing its right partner). The loader asks once after loading and turns
/// each problem into a warning with file and line; a content check collects them.
/// </summary>
public interface IAuthoredChecked
{
    /// <summary>Adds one problem per broken field; sound data adds nothing.</summary>
    void CheckAuthored(List<AuthoredProblem> problems);
}

/// <summary>
/// A broken field: its path inside the object as authored ("Materials", "Materials[2]",
/// "_levelDataItem[3]._sceneIndex"; "" for the object itself) and what is wrong with it.
/// </summary>
public readonly record struct AuthoredProblem(string Field, string Problem);
