using System.Numerics;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// The selection scene played like a player: drags open heroes onto the player's figure (only the
/// hinted one while the tutorial hand shows, since only its pick collider is on), then presses the
/// ring button once it has faded in.
/// </summary>
internal sealed class SelectionAutoplay
{
    private const int SettleFrames = 30;
    // A hand whose hinted hero is gone (dropped already by --heroes) hints nothing pickable; after
    // this long with nothing to drag, the ring button is pressed as a player would.
    private const int TutorialStallFrames = 300;
    private readonly Random _random;
    private readonly PointerScript _script = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _candidates = new();
    private int _wait;
    private int _merges;
    private int _wanted;
    private bool _pressedRing;
    private bool _warned;
    private bool _triedExtra;
    private bool _wantsExtra;
    private int _tutorialStall;

    public SelectionAutoplay(Random random) => _random = random;

    public void Begin()
    {
        _script.Clear();
        _wait = SettleFrames;
        _merges = 0;
        _wanted = 1 + _random.Next(3);
        _pressedRing = false;
        _warned = false;
        _triedExtra = false;
        _tutorialStall = 0;
        // Now and then a player tries one hero too many and sees the refusal.
        _wantsExtra = _random.Next(4) == 0;
    }

    public void Step(ref bool down, ref Vector2 position)
    {
        if (_script.Next(ref down, ref position)) return;
        down = false;
        if (_wait > 0) { _wait--; return; }
        if (_pressedRing) return;

        var choose = SceneObject.FindFirstActive<ChoosePerson>();
        var drag = SceneObject.FindFirstActive<DragAndDrop>();
        var camera = Helper.CameraMain;
        if (choose == null || drag == null || camera == null) return;

        bool tutorial = SceneObject.FindFirstActive<TutorialFinger>() != null;
        if (choose.CountCanChoosePersons > 0 && (_merges < _wanted || tutorial || !choose.IsShowTranslateButton))
        {
            if (TryPlanDrag(camera, drag, out var from, out var to))
            {
                _script.Drag(from, to, 12 + _random.Next(10));
                _script.Wait(20, false, to);
                _merges++;
                _tutorialStall = 0;
                return;
            }
            // The hinted hero's collider comes on with the next sweep.
            if (tutorial && (++_tutorialStall < TutorialStallFrames || !choose.IsShowTranslateButton)) return;
        }
        else if (choose.CountCanChoosePersons == 0 && _wantsExtra && !_triedExtra)
        {
            _triedExtra = true;
            if (TryPlanDrag(camera, drag, out var from, out var to))
            {
                Log.Info($"Autoplay: one hero too many, at frame {Time.FrameCount}");
                _script.Drag(from, to, 12 + _random.Next(10));
                _script.Wait(90, false, to);
                return;
            }
        }

        if (!choose.IsShowTranslateButton)
        {
            if (!_warned) Log.Warning("Autoplay: no hero can be dragged onto the player's figure, so the ring cannot be reached");
            _warned = true;
            return;
        }
        var group = choose.ButtonTranslateToRing;
        var button = group?.SceneObject.GetComponentInChildren<Button>();
        var rect = button?.SceneObject.GetComponent<RectTransform>();
        if (group == null || button == null || rect == null || group.Alpha < 0.99f || !button.IsInteractable) return;
        var r = rect.ScreenRect;
        _script.Tap(r.Center);
        _pressedRing = true;
    }

    private bool TryPlanDrag(Camera camera, DragAndDrop drag, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        if (!TryTarget(camera, drag.ChoosePlayerPersonLayer, out to)) return false;
        FindPickable(camera, drag.PlayerLayer);
        if (_candidates.Count == 0) return false;
        var pick = _candidates[_random.Next(_candidates.Count)];
        return ScreenPointOn(camera, pick, drag.PlayerLayer, out from);
    }

    private void FindPickable(Camera camera, LayerMask mask)
    {
        _colliders.Clear();
        _candidates.Clear();
        camera.Engine.SceneManager.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.Enabled || !mask.Contains(c.SceneObject.Layer)) continue;
            if (c.SceneObject.GetComponent<RagdollBodyPart>() == null || c.SceneObject.GetComponent<StickmanData>() == null) continue;
            if (ScreenPointOn(camera, c, mask, out _)) _candidates.Add(c);
        }
    }

    private bool TryTarget(Camera camera, LayerMask mask, out Vector2 at)
    {
        _colliders.Clear();
        camera.Engine.SceneManager.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.Enabled || !mask.Contains(c.SceneObject.Layer)) continue;
            if (ScreenPointOn(camera, c, mask, out at)) return true;
        }
        at = default;
        return false;
    }

    /// <summary>A screen point whose pointer ray, cast against the mask, hits this collider first.</summary>
    internal static bool ScreenPointOn(Camera camera, Collider c, LayerMask mask, out Vector2 at)
    {
        var centre = c.Transform.TransformPoint(Centre(c));
        for (int i = 0; i < 3; i++)
        {
            var world = centre + new Vector3(0, 0.25f * i, 0);
            var screen = camera.WorldToScreenPoint(world);
            at = new Vector2(screen.X, screen.Y);
            if (screen.Z <= 0 || at.X < 0 || at.Y < 0 || at.X > Screen.Width || at.Y > Screen.Height) continue;
            // A press there would be the UI's (a dialog, the banner): the hero cannot be reached.
            if (camera.Engine.GetSystem<UiSystem>().TakesPressAt(at)) continue;
            if (Physics.Raycast(camera.ScreenPointToRay(at), out var hit, float.MaxValue, mask) && hit.Collider == c) return true;
        }
        at = default;
        return false;
    }

    private static Vector3 Centre(Collider c) => c switch
    {
        BoxCollider b => b.Center,
        SphereCollider s => s.Center,
        CapsuleCollider k => k.Center,
        _ => Vector3.Zero,
    };
}
