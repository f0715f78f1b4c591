using Herofuse;
using Herofuse.Gameplay;
using Herofuse.Platform;

// Wins the shipped first level in the given data folder: opens its ring with a hero merged in,
// deals the enemy a killing blow once the fight is on, prints "won", and keeps the ring up, frame
// after frame, until it is killed. NEXT is never pressed and nothing is closed: the kill comes first.
namespace Herofuse.WinWriter;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        string folder = args[0];
        string contentRoot = args[1];
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.DataFolder = folder;
        engine.Store = KeyValueStore.Load(folder);
        engine.Seed(1);
        var content = Content.Attach(engine, contentRoot);
        engine.Store.SetInt(Helper.LEVEL_PARAMETER, 0);
        if (!RingStart.MergeHeroes(content, ["Hulk"], Console.Error)) return 2;
        engine.SceneManager.LoadSceneNow(1);
        host.Step();
        var game = Game.Instance!;
        if (!host.StepUntil(() => game.IsStartFight, 600)) return 3;
        game.EnemyEntity!.GetDamaged(1_000_000);
        host.Step();
        if (game.Outcome != FightOutcome.Won) return 4;
        Console.Out.WriteLine("won");
        Console.Out.Flush();
        while (true)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }
}
