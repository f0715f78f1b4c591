using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The ring's pool of hit popups, filled once when the scene starts.</summary>
public sealed class PopupTextPool : Behaviour
{
    [Authored] private int _poolCount = 10;
    [Authored] private PopupText? _popupTextPrefab;
    private PoolMono<PopupText>? _poolPopupText;

    // Per thread like the engine facades, so parallel headless worlds keep their own.
    [ThreadStatic] private static PopupTextPool? _instance;

    public static PopupTextPool? Instance
    {
        get => SceneService.OfThisEngine(_instance);
        private set => _instance = value;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (_popupTextPrefab != null)
            _poolPopupText = new PoolMono<PopupText>(_popupTextPrefab, _poolCount, Transform);
        else
            Log.Warning($"PopupTextPool on '{Name}' has no popup template; hits show no popup");
    }

    /// <summary>A popup, already showing; null only in a ring whose pool has no template or has not started.</summary>
    public PopupText? GetFreePopupText() => _poolPopupText?.GetFreeElement();

    // Popups shown one after another lean to alternate sides.
    private bool _leanRight;

    internal float NextLeanSign()
    {
        _leanRight = !_leanRight;
        return _leanRight ? 1f : -1f;
    }

    /// <summary>
    /// A new popup starts where every popup starts; the words still rising from the same spot
    /// move up out of its way, each at least a line above the one below it, so hits that come
    /// close together read as separate words instead of one smudge.
    /// </summary>
    internal void MakeRoom(PopupText newcomer)
    {
        if (_poolPopupText == null)
            return;
        int stamp = ++_roomStamp;
        newcomer.RoomStamp = stamp;
        float below = newcomer.GoalHeight;
        var at = newcomer.Transform.Position;
        while (true)
        {
            // The lowest popup near the newcomer not yet placed above the one below it.
            PopupText? next = null;
            for (int i = 0; i < _poolPopupText.Count; i++)
            {
                var p = _poolPopupText[i];
                if (p.RoomStamp == stamp || !p.SceneObject.ActiveInHierarchy || !p.HasWord)
                    continue;
                if (Vector3.DistanceSquared(p.Transform.Position, at) > NearSquared)
                    continue;
                if (next == null || p.GoalHeight < next.GoalHeight)
                    next = p;
            }
            if (next == null)
                return;
            next.RoomStamp = stamp;
            below = next.RaiseTo(below + LineGap);
        }
    }

    private const float NearSquared = 0.6f * 0.6f;
    /// <summary>Canvas units between two stacked words: a little more than the word's height.</summary>
    private const float LineGap = 1.8f;
    private int _roomStamp;

    internal PoolMono<PopupText>? Pool => _poolPopupText;
}

/// <summary>A hit popup: drifts up and a little sideways while it fades, then frees itself.</summary>
public sealed class PopupText : Behaviour
{
    private const float FadeSeconds = 3f;
    private const float Speed = 2.5f;
    private const float MaxLean = 0.4f;

    [Authored] private RectTransform? _rectTransform;
    [Authored] private Text? _text;
    private Vector2 _targetPoint;
    private Action? _release;
    private Vector2 _startPosition;
    private bool _hasStart;
    private bool _placed;
    // Canvas units this popup still has to move up to clear the newer ones below it.
    private float _lift;
    private const float LiftSpeed = 16f;

    internal int RoomStamp;

    internal bool HasWord => _rectTransform != null;

    /// <summary>The height the word is heading for: where it is plus the lift still owed.</summary>
    internal float GoalHeight => (_rectTransform?.AnchoredPosition.Y ?? 0f) + _lift;

    /// <summary>Owes enough lift to reach at least the height; returns the height it will reach.</summary>
    internal float RaiseTo(float height)
    {
        float goal = GoalHeight;
        if (goal < height)
        {
            _lift += height - goal;
            goal = height;
        }
        return goal;
    }

    protected override void OnEnable()
    {
        // The fighter places the popup by its transform; the word's drift starts again from its
        // authored spot each showing, or a reused popup would appear where its last one faded out.
        if (_rectTransform != null)
        {
            if (!_hasStart)
            {
                _startPosition = _rectTransform.AnchoredPosition;
                _hasStart = true;
            }
            _rectTransform.AnchoredPosition = _startPosition;
        }
        _placed = false;
        _lift = 0f;
        var pool = PopupTextPool.Instance;
        float lean = (Engine.EffectsRandom.NextSingle() * 2f - 1f) * MaxLean;
        _targetPoint.X = pool != null && !pool.IsDestroyed ? MathF.Abs(lean) * pool.NextLeanSign() : lean;
        _targetPoint.Y = 1f;
        if (_text == null)
            return;
        _release ??= Release;
        // A fade begun while the pool made this popup (hidden) must not cut this showing short.
        Tweens.Kill(_text);
        _text.DoFade(0f, FadeSeconds).From(1f).OnComplete(_release);
    }

    private void Release()
    {
        if (!IsDestroyed)
            SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_rectTransform == null)
            return;
        // The hit that took this popup has placed it by now: clear the words above.
        if (!_placed)
        {
            _placed = true;
            var pool = PopupTextPool.Instance;
            if (pool != null && !pool.IsDestroyed)
                pool.MakeRoom(this);
        }
        var p = _rectTransform.AnchoredPosition;
        p = MoveTowards(p, p + _targetPoint, Speed * Time.DeltaTime);
        if (_lift > 0f)
        {
            // Real time: in the knockout's slow motion the words still clear each other at once.
            float step = MathF.Min(_lift, LiftSpeed * Time.UnscaledDeltaTime);
            p.Y += step;
            _lift -= step;
        }
        _rectTransform.AnchoredPosition = p;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
            return target;
        return current + delta / distance * maxDistance;
    }
}
