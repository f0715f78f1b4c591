/*
 * Checks how the publisher settings are put together: the content file first, then the override
 * file in the data folder, then the command line, each winning over the one before. Tests write
 * small JSON files into the world's folder, call PublisherSettings.Load and compare both the
 * values and the logged warnings, because a bad file or entry is reported and skipped rather than
 * thrown. The second class covers the option values AppOptions.Parse accepts and, through
 * PublisherWiring.Install, the final precedence.
 */
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class PublisherSettingsTests
{
    [Fact]
    public void The_data_folder_file_overrides_the_content_file_key_by_key()
    {
        using var world = new PublisherWorld();
        string content = Path.Combine(world.Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "settings"));
        // The text opens with a comment line and ends with a trailing comma; the loader has to
        // accept both.
        File.WriteAllText(Path.Combine(content, PublisherSettings.ContentPath),
            "// build settings\n{ \"InterstitialAdUnitAndroid\": \"a\", \"FillRate\": 0.5, \"ConsentRegion\": \"Applies\", \"ShouldShowBannerAds\": false, \"Ecpm\": {\"Banner\": 2}, }");
        File.WriteAllText(Path.Combine(world.Folder, PublisherSettings.OverrideFileName), "{ \"FillRate\": 0.25 }");
        var s = PublisherSettings.Load(content, world.Folder);
        // Only FillRate comes from the override, 0.25 in place of 0.5; the other four values
        // survive from the content file, so the merge goes key by key and not file by file.
        Assert.Equal(("a", 0.25, ConsentRegion.Applies, false, 2.0), (s.InterstitialAdUnitAndroid, s.FillRate, s.ConsentRegion, s.ShouldShowBannerAds, s.Ecpm.Banner));
    }

    // Latin-1 text: "\u00ff" stands for the raw byte 0xFF.
    [Theory]
    [InlineData("{ \"FillRate\": 0.5,\n  \"SdkKey\": }", "line 2")]
    [InlineData("{ \"FillRate\": \"high\" }", "\"FillRate\"")]
    [InlineData("{ \"noSuchKey\": 1 }", "\"noSuchKey\"")]
    [InlineData("{ \"FillRate\": 0.5,\n  \"SdkKey\": \"k\u00ff\u00fe\" }", "line 2: a string that is not valid text")]
    [InlineData("{ \"FillRate\": 0.5,\n  \"SdkKey\": \"\\uDFAA\" }", "line 2: a string that is not valid text")]
    [InlineData("{ \"FillRate\": 0.5,\n\n  \"\\uD800\": 1 }", "line 3: a key that is not valid text")]
    [InlineData("{ \"FillRate\": 0.5,", "line 1")]
    [InlineData("{ \"FillRate\":\n 1e999 }", "line 2: the number 1e999 is out of range")]
    [InlineData("{ \"ConsentRegion\": \"42\" }", "\"ConsentRegion\"")]
    [InlineData("{ \"ConsentRegion\": \"Applies, DoesNotApply\" }", "\"ConsentRegion\"")]
    [InlineData("{ \"TrackingAnswer\": \"1\" }", "\"TrackingAnswer\"")]
    public void Odd_files_warn_with_the_file_and_what_is_wrong(string json, string fragment)
    {
        using var world = new PublisherWorld();
        string path = Path.Combine(world.Folder, PublisherSettings.OverrideFileName);
        // Latin-1 writes each character as one byte, which puts a bare 0xFF on disk. Writing the
        // string as UTF-8 would encode it as two valid bytes and the case would test nothing.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(json));
        var s = PublisherSettings.Load(null, world.Folder);
        // 1.0 is the value without any file. Several rows set FillRate to 0.5 before the broken
        // spot, so this also proves that a file that cannot be parsed contributes nothing, not
        // even its good beginning.
        Assert.Equal(1.0, s.FillRate);
        var warning = Assert.Single(world.Log.Texts(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(fragment, warning);
    }

    [Fact]
    public void A_bad_entry_leaves_the_whole_setting_and_a_bad_name_the_enum_as_they_were()
    {
        using var world = new PublisherWorld();
        string path = Path.Combine(world.Folder, PublisherSettings.OverrideFileName);
        File.WriteAllText(path, "{ \"Ecpm\": { \"Banner\": 5, \"Bogus\": 1 }, \"ConsentRegion\": \"2\", \"TrackingAnswer\": \"denied\" }");
        var s = PublisherSettings.Load(null, world.Folder);
        // Banner is valid and comes before the unknown Bogus, yet it stays 0: a nested setting is
        // taken whole or not at all.
        Assert.Equal(0.0, s.Ecpm.Banner);
        // The numeric string "2" is refused, as an enum has to be given by name, while "denied" in
        // lower case is accepted.
        Assert.Equal(ConsentRegion.Unknown, s.ConsentRegion);
        Assert.Equal(TrackingAuthorization.Denied, s.TrackingAnswer);
        // One warning for Ecpm and one for ConsentRegion; the good TrackingAnswer adds none.
        Assert.Equal(2, world.Log.Texts(LogLevel.Warning).Count(w => w.Contains(path)));
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_loads()
    {
        using var world = new PublisherWorld();
        // The file is written as raw bytes so that it starts with exactly the three bytes of the
        // UTF-8 byte order mark.
        File.WriteAllBytes(Path.Combine(world.Folder, PublisherSettings.OverrideFileName), [0xEF, 0xBB, 0xBF, .. "{ \"FillRate\": 0.25 }"u8]);
        var s = PublisherSettings.Load(null, world.Folder);
        Assert.Equal(0.25, s.FillRate);
        Assert.Empty(world.Log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("applies", true, ConsentRegion.Applies)]
    [InlineData("not-applies", true, ConsentRegion.DoesNotApply)]
    [InlineData("unknown", true, ConsentRegion.Unknown)]
    [InlineData("maybe", false, ConsentRegion.Unknown)]
    public void Consent_regions_as_the_command_line_writes_them(string text, bool ok, ConsentRegion region)
    {
        // A refused text still sets the region to Unknown, so only the return value separates
        // "maybe" from a genuine "unknown".
        Assert.Equal(ok, PublisherSettings.TryParseRegion(text, out var r));
        Assert.Equal(region, r);
    }

    [Fact]
    public void The_shipped_settings_file_reads_cleanly()
    {
        using var log = new ThreadLog();
        // Climbs from the test assembly's folder to the nearest parent that contains "content",
        // stopping at the drive root if there is none.
        string root = Path.GetDirectoryName(typeof(PublisherSettingsTests).Assembly.Location)!;
        while (!Directory.Exists(Path.Combine(root, "content")) && Path.GetDirectoryName(root) is { } up) root = up;
        // With null as the data folder no override file takes part, so an empty log speaks for the
        // shipped file alone.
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
        // Fill is a fraction: 0 and 0.35 pass, while 1.5 and a word are refused. Throws matches
        // the exact exception type, so a stray FormatException would fail the test.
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
        // A fill of 0 has to arrive as 0.0; treating zero as "not given" would let the file's
        // value through.
        Assert.Equal((0.0, ConsentRegion.Applies), (world.Hub.Publisher.FillRate, world.Hub.Publisher.ConsentRegion));
    }
}
