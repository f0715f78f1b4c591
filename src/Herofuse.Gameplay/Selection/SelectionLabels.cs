using System.Globalization;
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The selection scene's words: the level on show, the tag over the next opponent, what a locked
/// hero waits for when it is tapped or dragged, and a short reveal over the hero the last win
/// opened. Screen labels that follow points of the scene.
/// </summary>
public sealed class SelectionLabels : Behaviour
{
    private const float LockedSeconds = 1.6f;
    private const float RevealSeconds = 3f;
    private const float FadeSeconds = 0.35f;
    // Screen pixels around a locked hero's body that count as touching it.
    private const float TouchSlack = 12f;

    [Authored] private ChoosePerson? _choosePerson;
    [Authored] private Text? _levelText;
    [Authored] private string _levelFormat = "LEVEL {0}";
    [Authored] private RectTransform? _enemyTag;
    /// <summary>The point the opponent's tag hangs from (the marker over its head).</summary>
    [Authored] private Transform? _enemyAnchor;
    [Authored] private Vector3 _enemyTagOffset = new(0f, 0.5f, 0f);
    [Authored] private UiGroup? _lockedLabel;
    [Authored] private Text? _lockedText;
    [Authored] private string _lockedFormat = "UNLOCKS AT LEVEL {0}";
    [Authored] private UiGroup? _revealLabel;

    private DeselectChoosedHero? _lockedHero;
    private float _lockedLeft;
    private DeselectChoosedHero? _revealHero;
    private float _revealLeft;
    private bool _firstFrame = true;
    private UiGroup? _enemyTagGroup;

    /// <summary>The locked hero whose label is on show, or null.</summary>
    public DeselectChoosedHero? LockedHeroShown => _lockedLeft > 0f ? _lockedHero : null;

    /// <summary>The hero being revealed, or null.</summary>
    public DeselectChoosedHero? RevealedHero => _revealLeft > 0f ? _revealHero : null;

    protected override void Start()
    {
        if (_levelText != null)
            _levelText.Value = string.Format(CultureInfo.InvariantCulture, _levelFormat, Math.Max(0, Helper.LevelIndex) + 1);
        if (_lockedLabel != null) _lockedLabel.Alpha = 0f;
        if (_revealLabel != null) _revealLabel.Alpha = 0f;
        if (_enemyTag != null)
        {
            var tag = _enemyTag.SceneObject;
            _enemyTagGroup = tag.GetComponent<UiGroup>() ?? tag.AddComponent<UiGroup>();
            _enemyTagGroup.BlocksPointer = false;
        }
    }

    protected override void Update()
    {
        if (_firstFrame)
        {
            // The controller has started by now and knows whether a hero was just opened.
            _firstFrame = false;
            _revealHero = _choosePerson?.OpenedHero;
            if (_revealHero != null && _revealLabel != null)
            {
                _revealLeft = RevealSeconds;
                _revealLabel.Alpha = 1f;
                _revealLabel.Transform.LocalScale = new Vector3(0.6f);
                _revealLabel.Transform.DoScale(1f, 0.35f).SetEase(Ease.OutBack);
            }
        }

        if (Input.PointerDown && _choosePerson != null && Helper.CameraMain is { } camera)
        {
            var touched = LockedHeroAt(camera, Input.PointerPosition);
            if (touched != null) ShowLocked(touched);
        }

        _lockedLeft = Count(_lockedLabel, _lockedLeft);
        _revealLeft = Count(_revealLabel, _revealLeft);
    }

    private static float Count(UiGroup? label, float left)
    {
        if (left <= 0f || label == null) return 0f;
        left -= Time.DeltaTime;
        label.Alpha = MathUtil.Clamp01(left / FadeSeconds);
        return left;
    }

    private void ShowLocked(DeselectChoosedHero hero)
    {
        _lockedHero = hero;
        _lockedLeft = LockedSeconds;
        if (_lockedText != null)
            _lockedText.Value = string.Format(CultureInfo.InvariantCulture, _lockedFormat, UnlockLevel(hero));
        if (_lockedLabel != null) _lockedLabel.Alpha = 1f;
    }

    /// <summary>The level number (as the level label counts, from 1) at which a hero opens.</summary>
    public int UnlockLevel(DeselectChoosedHero hero)
    {
        // At level index L the heroes 0 to L + 1 are open: hero i opens at index i - 1, shown as level i.
        var heroes = _choosePerson?.DeselectChoosedHeroes ?? [];
        return Math.Max(1, Array.IndexOf(heroes, hero));
    }

    /// <summary>The greyed hero whose body is under the screen point, nearest the camera first; null if none.</summary>
    public DeselectChoosedHero? LockedHeroAt(Camera camera, Vector2 pixel)
    {
        var heroes = _choosePerson?.DeselectChoosedHeroes;
        if (heroes == null) return null;
        DeselectChoosedHero? best = null;
        float bestDepth = float.MaxValue;
        foreach (var hero in heroes)
        {
            if (hero == null || hero.IsDestroyed || !hero.IsDeselected || !hero.SceneObject.ActiveInHierarchy) continue;
            if (hero.Collider is not CapsuleCollider c) continue;
            var centre = c.Transform.TransformPoint(c.Center);
            float half = MathF.Max(0f, c.Height * 0.5f - c.Radius);
            var a = camera.WorldToScreenPoint(centre - Vector3.UnitY * half);
            var b = camera.WorldToScreenPoint(centre + Vector3.UnitY * half);
            var side = camera.WorldToScreenPoint(centre + camera.Transform.Right * c.Radius);
            var mid = camera.WorldToScreenPoint(centre);
            if (mid.Z <= 0f) continue;
            float radius = Vector2.Distance(new Vector2(side.X, side.Y), new Vector2(mid.X, mid.Y)) + TouchSlack;
            if (DistanceToSegment(pixel, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) > radius) continue;
            if (mid.Z < bestDepth) { bestDepth = mid.Z; best = hero; }
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-6f ? MathUtil.Clamp01(Vector2.Dot(p - a, ab) / len) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    protected override void LateUpdate()
    {
        var camera = Helper.CameraMain;
        if (camera == null) return;
        if (_enemyTag != null && _enemyAnchor != null && !_enemyAnchor.SceneObject.IsDestroyed)
            Place(camera, _enemyTag, _enemyAnchor.Position + _enemyTagOffset);
        // The refusal of a fourth hero comes up where the tag may hang: the tag gives way to it.
        var refusal = _choosePerson?.MaxMergeMessage;
        if (_enemyTagGroup != null && !_enemyTagGroup.IsDestroyed)
            _enemyTagGroup.Alpha = refusal != null && !refusal.IsDestroyed ? 1f - MathUtil.Clamp01(refusal.Alpha) : 1f;
        if (_lockedLeft > 0f && _lockedHero != null && _lockedLabel != null && !_lockedHero.IsDestroyed)
            Place(camera, _lockedLabel.SceneObject.GetComponent<RectTransform>(), Above(_lockedHero));
        if (_revealLeft > 0f && _revealHero != null && _revealLabel != null && !_revealHero.IsDestroyed)
            Place(camera, _revealLabel.SceneObject.GetComponent<RectTransform>(), Above(_revealHero) + new Vector3(0f, 0.45f, 0f));
    }

    private static Vector3 Above(DeselectChoosedHero hero)
    {
        if (hero.Collider is CapsuleCollider c)
            return c.Transform.TransformPoint(c.Center) + new Vector3(0f, c.Height * 0.5f + 0.25f, 0f);
        return hero.Transform.Position + new Vector3(0f, 2.2f, 0f);
    }

    /// <summary>Puts a label's pivot on the screen point of a scene point, kept whole inside the window.</summary>
    private static void Place(Camera camera, RectTransform? rect, Vector3 world)
    {
        if (rect == null) return;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f) return;
        var screen = new Vector2(p.X, p.Y);
        var r = rect.ScreenRect;
        float halfW = r.Width * 0.5f, halfH = r.Height * 0.5f;
        if (Screen.Width > 2 * halfW) screen.X = Math.Clamp(screen.X, halfW, Screen.Width - halfW);
        if (Screen.Height > 2 * halfH) screen.Y = Math.Clamp(screen.Y, halfH, Screen.Height - halfH);
        rect.ScreenPosition = screen;
    }
}
