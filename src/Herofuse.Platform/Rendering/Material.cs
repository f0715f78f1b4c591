namespace Herofuse.Platform;

/// <summary>
/// How a surface is drawn: a shader by name, a main colour, named colour properties the shader
/// reads (a blade's "Color_AF2E1BB"), emission and gloss. A shared asset: copy it with
/// <c>new Material(other)</c> before tinting one object only.
/// <para>Authored fields: <c>Name</c>, <c>Shader</c> ("lit", "unlit", "additive", "transparent"),
/// <c>Color</c>, <c>Emission</c>, <c>Glossiness</c> (0..1), <c>RenderQueue</c> (0 = from the
/// shader), <c>Colors</c> (a list of { "Name", "Value" }).</para>
/// </summary>
public sealed class Material : IAuthoredLoaded
{
    public const string Lit = "lit", Unlit = "unlit", Additive = "additive", Transparent = "transparent";

    /// <summary>The property name that reads and writes the main colour.</summary>
    public const string MainColorProperty = "_Color";

    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    /// <summary>One authored named colour.</summary>
    public sealed class ColorProperty
    {
        [Authored] public string Name = "";
        [Authored] public Color Value = Color.White;
    }

    [Authored] public string Name = "Material";
    [Authored] public string Shader = Lit;
    [Authored] public Color Color = Color.White;
    [Authored] public Color Emission = Color.Black;
    [Authored] public float Glossiness = 0.3f;
    [Authored] public int RenderQueue;
    [Authored] private List<ColorProperty> Colors = new();

    private Dictionary<string, Color> _colors = new();

    public Material() { }

    public Material(string shader, Color color, string name = "Material")
    {
        Shader = shader; Color = color; Name = name;
    }

    /// <summary>A copy with its own colours; changing it leaves <paramref name="other"/> as it was.</summary>
    public Material(Material other)
    {
        Name = other.Name; Shader = other.Shader; Color = other.Color; Emission = other.Emission;
        Glossiness = other.Glossiness; RenderQueue = other.RenderQueue;
        Colors = new List<ColorProperty>();
        _colors = new Dictionary<string, Color>(other._colors);
    }

    /// <summary>Drawn after opaque things, blended (transparent or additive shader, or a transparent queue).</summary>
    public bool IsTransparent => EffectiveRenderQueue >= TransparentQueue;

    public bool IsAdditive => string.Equals(Shader, Additive, StringComparison.OrdinalIgnoreCase);

    public bool IsUnlit => IsAdditive || string.Equals(Shader, Unlit, StringComparison.OrdinalIgnoreCase);

    public int EffectiveRenderQueue => RenderQueue > 0 ? RenderQueue
        : IsAdditive || string.Equals(Shader, Transparent, StringComparison.OrdinalIgnoreCase) ? TransparentQueue : OpaqueQueue;

    /// <summary>Number of named colours (not counting the main colour).</summary>
    public int ColorPropertyCount => _colors.Count;

    public void SetColor(string property, Color value)
    {
        if (property == MainColorProperty) { Color = value; return; }
        _colors[property] = value;
    }

    /// <summary>The named colour; an unknown name gives the main colour's default white, not an error.</summary>
    public Color GetColor(string property)
    {
        if (property == MainColorProperty) return Color;
        return _colors.TryGetValue(property, out var c) ? c : Color.White;
    }

    public bool TryGetColor(string property, out Color value)
    {
        if (property == MainColorProperty) { value = Color; return true; }
        return _colors.TryGetValue(property, out value);
    }

    public bool HasProperty(string property) => property == MainColorProperty || _colors.ContainsKey(property);

    /// <summary>The named colours without allocating (struct enumerator).</summary>
    public Dictionary<string, Color>.Enumerator GetColorProperties() => _colors.GetEnumerator();

    /// <summary>
    /// The colour the shader tints with: the main colour times the first named colour when it has
    /// one (the game tints trails and blades through their named property).
    /// </summary>
    public Color Tint
    {
        get
        {
            var e = _colors.GetEnumerator();
            return e.MoveNext() ? Color * e.Current.Value : Color;
        }
    }

    void IAuthoredLoaded.OnAuthoredLoaded()
    {
        _colors.Clear();
        foreach (var p in Colors)
        {
            if (p == null || string.IsNullOrEmpty(p.Name)) continue;
            SetColor(p.Name, p.Value);
        }
    }

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
