namespace Herofuse.Platform;

/// <summary>Advances every enabled animator on an active object once a frame, after update, in scaled time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private int _holes;

    /// <summary>Animators alive in the engine, enabled or not.</summary>
    public int Count => _animators.Count - _holes;

    internal void Add(Animator a)
    {
        if (a.SystemSlot > 0) return;
        _animators.Add(a);
        a.SystemSlot = _animators.Count;
    }

    internal void Remove(Animator a)
    {
        int i = a.SystemSlot - 1;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], a)) return;
        _animators[i] = null;
        a.SystemSlot = 0;
        _holes++;
    }

    public override void Animate(float dt)
    {
        // Animators created by events this frame start next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Behaviour.ReportException(a, e); }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            _animators[w++] = a;
            a.SystemSlot = w;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
