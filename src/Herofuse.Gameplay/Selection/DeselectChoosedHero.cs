using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Greys out a hero the player's progress has not opened yet and makes it unpickable.</summary>
public sealed class DeselectChoosedHero : Component
{
    [Authored] private Material? _deselectMaterial;
    [Authored] private ParticleSystem[] _particleSystems = [];
    [Authored] private MeshRenderer[] _renderers = [];
    [Authored] private Collider? _collider;
    // Flames, sparks and the like: a locked hero shows none of them until he opens.
    [Authored] private SceneObject[] _effects = [];

    /// <summary>The hero can be picked now: its pick collider is on (not locked, not held back by the tutorial).</summary>
    public bool IsPickable => IsActiveAndEnabledObject && (_collider == null || _collider.Enabled);

    private bool IsActiveAndEnabledObject => !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Pick collider off, every material slot grey, effects off. Lasts until the scene reloads.</summary>
    /// <summary>The hero's pick collider.</summary>
    public Collider? Collider => _collider;

    /// <summary>Greyed on this visit: the player's progress has not opened the hero yet.</summary>
    public bool IsDeselected { get; private set; }

    public void Deselect()
    {
        IsDeselected = true;
        if (_collider != null) _collider.Enabled = false;
        foreach (var effect in _effects ?? [])
            if (SceneObject.Exists(effect)) effect!.SetActive(false);
        if (_deselectMaterial == null)
        {
            Log.Warning($"{nameof(DeselectChoosedHero)} on {Name} has no grey material");
            return;
        }
        foreach (var renderer in _renderers ?? [])
        {
            if (renderer == null) continue;
            var materials = renderer.Materials;
            for (int i = 0; i < materials.Length; i++) materials[i] = _deselectMaterial;
            renderer.Materials = materials;
        }
        var grey = _deselectMaterial.Color;
        foreach (var particles in _particleSystems ?? [])
            if (particles != null) particles.StartColor = grey;
    }
}
