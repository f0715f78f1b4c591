using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>A shipped ring scene opened headless on its own data folder, with the heroes merged in; the player taps on reload.</summary>
internal sealed class ShippedRing : IDisposable
{
    public readonly HeadlessHost Host = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "herofuse-shipped-ring-" + Guid.NewGuid().ToString("N"));

    public ShippedRing(int seed, string[] heroes, int level = 0, int scene = 1)
    {
        Directory.CreateDirectory(_data);
        Engine.DataFolder = _data;
        Engine.Seed(seed);
        var content = Content.Attach(Engine, Herofuse.App.DefaultContentDir);
        Engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
        Assert.True(Herofuse.RingStart.MergeHeroes(content, heroes, Console.Error));
        Engine.SceneManager.LoadSceneNow(scene);
        Host.Step();
        Game = Game.Instance!;
    }

    public Engine Engine => Host.Engine;
    public Game Game { get; }
    public Entity Player => Game.PlayerEntity!;
    public Entity Enemy => Game.EnemyEntity!;

    /// <summary>Taps whenever the player's reload allows until <paramref name="until"/> holds; <paramref name="eachFrame"/> sees every frame.</summary>
    public bool TapUntil(Func<bool> until, int maxFrames, Action? eachFrame = null)
    {
        var attack = Player.SceneObject.GetComponent<PlayerAttack>()!;
        return Host.StepUntil(() =>
        {
            eachFrame?.Invoke();
            if (Host.Input.Pending == 0 && attack.IsReloaded && Game.IsStartFight) Host.Input.Tap(new Vector2(360, 640));
            return until();
        }, maxFrames);
    }

    public bool Decided => Player.isDead || Enemy.isDead;

    public void Dispose()
    {
        (Engine.GetSystem<ServiceHub>().Analytics as IDisposable)?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
