/*
 * Uses reflection to check that KorvantaPublisher.Apply copies each authored manager field from
 * the PublisherSettings property of the same name, without logging anything.
 */
using System.Reflection;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class ManagerSettingsTests
{
    [Fact]
    public void The_advertising_manager_takes_every_setting_from_the_one_settings_object()
    {
        using var world = new PublisherWorld();
        var s = new PublisherSettings();
        // A value of its own for each of the manager's settings, unlike any default.
        var fields = typeof(KorvantaAdvertisingManager).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.IsDefined(typeof(AuthoredAttribute))).ToArray();
        // Adding or removing an authored field fails here, as a prompt to check its matching
        // setting.
        Assert.Equal(14, fields.Length);
        foreach (var f in fields)
        {
            var p = typeof(PublisherSettings).GetProperty(f.Name)!;
            // Flags are flipped from their default and the rest get text naming the field, so a
            // skipped or swapped copy shows.
            p.SetValue(s, f.FieldType == typeof(bool) ? !(bool)p.GetValue(s)! : "v-" + f.Name);
        }
        using var log = Log.Record();
        var m = new SceneObject(world.Engine, "Ads").AddComponent<KorvantaAdvertisingManager>();
        KorvantaPublisher.Apply(m, s);
        foreach (var f in fields)
            Assert.Equal(typeof(PublisherSettings).GetProperty(f.Name)!.GetValue(s), f.GetValue(m));
        Assert.Empty(log.Entries);
    }
}
