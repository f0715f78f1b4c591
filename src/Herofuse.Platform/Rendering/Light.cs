namespace Herofuse.Platform;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The scene's sun: a directional light shining along its object's forward axis, plus the ambient
/// colour that fills the shadows. The backend uses the first active one.
/// </summary>
public sealed class Light : ListedComponent<Light>
{
    [Authored] public Color Color = Color.White;
    [Authored] public float Intensity = 1f;
    [Authored] public Color Ambient = new(0.45f, 0.47f, 0.52f, 1f);
    [Authored] public LightShadows Shadows = LightShadows.Soft;
    /// <summary>0 = shadows invisible, 1 = fully dark (ambient only).</summary>
    [Authored] public float ShadowStrength = 0.6f;

    public bool CastsShadows => Shadows != LightShadows.None && ShadowStrength > 0;

    /// <summary>The way the light travels (world space).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>The first active light of the current engine, or null.</summary>
    public static Light? Main
    {
        get
        {
            var list = RenderWorld.Current.Lights;
            return list.Count > 0 ? list[0] : null;
        }
    }

    private protected override ActiveList<Light> ListIn(RenderWorld world) => world.Lights;
    private protected override bool KeepsOrder => true;
}
