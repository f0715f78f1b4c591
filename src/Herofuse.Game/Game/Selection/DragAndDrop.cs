using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>
/// Picks a hero with a ray from the camera, drags it hanging limp at a fixed distance along the
/// pointer ray, and on release over the player's figure hands it to the selection controller.
/// Whatever happens the hero is put back where it was picked up, animated again.
/// </summary>
public sealed class DragAndDrop : Behaviour
{
    private const float HoldCloser = 0.5f;

    [Authored] private ChoosePerson? _choosePerson;
    [Authored] private LayerMask _playerLayer;
    [Authored] private LayerMask _choosePlayerPersonLayer;

    private float _distanceBetweenPlayerAndCamera;
    private Vector3 _startPosition;
    private Vector3 _offset;
    private Transform? _dragObject;
    private Camera? _camera;
    private RagdollBodyPart? _dragRagdoll;

    /// <summary>The layers on which a press looks for heroes.</summary>
    public LayerMask PlayerLayer => _playerLayer;

    /// <summary>The layers of the drop target, the player's figure.</summary>
    public LayerMask ChoosePlayerPersonLayer => _choosePlayerPersonLayer;

    /// <summary>The object hanging on the pointer, or null.</summary>
    public Transform? DragObject => _dragObject;

    protected override void Start() => _camera = Helper.CameraMain;

    protected override void Update()
    {
        if (Input.PointerDown) Pick();

        if (Input.PointerHeld && _dragObject != null)
        {
            if (_dragObject.SceneObject.IsDestroyed || !TryRay(out var ray)) { Forget(); return; }
            _dragObject.Position = ray.GetPoint(_distanceBetweenPlayerAndCamera) - _offset;
        }

        if (Input.PointerUp && _dragObject != null) Drop();
    }

    private void Pick()
    {
        if (!TryRay(out var ray)) return;
        if (!Physics.Raycast(ray, out var hit, float.MaxValue, _playerLayer)) return;
        var picked = hit.Collider.Transform;
        var ragdoll = picked.SceneObject.GetComponent<RagdollBodyPart>();
        if (picked.ChildCount == 0 || ragdoll == null)
        {
            Log.Warning($"{picked.Name} lies on a hero layer but is no draggable hero (it needs a figure child and a {nameof(RagdollBodyPart)})");
            return;
        }
        _dragObject = picked.GetChild(0);
        _dragRagdoll = ragdoll;
        _dragRagdoll.EnabledRagdoll(true);
        _startPosition = _dragObject.Position;
        _distanceBetweenPlayerAndCamera = Vector3.Distance(_dragObject.Position, _camera!.Transform.Position) - HoldCloser;
        _offset = ray.GetPoint(_distanceBetweenPlayerAndCamera) - _dragObject.Position;
    }

    private void Drop()
    {
        var ragdoll = _dragRagdoll!;
        var dragged = _dragObject!;
        if (TryRay(out var ray) && Physics.Raycast(ray, out _, float.MaxValue, _choosePlayerPersonLayer))
        {
            if (_choosePerson != null) _choosePerson.SelectPersonForPlayer(ragdoll.SceneObject);
            else Log.Warning($"{nameof(DragAndDrop)} on {Name} has no selection controller to hand {ragdoll.Name} to");
        }
        ragdoll.EnabledRagdoll(false);
        if (!dragged.SceneObject.IsDestroyed) dragged.Position = _startPosition;
        Forget();
    }

    private void Forget()
    {
        _dragRagdoll = null;
        _dragObject = null;
    }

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
