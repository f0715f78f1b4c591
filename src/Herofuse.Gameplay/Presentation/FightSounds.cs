using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The ring's sounds: the ring's music loop, a blow on every hit a fighter takes (one of a few
/// takes, pitch spread), a knockout when a fighter falls, a fanfare when the win panel comes up
/// and a sad sting on a loss.
/// </summary>
public sealed class FightSounds : Behaviour
{
    [Authored] private string _music = "ring";
    [Authored] private string _enemyHitSound = "hit";
    [Authored] private string _playerHitSound = "punch";
    /// <summary>How many takes of each blow there are ("hit1".."hit3"); 1 plays the name as it stands.</summary>
    [Authored] private int _hitVariations = 3;
    [Authored] private string _knockoutSound = "knockout";
    [Authored] private string _winSound = "win";
    [Authored] private string _loseSound = "lose";
    [Authored] private float _volume = 0.8f;

    private Entity? _player, _enemy;
    private Action? _onEnemyHit, _onPlayerHit, _onEnemyDead, _onPlayerDead;
    private bool _fanfarePlayed;
    private string[] _enemyTakes = [], _playerTakes = [];

    protected override void Start()
    {
        Audio.PlayMusic(string.IsNullOrEmpty(_music) ? null : _music);
        _enemyTakes = Takes(_enemyHitSound);
        _playerTakes = Takes(_playerHitSound);
    }

    private string[] Takes(string sound)
    {
        if (_hitVariations <= 1) return [sound];
        var takes = new string[_hitVariations];
        for (int i = 0; i < takes.Length; i++) takes[i] = sound + (i + 1);
        return takes;
    }

    // The ring controller builds the fighters in its first frame; they are heard from the next on.
    protected override void Update()
    {
        if (_player == null) Listen();
        // The fanfare waits for the celebration, when the win panel opens.
        if (!_fanfarePlayed && _enemy is { isDead: true } && Game.Instance?.WinPanel is { Interactable: true })
        {
            _fanfarePlayed = true;
            Audio.Play(_winSound, _volume);
        }
    }

    private void Listen()
    {
        var game = Game.Instance;
        if (game == null || game.PlayerEntity is not { } player || game.EnemyEntity is not { } enemy)
            return;
        // A killing blow is heard as the knockout alone: the two together ran over full scale.
        _onEnemyHit ??= () => { if (!enemy.isDead) Blow(_enemyTakes); };
        _onPlayerHit ??= () => { if (!player.isDead) Blow(_playerTakes); };
        _onEnemyDead ??= () => Audio.Play(_knockoutSound, _volume);
        _onPlayerDead ??= () =>
        {
            Audio.Play(_knockoutSound, _volume);
            Audio.Play(_loseSound, _volume);
        };
        _player = player;
        _enemy = enemy;
        enemy.OnGetDamage += _onEnemyHit;
        player.OnGetDamage += _onPlayerHit;
        enemy.OnDead += _onEnemyDead;
        player.OnDead += _onPlayerDead;
    }

    protected override void OnDestroy()
    {
        if (_enemy != null) { _enemy.OnGetDamage -= _onEnemyHit!; _enemy.OnDead -= _onEnemyDead!; }
        if (_player != null) { _player.OnGetDamage -= _onPlayerHit!; _player.OnDead -= _onPlayerDead!; }
    }

    // One draw of the effects' random per blow: it picks the take and spreads the pitch,
    // so a flurry of blows never sounds like one.
    private void Blow(string[] takes)
    {
        float r = Engine.EffectsRandom.NextSingle() * takes.Length;
        int take = Math.Min((int)r, takes.Length - 1);
        Audio.Play(takes[take], _volume, 0.9f + 0.2f * (r - take));
    }
}
