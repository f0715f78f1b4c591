using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The weight of a landed blow, for both fighters: a short hit-stop (the picture holds still for
/// a few real milliseconds while the fight's clock stands), a kick of the camera the way the blow
/// went, and a white flash on the struck figure. The hit-stop never plays once a fighter is down
/// (the slow-motion death runs on), and it pauses only what is seen: the fight's rules and timings
/// in game time are the same with it or without.
/// </summary>
public sealed class HitFeel : Behaviour
{
    [Authored] private float _hitStopMs = 65f;
    [Authored] private float _kickDistance = 0.09f;
    [Authored] private float _kickSeconds = 0.18f;
    [Authored] private Color _flashColor = new(1f, 1f, 1f, 0.85f);
    [Authored] private float _flashSeconds = 0.12f;

    private Entity? _player, _enemy;
    private MeshRenderer[] _playerLooks = [], _enemyLooks = [];
    private Action? _onPlayerHit, _onEnemyHit;

    /// <summary>Real milliseconds a landed blow holds the picture; 0 turns the hit-stop off.</summary>
    public float HitStopMs
    {
        get => _hitStopMs;
        set => _hitStopMs = MathF.Max(0, value);
    }

    // The ring controller builds the fighters in its first frame; they are felt from the next on.
    protected override void Update()
    {
        var game = Game.Instance;
        if (game == null || game.PlayerEntity is not { } player || game.EnemyEntity is not { } enemy)
            return;
        _player = player;
        _enemy = enemy;
        _playerLooks = player.SceneObject.GetComponentsInChildren<MeshRenderer>();
        _enemyLooks = enemy.SceneObject.GetComponentsInChildren<MeshRenderer>();
        _onPlayerHit ??= () => Landed(_player!, _enemy!, _playerLooks);
        _onEnemyHit ??= () => Landed(_enemy!, _player!, _enemyLooks);
        player.OnGetDamage += _onPlayerHit;
        enemy.OnGetDamage += _onEnemyHit;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_player != null) _player.OnGetDamage -= _onPlayerHit!;
        if (_enemy != null) _enemy.OnGetDamage -= _onEnemyHit!;
    }

    private void Landed(Entity struck, Entity striker, MeshRenderer[] looks)
    {
        for (int i = 0; i < looks.Length; i++)
            if (!looks[i].IsDestroyed) looks[i].Flash(_flashColor, _flashSeconds);

        var from = striker.IsDestroyed ? struck.Transform.Position : striker.Transform.Position;
        var way = struck.Transform.Position - from;
        way.Y = 0;
        Camera.Main?.Kick(MathUtil.SafeNormalize(way) * _kickDistance + new Vector3(0, -0.3f * _kickDistance, 0), _kickSeconds);

        // A blow that fells a fighter goes into the slow motion untouched.
        if (_hitStopMs > 0 && !struck.isDead && !striker.isDead && Time.TimeScale == 1f)
            Time.Freeze(_hitStopMs / 1000f);
    }
}
