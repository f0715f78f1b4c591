using System.Collections;
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Game;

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

    /// <summary>Merges seen since the scene started: the index of the step on show.</summary>
    public int CountMergePerson => _countMergePerson;

    protected override void Start()
    {
        // A negative index (only a damaged store holds one) has no steps either.
        int level = Helper.LevelIndex;
        if (level >= (_movePositions?.Length ?? 0) || level < 0 || Helper.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 0) == 1)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _rect = SceneObject.GetComponent<RectTransform>();
        if (_choosePerson != null)
        {
            _choosePerson.OnMerged += OnMergedPerson;
            _subscribed = true;
        }
        else Log.Warning($"{nameof(TutorialFinger)} on {Name} has no selection controller; its steps never advance");
        _levelIndex = level;
        foreach (var c in _movePositions![_levelIndex].Colliders)
            SetEnabled(c, false);
        Launch();
    }

    // The hand stays up whatever is tapped.
    protected override void Update()
    {
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _choosePerson != null) _choosePerson.OnMerged -= OnMergedPerson;
        _subscribed = false;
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

    private IEnumerator MoveENum(float duration)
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
        Launch();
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
