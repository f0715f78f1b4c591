using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

internal static class TestScene
{
    /// <summary>A fresh headless engine with one empty scene loaded, for objects built in code.</summary>
    public static HeadlessHost Open(string name = "fixture")
    {
        var host = new HeadlessHost();
        host.Engine.SceneManager.Register(0, name, _ => { });
        host.Engine.SceneManager.LoadSceneNow(0);
        return host;
    }
}
