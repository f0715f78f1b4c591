/*
 * Supplies the data types, components and scratch content folder that the content tests share. The
 * fields cover the kinds of values the loader must fill, from private and inherited ones to
 * references, and a few counters show when the loader or the engine called back. A test chains
 * ContentFolder.With to write its JSON files, opens Root as content and disposes the folder at the
 * end.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.Content;

public enum FxKind { Light, Heavy }

public struct FxStat
{
    [Authored] public int Level;
    [Authored] public float Weight;
}

public sealed class FxRecord : IAuthoredLoaded
{
    [Authored] private string title = "";
    [Authored] public int Power;
    /// <summary>
    /// Lets two records refer to each other, which a loader can only resolve if it hands out a
    /// record before all its fields are filled.
    /// </summary>
    [Authored] public FxRecord? Rival;
    [Authored] public List<FxStat> Stats = new();
    public string Title => title;
    public int LoadedCalls;
    public void OnAuthoredLoaded() => LoadedCalls++;
}

public class FxBase : Behaviour
{
    /// <summary>
    /// Declared on a base class and not public, so the loader has to look for fields along the
    /// whole inheritance chain.
    /// </summary>
    [Authored] protected float baseSpeed;
    public float BaseSpeed => baseSpeed;
}

public sealed class FxMover : FxBase
{
    [Authored] private float speed = 0f;
    [Authored] public int Count;
    [Authored] public Vector3 Offset;
    [Authored] public Quaternion Turn;
    [Authored] public FxKind Kind;
    [Authored] public int[] Steps = [];
    [Authored] public List<string> Names = new();
    [Authored] public FxStat Stat;
    [Authored] public Transform? Target;
    [Authored] public FxMover? Partner;
    [Authored] public SceneObject? Prefab;
    [Authored] public FxProbe? PrefabProbe;
    [Authored] public FxRecord? Record;
    [Authored] public FxRecord? SameRecord;
    [Authored] public LayerMask Mask;
    /// <summary>
    /// The declared type says nothing here, so the value's own "type" key or the asset referred to
    /// decides what is created.
    /// </summary>
    [Authored] public object? Gadget;
    public int NotAuthored;
    public float Speed => speed;
    /// <summary>
    /// Starts at -1, so an Awake that never ran differs from one that saw an unset speed of 0.
    /// </summary>
    public float SpeedAtAwake = -1;

    protected internal override void Awake() => SpeedAtAwake = speed;
}

public sealed class FxProbe : Behaviour
{
    [Authored] public string Label = "";
    /// <summary>
    /// Static, so the count outlives a test; those that read it set it to 0 first.
    /// </summary>
    public static int Awakes;
    protected internal override void Awake() => Awakes++;
}

/// <summary>A content folder in a scratch directory, written file by file.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    /// <summary>
    /// Runs once, before the first folder is made, so that type names such as FxMover resolve in
    /// the tests' JSON.
    /// </summary>
    static ContentFolder() => Platform.Content.RegisterAssembly(typeof(ContentFolder).Assembly);

    public string Root => _scratch.Path;

    /// <summary>
    /// Takes the path as references write it, without ".json". The file is written at once, a
    /// second call with the same path overwrites it, and returning the folder allows chaining.
    /// </summary>
    public ContentFolder With(string path, string json)
    {
        string file = System.IO.Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public void Dispose() => _scratch.Dispose();
}

/// <summary>
/// Together with FxDupB this gives two components with the same short name, for the test that a
/// bare "FxDup" is ambiguous.
/// </summary>
public static class FxDupA
{
    public sealed class FxDup : Behaviour { }
}

public static class FxDupB
{
    public sealed class FxDup : Behaviour { }
}
