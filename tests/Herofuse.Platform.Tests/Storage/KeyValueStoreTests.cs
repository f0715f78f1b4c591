/*
 * Tests KeyValueStore on scratch folders: round trips, damaged and unreadable files, leftover temp
 * files, failed writes and a store without a file. Setters change memory and Flush writes, so
 * persistence is checked by loading a second store from the same folder. Two kinds of bad file are
 * treated differently: one that can be read but not understood is set aside and replaced, while
 * one that cannot be read stays in place and blocks every later Flush of that store. Load itself
 * logs such problems, so recording starts before it.
 */
using System.Text;

namespace Herofuse.Platform.Tests;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_survive_a_flush_and_a_new_load()
    {
        using var folder = new ScratchFolder();
        var store = KeyValueStore.Load(folder.Path);
        store.SetInt("level", 3);
        store.SetInt("negative", -5);
        store.SetInt("max", int.MaxValue);
        store.SetString("empty", "");
        store.SetString("odd", "quote \" backslash \\ newline \n ünïcødé 🥊");
        store.SetString("kind", "text");
        store.SetInt("kind", 9); // a key holds one value: the int replaces the string
        store.SetInt("gone", 1);
        // Deleted before the flush, so the key must not reach the file.
        store.DeleteKey("gone");
        Assert.True(store.Flush());

        var loaded = KeyValueStore.Load(folder.Path);
        Assert.Equal(3, loaded.GetInt("level"));
        Assert.Equal(-5, loaded.GetInt("negative"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        Assert.True(loaded.HasKey("empty"));
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.Equal("quote \" backslash \\ newline \n ünïcødé 🥊", loaded.GetString("odd"));
        Assert.Equal(9, loaded.GetInt("kind"));
        // The key now holds an int, and GetString answers with the fallback instead of turning 9
        // into text.
        Assert.Equal("fallback", loaded.GetString("kind", "fallback"));
        Assert.False(loaded.HasKey("gone"));
        Assert.False(loaded.HasUnsavedChanges);
        // The store file is alone in the folder, so a flush leaves no temp file behind.
        Assert.Equal(new[] { KeyValueStore.FileName }, folder.Names());
    }

    [Fact]
    public void Missing_keys_read_as_the_default()
    {
        using var folder = new ScratchFolder();
        var store = KeyValueStore.Load(folder.Path);
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("x", store.GetString("name", "x"));
    }

    [Fact]
    public void Nothing_is_written_before_flush()
    {
        using var folder = new ScratchFolder();
        var store = KeyValueStore.Load(folder.Path);
        store.SetInt("level", 2);
        store.SetString("name", "hero");

        Assert.True(store.HasUnsavedChanges);
        Assert.Empty(folder.Names());
        // A second store on the same folder sees only what is on disk, which is nothing yet.
        Assert.False(KeyValueStore.Load(folder.Path).HasKey("level"));
    }

    /// <summary>
    /// Each row is a label and the file's content. Together they pin the format down: version 1,
    /// with both ints and strings present, whole numbers that fit an int, and text that is valid
    /// Unicode. 4294967296 is 2 to the power 32 and too big. One bad entry rejects the whole file:
    /// in "string as number" the level is fine, yet it is dropped too.
    /// </summary>
    [Theory]
    [InlineData("garbage", "\u00ff\u00fe\u0000\u0001binary")]
    [InlineData("empty", "")]
    [InlineData("truncated", "{\"version\":1,\"ints\":{\"level\":3")]
    [InlineData("array", "[1,2,3]")]
    [InlineData("no version", "{\"ints\":{\"level\":3},\"strings\":{}}")]
    [InlineData("newer version", "{\"version\":2,\"ints\":{\"level\":3},\"strings\":{}}")]
    [InlineData("no strings", "{\"version\":1,\"ints\":{\"level\":3}}")]
    [InlineData("int as string", "{\"version\":1,\"ints\":{\"level\":\"3\"},\"strings\":{}}")]
    [InlineData("fraction", "{\"version\":1,\"ints\":{\"level\":3.5},\"strings\":{}}")]
    [InlineData("too big", "{\"version\":1,\"ints\":{\"level\":4294967296},\"strings\":{}}")]
    [InlineData("string as number", "{\"version\":1,\"ints\":{\"level\":3},\"strings\":{\"name\":5}}")]
    [InlineData("string as null", "{\"version\":1,\"ints\":{\"level\":3},\"strings\":{\"name\":null}}")]
    [InlineData("bytes that are no UTF-8", "{\"version\":1,\"ints\":{\"level\":3},\"strings\":{\"name\":\"\u00ff\u00fe\"}}")]
    [InlineData("lone surrogate in a string", "{\"version\":1,\"ints\":{\"level\":3},\"strings\":{\"name\":\"\\uDFAA\"}}")]
    [InlineData("lone surrogate in a key", "{\"version\":1,\"ints\":{\"\\uD800\":3},\"strings\":{}}")]
    [InlineData("number out of range", "{\"version\":1e999,\"ints\":{\"level\":3},\"strings\":{}}")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string damage, string content)
    {
        // The label only names the case in the test results.
        _ = damage;
        using var folder = new ScratchFolder();
        string path = folder.File(KeyValueStore.FileName);
        byte[] bytes = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(path, bytes);

        using var log = Log.Record();
        var store = KeyValueStore.Load(folder.Path);

        Assert.False(store.HasKey("level"));
        Assert.False(store.HasKey("name"));
        Assert.Equal(0, store.GetInt("level"));
        // The suffix after "damaged-" varies, so the copy is found by pattern, and there must be
        // exactly one.
        string kept = Assert.Single(Directory.GetFiles(folder.Path, KeyValueStore.FileName + ".damaged-*"));
        // The copy holds the same bytes as before, so whatever it contained can still be looked
        // at.
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.False(File.Exists(path));
        LogEntry warning = Assert.Single(log.Entries, e => e.Text.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("store file " + path + " was damaged (", warning.Text);
        Assert.EndsWith("); starting from defaults, the damaged file was kept as " + kept, warning.Text);

        // The game goes on: the next flush writes a sound file.
        store.SetInt("level", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, KeyValueStore.Load(folder.Path).GetInt("level"));
    }

    [Fact]
    public void A_store_that_starts_with_a_byte_order_mark_loads()
    {
        using var folder = new ScratchFolder();
        // The first three bytes are the UTF-8 byte order mark. It is not part of the JSON, so Load
        // has to pass over it and not take the file for damaged.
        File.WriteAllBytes(folder.File(KeyValueStore.FileName),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"level\":3},\"strings\":{\"name\":\"Zo\u00e9\"}}")]);

        using var log = Log.Record();
        var store = KeyValueStore.Load(folder.Path);

        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal("Zo\u00e9", store.GetString("name"));
        // No copy was set aside, and the log check below confirms that nothing was reported
        // either.
        Assert.Equal(new[] { KeyValueStore.FileName }, folder.Names());
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(folder.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_left_alone_and_reported()
    {
        // A folder in the file's place cannot be read, even by root.
        using var folder = new ScratchFolder();
        string path = folder.File(KeyValueStore.FileName);
        Directory.CreateDirectory(path);
        // The check is handed over as a function because a folder sits at the path here, while the
        // next test has a file there.
        AssertLeftAlone(folder, path, () => Directory.Exists(path));
    }

    [UnlessRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_without_read_permission_is_left_alone_and_reported()
    {
        using var folder = new ScratchFolder();
        string path = folder.File(KeyValueStore.FileName);
        File.WriteAllText(path, "{\"version\":1,\"ints\":{\"level\":7},\"strings\":{}}");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            AssertLeftAlone(folder, path, () => File.Exists(path));
            // Access is given back inside the try so that the next load can show the content was
            // untouched. The finally block repeats it for the case that an assertion fails
            // earlier.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(7, KeyValueStore.Load(folder.Path).GetInt("level"));
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// Expects the store file in folder to be unreadable already. Loads it and checks that the
    /// store works in memory, refuses to flush and leaves the path as it was.
    /// </summary>
    private static void AssertLeftAlone(ScratchFolder folder, string path, Func<bool> stillThere)
    {
        using var log = Log.Record();
        var store = KeyValueStore.Load(folder.Path);

        Assert.True(store.Unreadable);
        LogEntry warning = Assert.Single(log.Entries, e => e.Text.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("could not be read", warning.Text);
        Assert.Contains("progress will not be kept this run", warning.Text);
        // The game plays on in memory and never writes over what it could not read.
        store.SetInt("level", 1);
        Assert.Equal(1, store.GetInt("level"));
        // Flushing twice shows that the refusal lasts, and the last assertion shows that neither
        // attempt adds another log entry about this path.
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.True(stillThere());
        // Unreadable is not the same as damaged, so no copy may be set aside.
        Assert.Empty(Directory.GetFiles(folder.Path, KeyValueStore.FileName + ".damaged-*"));
        Assert.Single(log.Entries, e => e.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_leftover_temp_file_is_never_taken_for_the_store()
    {
        using var folder = new ScratchFolder();
        var store = KeyValueStore.Load(folder.Path);
        store.SetInt("level", 4);
        store.Flush();
        // Looks like a write that broke off halfway. Its level 9 differs from the stored 4, so the
        // value read tells which file was used.
        File.WriteAllText(folder.File(KeyValueStore.FileName + ".tmp"), "{\"version\":1,\"ints\":{\"level\":9");

        using var log = Log.Record();
        var loaded = KeyValueStore.Load(folder.Path);

        Assert.Equal(4, loaded.GetInt("level"));
        // Load has also removed the leftover, without logging anything about it.
        Assert.Equal(new[] { KeyValueStore.FileName }, folder.Names());
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(folder.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_flush_logs_an_error_and_keeps_the_changes_for_the_next_one()
    {
        using var folder = new ScratchFolder();
        var store = KeyValueStore.Load(folder.Path);
        store.SetInt("level", 1);
        store.Flush();
        // A folder where the temp file must go makes the write fail, even for root.
        string blocker = folder.File(KeyValueStore.FileName + ".tmp");
        Directory.CreateDirectory(blocker);

        store.SetInt("level", 2);
        // Recording starts after the first, successful flush, so the error found below belongs to
        // the blocked one.
        using var log = Log.Record();
        Assert.False(store.Flush());

        Assert.True(log.Contains(LogLevel.Error, "store file " + store.FilePath + " could not be written ("));
        Assert.True(store.HasUnsavedChanges);
        Directory.Delete(blocker);
        // The failed flush left the earlier file whole, so a new load still reads 1.
        Assert.Equal(1, KeyValueStore.Load(folder.Path).GetInt("level"));
        // Nothing is set again in between: the 2 written here is the change kept from the failed
        // attempt.
        Assert.True(store.Flush());
        Assert.Equal(2, KeyValueStore.Load(folder.Path).GetInt("level"));
    }

    [Fact]
    public void A_store_in_memory_counts_flushes_and_writes_nothing()
    {
        // Without a folder there is no path to write to. Flush still succeeds, counts itself and
        // clears the unsaved mark, so callers can treat both kinds of store alike.
        var store = new KeyValueStore();
        store.SetInt("isShowTutorial", 2);
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.FlushCount);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("isShowTutorial"));
    }
}
