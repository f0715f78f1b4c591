namespace Herofuse.Platform;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The scene's sun: a directional light shining along its object's forward axis, plus the ambient
/// colour that fills the shadows. The backend uses the first active one.
/// </summary>
public sealed class Light : Component
{
    [Authored] private bool enabled = true;
    [Authored] public Color Color = Color.White;
    [Authored] public float Intensity = 1f;
    [Authored] public Color Ambient = new(0.45f, 0.47f, 0.52f, 1f);
    [Authored] public LightShadows Shadows = LightShadows.Soft;
    /// <summary>0 = shadows invisible, 1 = fully dark (ambient only).</summary>
    [Authored] public float ShadowStrength = 0.6f;

    [NotCloned] internal int Slot;
    [NotCloned] private bool _objectActive;

    public bool Enabled { get => enabled; set { enabled = value; Refresh(); } }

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

    protected internal override void OnObjectActivated() { _objectActive = true; Refresh(); }
    protected internal override void OnObjectDeactivated() { _objectActive = false; Refresh(); }
    protected internal override void OnComponentDestroyed() { _objectActive = false; Refresh(); }

    private void Refresh()
    {
        bool want = _objectActive && enabled && !IsDestroyed;
        if (want == (Slot != 0)) return;
        var list = SceneObject.Engine.GetSystem<RenderWorld>().Lights;
        if (want) list.Add(this, ref Slot);
        else list.RemoveOrdered(ref Slot, RenderWorld.LightMoved);
    }
}
