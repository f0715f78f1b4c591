using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>The ring's sounds: a thud on every hit a fighter takes, a fanfare when the enemy falls.</summary>
public sealed class FightSounds : Behaviour
{
    [Authored] private string _enemyHitSound = "hit";
    [Authored] private string _playerHitSound = "punch";
    [Authored] private string _winSound = "win";
    [Authored] private float _volume = 0.8f;

    private Entity? _player, _enemy;
    private Action? _onEnemyHit, _onPlayerHit, _onWin;

    // The ring controller builds the fighters in its first frame; they are heard from the next on.
    protected override void Update()
    {
        var game = Game.Instance;
        if (game == null || game.PlayerEntity is not { } player || game.EnemyEntity is not { } enemy)
            return;
        _onEnemyHit ??= () => Play(_enemyHitSound);
        _onPlayerHit ??= () => Play(_playerHitSound);
        _onWin ??= () => Play(_winSound);
        _player = player;
        _enemy = enemy;
        enemy.OnGetDamage += _onEnemyHit;
        player.OnGetDamage += _onPlayerHit;
        enemy.OnDead += _onWin;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_enemy != null) { _enemy.OnGetDamage -= _onEnemyHit!; _enemy.OnDead -= _onWin!; }
        if (_player != null) _player.OnGetDamage -= _onPlayerHit!;
    }

    // A little pitch spread keeps a flurry of blows from sounding like one.
    private void Play(string sound) => Audio.Play(sound, _volume, 0.9f + 0.2f * Engine.Random.NextSingle());
}
