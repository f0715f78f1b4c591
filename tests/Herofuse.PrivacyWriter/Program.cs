using Herofuse;
using Herofuse.Platform;
using KorvantaSDK;

// Plays the shipped privacy settings in the given data folder: opens them, switches both tracking
// choices off with the screen's own switches, prints "off", and keeps the screen up, frame after
// frame, until it is killed. Nothing is flushed or closed on purpose: the kill comes first.
namespace Herofuse.PrivacyWriter;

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
        var content = Content.Attach(engine, contentRoot);
        PublisherWiring.Install(engine, content, folder, new AppOptions());
        KorvantaPublisher.CreateManagers(engine);
        host.Step(2);

        KorvantaPrivacyManager.Instance!.ShowPrivacySettings();
        host.Step(2);
        var ui = KorvantaPrivacyUIManager.Instance!;
        if (!ui.ManageDataSettings!.ActiveInHierarchy) return 2;
        ui.advertisingToggle!.IsOn = false;
        ui.analyticsToggle!.IsOn = false;
        host.Step();
        Console.Out.WriteLine("off");
        Console.Out.Flush();
        while (true)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }
}
