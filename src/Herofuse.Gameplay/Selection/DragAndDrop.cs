using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Picks a hero with a ray from the camera and drags it hanging limp along the pointer ray, held
/// in front of the player's figure so it never disappears behind it; on release over the player's
/// figure or its platform it hands it to the selection controller. A hero that is not taken eases
/// back to its pad; every hero ends up where it was picked up, animated again.
/// </summary>
public sealed class DragAndDrop : Behaviour
{
    private const float HoldCloser = 0.5f;
    // How far in front of the drop target (towards the camera) a held hero hangs.
    private const float InFrontOfTarget = 1.3f;
    // Seconds to come from the pick-up distance to the holding distance.
    private const float LiftSeconds = 0.15f;
    // Seconds a hero that was not taken needs to get back to its pad.
    public const float ReturnSeconds = 0.25f;
    // Trunk bodies sit straight above the held one (spine, chest, head), arms and legs beside it.
    private const float TrunkSideways = 0.05f;
    private const float HighlightGrow = 1.15f;

    [Authored] private ChoosePerson? _choosePerson;
    [Authored] private LayerMask _playerLayer;
    [Authored] private LayerMask _choosePlayerPersonLayer;
    /// <summary>Shown while a hero is held: the fighter and its platform take it. Grows while the pointer is over them.</summary>
    [Authored] private SceneObject? _dropHighlight;

    private float _distanceBetweenPlayerAndCamera;
    private float _pickDistance, _holdDistance, _lift;
    private Vector3 _startPosition;
    private Vector3 _offset;
    private Transform? _dragObject;
    private Camera? _camera;
    private RagdollBodyPart? _dragRagdoll;
    private readonly List<RigidBody> _trunk = new();
    private readonly List<Collider> _targets = new();
    private bool _overTarget;
    private Vector3 _highlightScale;

    // The hero on its way back to its pad.
    private Transform? _returning;
    private RagdollBodyPart? _returningRagdoll;
    private Vector3 _returnFrom, _returnTo;
    private float _returnT;

    /// <summary>The layers on which a press looks for heroes.</summary>
    public LayerMask PlayerLayer => _playerLayer;

    /// <summary>The layers of the drop target, the player's figure and its platform.</summary>
    public LayerMask ChoosePlayerPersonLayer => _choosePlayerPersonLayer;

    /// <summary>The object hanging on the pointer, or null.</summary>
    public Transform? DragObject => _dragObject;

    /// <summary>A hero is held and the pointer is over the drop target.</summary>
    public bool IsOverTarget => _dragObject != null && _overTarget;

    /// <summary>The hero easing back to its pad, or null.</summary>
    public Transform? Returning => _returning;

    protected override void Start()
    {
        _camera = Helper.CameraMain;
        if (_dropHighlight != null)
        {
            _highlightScale = _dropHighlight.Transform.LocalScale;
            _dropHighlight.SetActive(false);
        }
    }

    protected override void Update()
    {
        // A dialog opened while a hero is held (Esc mid-drag) owns the screen: the hero goes home
        // instead of being merged, unseen, behind it.
        if (_dragObject != null && SettingsPanel.DialogOnScreen) Drop(merge: false);

        bool picked = Input.PointerDown && Pick();

        if (Input.PointerHeld && _dragObject != null)
        {
            if (_dragObject.SceneObject.IsDestroyed || !TryRay(out var ray)) { Forget(); return; }
            // In the frame of the press the hero stays where it was; then it comes forward.
            if (!picked) _lift = MathF.Min(1f, _lift + Time.DeltaTime / LiftSeconds);
            _distanceBetweenPlayerAndCamera = MathUtil.Lerp(_pickDistance, _holdDistance, Easing.Evaluate(Ease.OutQuad, _lift));
            _dragObject.Position = ray.GetPoint(_distanceBetweenPlayerAndCamera) - _offset;
            // The trunk is carried, not falling: it keeps no speed between frames.
            for (int i = 0; i < _trunk.Count; i++)
            {
                _trunk[i].Velocity = Vector3.Zero;
                _trunk[i].AngularVelocity = Vector3.Zero;
            }
            _overTarget = Physics.Raycast(ray, out _, float.MaxValue, _choosePlayerPersonLayer);
        }

        if (Input.PointerUp && _dragObject != null) Drop();

        StepReturn();
        ShowHighlight();
    }

    private bool Pick()
    {
        if (!TryRay(out var ray)) return false;
        if (!Physics.Raycast(ray, out var hit, float.MaxValue, _playerLayer)) return false;
        var picked = hit.Collider.Transform;
        var ragdoll = picked.SceneObject.GetComponent<RagdollBodyPart>();
        if (picked.ChildCount == 0 || ragdoll == null)
        {
            Log.Warning($"{picked.Name} lies on a hero layer but is no draggable hero (it needs a figure child and a {nameof(RagdollBodyPart)})");
            return false;
        }
        var dragObject = picked.GetChild(0);
        // Caught on its way home: it goes home from wherever it is picked up next time.
        Vector3 home = dragObject.Position;
        if (_returning == dragObject)
        {
            home = _returnTo;
            _returning = null;
            _returningRagdoll = null;
        }
        else FinishReturn();

        _dragObject = dragObject;
        _dragRagdoll = ragdoll;
        _dragRagdoll.EnabledRagdoll(true);
        HoldTrunk(dragObject);
        _startPosition = home;
        var cameraPosition = _camera!.Transform.Position;
        _pickDistance = Vector3.Distance(_dragObject.Position, cameraPosition) - HoldCloser;
        _holdDistance = MathF.Min(_pickDistance, FrontOfTargetDistance(cameraPosition));
        _lift = 0f;
        _distanceBetweenPlayerAndCamera = _pickDistance;
        _offset = ray.GetPoint(_distanceBetweenPlayerAndCamera) - _dragObject.Position;
        _overTarget = false;
        return true;
    }

    /// <summary>
    /// The held body and the bodies straight above it stay carried (kinematic) so the hero hangs
    /// upright enough to read; its arms and legs dangle.
    /// </summary>
    private void HoldTrunk(Transform held)
    {
        _trunk.Clear();
        for (var t = held; t != null;)
        {
            var body = t.SceneObject.GetComponent<RigidBody>();
            if (body != null)
            {
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                _trunk.Add(body);
            }
            Transform? up = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                var p = c.LocalPosition;
                if (MathF.Abs(p.X) <= TrunkSideways && p.Y >= 0f && c.SceneObject.GetComponent<RigidBody>() != null) { up = c; break; }
            }
            t = up;
        }
    }

    /// <summary>The distance from the camera at which a held hero hangs in front of the nearest drop target.</summary>
    private float FrontOfTargetDistance(Vector3 cameraPosition)
    {
        if (_targets.Count == 0 || _targets[0].IsDestroyed) FindTargets();
        float best = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            var c = _targets[i];
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(cameraPosition, c.Transform.TransformPoint(Centre(c)));
            if (d < best) best = d;
        }
        return best == float.MaxValue ? float.MaxValue : MathF.Max(1f, best - InFrontOfTarget);
    }

    private void FindTargets()
    {
        _targets.Clear();
        Engine.SceneManager.FindAll(_targets);
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (!_choosePlayerPersonLayer.Contains(_targets[i].SceneObject.Layer)) _targets.RemoveAt(i);
    }

    private static Vector3 Centre(Collider c) => c switch
    {
        BoxCollider b => b.Center,
        SphereCollider s => s.Center,
        CapsuleCollider k => k.Center,
        _ => Vector3.Zero,
    };

    private void Drop(bool merge = true)
    {
        var ragdoll = _dragRagdoll!;
        var dragged = _dragObject!;
        if (merge && TryRay(out var ray) && Physics.Raycast(ray, out _, float.MaxValue, _choosePlayerPersonLayer))
        {
            if (_choosePerson != null) _choosePerson.SelectPersonForPlayer(ragdoll.SceneObject);
            else Log.Warning($"{nameof(DragAndDrop)} on {Name} has no selection controller to hand {ragdoll.Name} to");
        }
        bool taken = !ragdoll.SceneObject.ActiveSelf || ragdoll.SceneObject.IsDestroyed;
        if (taken || dragged.SceneObject.IsDestroyed)
        {
            ragdoll.EnabledRagdoll(false);
            if (!dragged.SceneObject.IsDestroyed) dragged.Position = _startPosition;
        }
        else
        {
            // Frozen as it hangs, it glides home; the animation takes over once it stands there.
            var bodies = ragdoll.Rigidbodies;
            for (int i = 0; i < bodies.Length; i++)
                if (bodies[i] != null) bodies[i].IsKinematic = true;
            _returning = dragged;
            _returningRagdoll = ragdoll;
            _returnFrom = dragged.Position;
            _returnTo = _startPosition;
            _returnT = 0f;
        }
        Forget();
    }

    private void StepReturn()
    {
        if (_returning == null) return;
        if (_returning.SceneObject.IsDestroyed) { _returning = null; _returningRagdoll = null; return; }
        _returnT = MathF.Min(1f, _returnT + Time.DeltaTime / ReturnSeconds);
        _returning.Position = Vector3.Lerp(_returnFrom, _returnTo, Easing.Evaluate(Ease.OutCubic, _returnT));
        if (_returnT >= 1f) FinishReturn();
    }

    private void FinishReturn()
    {
        if (_returning == null) return;
        if (!_returning.SceneObject.IsDestroyed)
        {
            _returningRagdoll?.EnabledRagdoll(false);
            _returning.Position = _returnTo;
        }
        _returning = null;
        _returningRagdoll = null;
    }

    private void ShowHighlight()
    {
        var h = _dropHighlight;
        if (h == null || h.IsDestroyed) return;
        bool show = _dragObject != null;
        if (h.ActiveSelf != show) h.SetActive(show);
        if (!show) return;
        var target = _overTarget ? _highlightScale * HighlightGrow : _highlightScale;
        h.Transform.LocalScale = Vector3.Lerp(h.Transform.LocalScale, target, MathUtil.Clamp01(Time.DeltaTime * 12f));
    }

    private void Forget()
    {
        _dragRagdoll = null;
        _dragObject = null;
        _trunk.Clear();
        _overTarget = false;
    }

    protected override void OnDestroy() => FinishReturn();

    private bool TryRay(out Ray ray)
    {
        if (_camera == null || _camera.IsDestroyed) _camera = Helper.CameraMain;
        if (_camera == null)
        {
            ray = default;
            return false;
        }
        ray = _camera.ScreenPointToRay(Input.PointerPosition);
        return true;
    }
}
