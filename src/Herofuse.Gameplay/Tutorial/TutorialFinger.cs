using System.Collections;
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The tutorial hand: sweeps on the screen from each step's hero to the player's figure, one step
/// per merged hero; while a step is shown only that step's hero can be picked. A tap never removes it.
/// </summary>
public sealed class TutorialFinger : AbstractTutorial
{
    private const float SweepSeconds = 1f;

    [Authored] private MovePositions[] _movePositions = [];
    [Authored] private ChoosePerson? _choosePerson;

    private Routine? _currentRoutine;
    private int _countMergePerson;
    private int _levelIndex;
    private bool _subscribed;
    private RectTransform? _rect;
    private Image? _image;
    private DragAndDrop? _drag;
    private bool _started;

    /// <summary>Merges seen since the scene started: the index of the step on show.</summary>
    public int CountMergePerson => _countMergePerson;

    // A negative index (only a damaged store holds one) has no steps either.
    protected override bool Unwanted()
    {
        int level = Helper.LevelIndex;
        return level >= (_movePositions?.Length ?? 0) || level < 0 || OpenedHeroToPresent;
    }

    protected override void Start()
    {
        if (RemoveIfNotWanted()) return;
        int level = Helper.LevelIndex;
        _rect = SceneObject.GetComponent<RectTransform>();
        _image = SceneObject.GetComponent<Image>();
        _drag = SceneObject.FindFirstActive<DragAndDrop>();
        if (_choosePerson != null)
        {
            _choosePerson.OnMerged += OnMergedPerson;
            _subscribed = true;
        }
        else Log.Warning($"{nameof(TutorialFinger)} on {Name} has no selection controller; its steps never advance");
        _levelIndex = level;
        _started = true;
        foreach (var c in _movePositions![_levelIndex].Colliders)
            SetEnabled(c, false);
        Launch();
    }

    // The hand stays up whatever is tapped; it steps aside while a hero is held, so it never covers it.
    protected override void Update()
    {
        if (_image == null) return;
        if (_drag != null && _drag.IsDestroyed) _drag = null;
        bool holding = _drag != null && _drag.DragObject != null || KeysCarrying;
        if (_image.Enabled == holding) _image.Enabled = !holding;
    }

    // A hero on its way to the fighter under the keys is held as well.
    private static bool KeysCarrying => SettingsPanel.Current?.SceneObject.GetComponent<KeyboardPlay>() is { Carrying: true };

    /// <summary>The hand is hidden while a hero is held.</summary>
    public bool IsHidden => _image != null && !_image.Enabled;

    protected override void OnDestroy()
    {
        if (_subscribed && _choosePerson != null) _choosePerson.OnMerged -= OnMergedPerson;
        _subscribed = false;
        if (_started) ReleaseOpenHeroes();
    }

    /// <summary>
    /// With the steps over, no open hero stays unpickable: a merge of another hero than the hinted
    /// one ends the steps early, and the hero the last win opened must still be there to pick.
    /// </summary>
    private void ReleaseOpenHeroes()
    {
        foreach (var c in _movePositions[_levelIndex].Colliders)
        {
            if (c == null || c.IsDestroyed) continue;
            var greyed = c.SceneObject.GetComponent<DeselectChoosedHero>();
            if (greyed == null || !greyed.IsDeselected) c.Enabled = true;
        }
    }

    private void OnMergedPerson()
    {
        StopRoutine(_currentRoutine);
        Launch();
        _countMergePerson += 1;
    }

    /// <summary>Starts a hint routine whose first step runs at once, inside this call.</summary>
    private void Launch()
    {
        var body = MoveENum(SweepSeconds);
        if (body.MoveNext()) _currentRoutine = StartRoutine(body);
    }

    // One routine sweeps on and on: a new routine per sweep would leave garbage every second.
    private IEnumerator MoveENum(float duration)
    {
        while (true)
        {
            float t = 0f;
            int step = _countMergePerson;
            var level = _movePositions[_levelIndex];
            if (step >= level.Length)
            {
                SceneObject.Destroy(SceneObject);
                yield break;
            }
            var colliders = level.Colliders;
            if (step < colliders.Length) SetEnabled(colliders[step], true);

            var point = level[step];
            var start = point.UseCurrentPoisiton ? HandPosition : WorldPointToScreen(point.StartPoint);
            var end = WorldPointToScreen(point.EndPoint);
            int launched = Time.FrameCount;
            while (t < 1f && _countMergePerson == step)
            {
                HandPosition = start + (end - start) * t;
                t += Time.DeltaTime / duration;
                yield return null;
                // Launched from this frame's start or update: the routines of this frame would resume it
                // at once; the next sweep position belongs to the next frame.
                while (Time.FrameCount == launched) yield return null;
            }

            if (step < colliders.Length) SetEnabled(colliders[step], false);
            // The next sweep begins in this same step, as the first one began inside Launch.
        }
    }

    /// <summary>Screen position (z 0) of the point one unit above a scene point, as the main camera sees it.</summary>
    private Vector3 WorldPointToScreen(Transform? point)
    {
        var camera = Helper.CameraMain;
        if (point == null || camera == null) return HandPosition;
        var screen = camera.WorldToScreenPoint(point.Position + new Vector3(0f, 1f, 0f));
        screen.Z = 0f;
        return screen;
    }

    /// <summary>The hand in screen pixels: its rectangle's pivot on the overlay, else its transform.</summary>
    private Vector3 HandPosition
    {
        get => _rect != null ? new Vector3(_rect.ScreenPosition, 0f) : Transform.Position;
        set
        {
            if (_rect != null) _rect.ScreenPosition = new Vector2(value.X, value.Y);
            else Transform.Position = value;
        }
    }

    private static void SetEnabled(Collider? c, bool enabled)
    {
        if (c != null && !c.IsDestroyed) c.Enabled = enabled;
    }
}
