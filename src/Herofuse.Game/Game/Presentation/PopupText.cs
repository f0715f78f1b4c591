using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Game;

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
        _targetPoint.X = (Engine.Random.NextSingle() * 2f - 1f) * MaxLean;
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
        var p = _rectTransform.AnchoredPosition;
        _rectTransform.AnchoredPosition = MoveTowards(p, p + _targetPoint, Speed * Time.DeltaTime);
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
