namespace Herofuse.Platform;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh (the
/// backend draws the whole mesh once per material when there are several). Authored: <c>materials</c>,
/// <c>enabled</c>, <c>CastShadows</c>, <c>ReceiveShadows</c>.
/// </summary>
public sealed class MeshRenderer : ListedComponent<MeshRenderer>
{
    [Authored] private Material?[] materials = [];
    [Authored] public bool CastShadows = true;
    [Authored] public bool ReceiveShadows = true;

    [NotCloned] private MeshFilter? _filter;
    [NotCloned] private double _flashStart;
    [NotCloned] private float _flashSeconds;
    [NotCloned] private Color _flashColor;

    /// <summary>Lights the mesh up in this colour, fading out over this many real seconds (it plays through a hit-stop).</summary>
    public void Flash(Color color, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        _flashColor = color;
        _flashSeconds = seconds;
        _flashStart = Engine.CurrentOrNull?.Time.UnscaledTimeSinceStart ?? 0;
    }

    /// <summary>The flash added to the mesh's light at this unscaled time (<see cref="GameClock.UnscaledTimeSinceStart"/>; alpha is its strength); clear when none.</summary>
    public Color FlashAt(double realNow)
    {
        if (_flashSeconds <= 0) return default;
        float t = (float)((realNow - _flashStart) / _flashSeconds);
        if (t < 0 || t >= 1) return default;
        var c = _flashColor;
        c.A *= 1 - t * t;
        return c;
    }

    /// <summary>
    /// A copy of the material list: change entries and set it back (as the greying of a locked
    /// hero does). Setting copies the given array.
    /// </summary>
    public Material?[] Materials
    {
        get => (Material?[])materials.Clone();
        set => materials = value == null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The renderer's own list, not copied: for the backend and for reading without allocating.</summary>
    public Material?[] SharedMaterials
    {
        get => materials;
        set => materials = value ?? [];
    }

    public int MaterialCount => materials.Length;

    /// <summary>The first material; setting it replaces the first entry (or makes the list of one).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = [value];
            else materials[0] = value;
        }
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The mesh to draw: the same object's filter's mesh, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public Bounds LocalBounds => Mesh?.Bounds ?? default;

    private protected override ActiveList<MeshRenderer> ListIn(RenderWorld world) => world.Renderers;

    /// <summary>The draw list of the current engine (see <see cref="RenderWorld"/>).</summary>
    public static ActiveList<MeshRenderer> Active => RenderWorld.Current.Renderers;
}
