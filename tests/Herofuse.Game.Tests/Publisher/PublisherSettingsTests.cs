/*
 * Checks how publisher settings are put together from layers: a JSON file in the content folder, a
 * JSON file in the data folder that wins over it, and command line options that win over both. The
 * settings tests write small files into the folder of a PublisherWorld, load them and compare the
 * result and the logged warnings. The command line tests parse options alone, then install the
 * publisher with them and read the values that the hub ends up with.
 */
using Herofuse.Platform;

namespace Herofuse.Game.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class PublisherSettingsTests
{
    [Fact]
    public void The_data_folder_file_overrides_the_content_file_key_by_key()
    {
        using var world = new PublisherWorld();
        string content = Path.Combine(world.Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "settings"));
        // The leading // line and the comma before the last brace are not strict JSON, so this
        // text also holds the reader to accepting both.
        File.WriteAllText(Path.Combine(content, PublisherSettings.ContentPath),
            "// build settings\n{ \"InterstitialAdUnitAndroid\": \"a\", \"FillRate\": 0.5, \"ConsentRegion\": \"Applies\", \"ShouldShowBannerAds\": false, \"Ecpm\": {\"Banner\": 2}, }");
        File.WriteAllText(Path.Combine(world.Folder, PublisherSettings.OverrideFileName), "{ \"FillRate\": 0.25 }");
        var s = PublisherSettings.Load(content, world.Folder);
        // Only FillRate comes from the second file (0.25 over 0.5). The other four values must
        // survive from the first, which fails if the override replaces the whole object.
        Assert.Equal(("a", 0.25, ConsentRegion.Applies, false, 2.0), (s.InterstitialAdUnitAndroid, s.FillRate, s.ConsentRegion, s.ShouldShowBannerAds, s.Ecpm.Banner));
    }

    [Theory]
    [InlineData("{ \"FillRate\": 0.5,\n  \"SdkKey\": }", "line 2")]
    [InlineData("{ \"FillRate\": \"high\" }", "\"FillRate\"")]
    [InlineData("{ \"noSuchKey\": 1 }", "\"noSuchKey\"")]
    public void Odd_files_warn_with_the_file_and_what_is_wrong(string json, string fragment)
    {
        using var world = new PublisherWorld();
        string path = Path.Combine(world.Folder, PublisherSettings.OverrideFileName);
        File.WriteAllText(path, json);
        var s = PublisherSettings.Load(null, world.Folder);
        // 1.0 is the value with nothing applied. In the first case a valid FillRate of 0.5 stands
        // before the syntax error, so a broken file must not be applied in part.
        Assert.Equal(1.0, s.FillRate);
        var warning = Assert.Single(world.Log.Texts(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(fragment, warning);
    }

    [Theory]
    [InlineData("applies", true, ConsentRegion.Applies)]
    [InlineData("not-applies", true, ConsentRegion.DoesNotApply)]
    [InlineData("unknown", true, ConsentRegion.Unknown)]
    [InlineData("maybe", false, ConsentRegion.Unknown)]
    public void Consent_regions_as_the_command_line_writes_them(string text, bool ok, ConsentRegion region)
    {
        // A refused text also gives Unknown, so only the returned bool tells "maybe" from a real
        // "unknown".
        Assert.Equal(ok, PublisherSettings.TryParseRegion(text, out var r));
        Assert.Equal(region, r);
    }

    [Fact]
    public void The_shipped_settings_file_reads_cleanly()
    {
        using var log = new ThreadLog();
        // Climbs from the test assembly's folder to the nearest parent that holds a "content"
        // folder. GetDirectoryName gives null at the top of the drive, which ends the loop.
        string root = Path.GetDirectoryName(typeof(PublisherSettingsTests).Assembly.Location)!;
        while (!Directory.Exists(Path.Combine(root, "content")) && Path.GetDirectoryName(root) is { } up) root = up;
        var s = PublisherSettings.Load(Path.Combine(root, "content"), null);
        Assert.Empty(log.Entries);
        Assert.Equal(86, s.SdkKey.Length);
        Assert.False(string.IsNullOrEmpty(s.InterstitialAdUnitAndroid));
    }
}

[Collection(PublisherCollection.Name)]
public class PublisherCommandLineTests
{
    [Theory]
    [InlineData("--ads-fill", "0", true)]
    [InlineData("--ads-fill", "0.35", true)]
    [InlineData("--ads-fill", "1.5", false)]
    [InlineData("--ads-fill", "lots", false)]
    [InlineData("--consent-region", "applies", true)]
    [InlineData("--consent-region", "not-applies", true)]
    [InlineData("--consent-region", "unknown", true)]
    [InlineData("--consent-region", "eu", false)]
    [InlineData("--publisher-show", "rewarded", true)]
    [InlineData("--publisher-show", "video", false)]
    public void Publisher_options_accept_only_what_they_name(string option, string value, bool ok)
    {
        // The fill is a fraction: 0 and 0.35 pass, 1.5 is refused like a word that is no number.
        if (ok) Assert.NotNull(AppOptions.Parse(new[] { option, value }));
        else Assert.Throws<UsageException>(() => AppOptions.Parse(new[] { option, value }));
    }

    [Fact]
    public void Command_line_overrides_win_over_the_settings_files()
    {
        using var world = new PublisherWorld();
        var content = Content.Attach(world.Engine, PrivacyScreenContentTests.ContentRoot());
        var options = AppOptions.Parse(new[] { "--ads-fill", "0", "--consent-region", "applies" });
        PublisherWiring.Install(world.Engine, content, world.Folder, options);
        Assert.Equal((0.0, ConsentRegion.Applies), (world.Hub.Publisher.FillRate, world.Hub.Publisher.ConsentRegion));
    }
}
