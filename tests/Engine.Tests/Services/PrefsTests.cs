/*
 * Checks the Prefs key-value store through its public calls and through the JSON file it leaves on
 * disk. Prefs is static and loads its file at the first access, keeps changes in memory, and
 * writes them at Save by filling a temp file that then replaces the store. Reload forgets the
 * memory, so the next access reads the file again; the tests rely on this to prove that a value
 * really reached the disk. Other tests plant damaged files or unusable folders before the first
 * access, then look at the log, the files set aside and what a later Save does.
 */
using System.Text;
using System.Text.Json;
using TestKit;

namespace Engine.Tests.Services;

public sealed class PrefsTests : EngineTest
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string _dir;

    public PrefsTests()
    {
        _dir = Path.Combine(_root, "store");
        // Whatever falls back to the persistent folder stays inside this test's folder.
        Application.persistentDataPath = Path.Combine(_root, "persistent");
        // Setting the folder here, before a test's first access, makes the first load look inside
        // the test's own folder.
        Prefs.folder = _dir;
    }

    public override void Dispose()
    {
        // The hook is static, so one left behind by a failed test would run inside the next test's
        // Save.
        Prefs.beforeReplace = null;
        base.Dispose();
        // Tests that never save may leave no folder at all, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    string StorePath => Path.Combine(_dir, Prefs.fileName);

    /// <summary>
    /// Lists the damaged stores that Prefs renamed. GetFiles would throw on a missing folder, so
    /// that case gives an empty array; sorting makes the result comparable, as GetFiles promises no
    /// order.
    /// </summary>
    string[] AsideFiles() => Directory.Exists(_dir) ? Directory.GetFiles(_dir, Prefs.fileName + ".corrupt-*").Order().ToArray() : [];

    /// <summary>
    /// Reads the file without going through Prefs, so it shows what is on disk even while memory
    /// holds something newer. It throws if the section or the key is missing.
    /// </summary>
    static int StoredInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    static readonly (string key, int value)[] _ints = [("zero", 0), ("neg", -1), ("min", int.MinValue), ("max", int.MaxValue), ("CurPlayLevel", 12)];
    /// <summary>
    /// JSON has no number form for NaN or the infinities, so these three values check that the
    /// store writes them in some other way that still loads.
    /// </summary>
    static readonly (string key, float value)[] _floats =
        [("tenth", 0.1f), ("tiny", -3.5e-20f), ("big", float.MaxValue), ("nan", float.NaN), ("inf", float.PositiveInfinity), ("ninf", float.NegativeInfinity)];
    /// <summary>
    /// Quotes and spaces appear in a key as well as in values, because keys need the same JSON
    /// escaping.
    /// </summary>
    static readonly (string key, string value)[] _strings =
        [("empty", ""), ("unicode", "ünïcødé 한국어 😀"), ("escapes", "quote \" backslash \\ newline \n tab \t"), ("with space.and\"quote", "v")];

    [Fact]
    public void Values_of_every_type_come_back_unchanged_after_a_save_and_reload()
    {
        foreach (var (k, v) in _ints) Prefs.SetInt(k, v);
        foreach (var (k, v) in _floats) Prefs.SetFloat(k, v);
        foreach (var (k, v) in _strings) Prefs.SetString(k, v);
        Assert.True(Prefs.Save());

        // Without this the reads below would be answered from memory and prove nothing about the
        // file.
        Prefs.Reload();
        // The default 77 is not one of the stored values, so a lost key cannot pass unnoticed.
        // With a default of 0, losing "zero" would look like success.
        foreach (var (k, v) in _ints) Assert.Equal(v, Prefs.GetInt(k, 77));
        foreach (var (k, v) in _floats) Assert.Equal(v, Prefs.GetFloat(k, 77f));
        foreach (var (k, v) in _strings) Assert.Equal(v, Prefs.GetString(k, "default"));
        Assert.Empty(log.Lines);
        using var _ = JsonDocument.Parse(File.ReadAllBytes(StorePath)); // a plain JSON file
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_give_the_default()
    {
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));
        Assert.Equal(0f, Prefs.GetFloat("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.False(Prefs.HasKey("missing"));

        Prefs.SetInt("k", 5);
        // The stored 5 is not converted to 5f: a key read as another type counts as absent and
        // gives the caller's default.
        Assert.Equal(9f, Prefs.GetFloat("k", 9f));
        Assert.Equal("d", Prefs.GetString("k", "d"));

        Prefs.SetString("k", "text"); // a set replaces the value and its type
        Assert.True(Prefs.HasKey("k"));
        Assert.Equal(3, Prefs.GetInt("k", 3));
        Assert.Equal("text", Prefs.GetString("k"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save_and_reload()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "three");
        Prefs.Save();

        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        // The deletion has to be saved before the reload, or the file would bring "a" back.
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("b"));
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }


    [Fact]
    public void Each_save_writes_the_keys_held_then_in_order_whatever_the_saves_before_it_wrote()
    {
        // Saves reuse their key order and buffer: a key swapped for another (same count), a shorter store after a
        // longer one, and a value changed in place must each reach the file as a fresh store would write it.
        Prefs.SetInt("m", 1);
        Prefs.SetString("long", new string('x', 500));
        Prefs.Save();
        Prefs.DeleteKey("m");
        Prefs.SetInt("a", 2);
        Prefs.SetString("long", "short");
        Prefs.Save();
        var written = File.ReadAllBytes(StorePath);

        // Changing the folder starts from the store found there, here none, so nothing set above
        // carries over.
        Prefs.folder = Path.Combine(_root, "fresh");
        Prefs.SetInt("a", 2);
        Prefs.SetString("long", "short");
        Prefs.Save();
        // Comparing bytes also catches a wrong key order and leftovers of the longer first save,
        // which a comparison of values could miss.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "fresh", Prefs.fileName)), written);
        using var doc = JsonDocument.Parse(written);
        Assert.Equal(["a"], doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
    }
    [Fact]
    public void Changes_stay_in_memory_until_Save()
    {
        Prefs.SetInt("HaveCoin", 100);
        Assert.False(File.Exists(StorePath));
        // Nothing was saved yet, so forgetting the memory loses the change for good.
        Prefs.Reload();
        Assert.False(Prefs.HasKey("HaveCoin"));

        Prefs.SetInt("HaveCoin", 200);
        Prefs.Save();
        Prefs.SetInt("HaveCoin", 300);
        // At this point memory holds 300 and the file 200; the reload below falls back to the
        // file's value.
        Assert.Equal(200, StoredInt(StorePath, "HaveCoin"));
        Prefs.Reload();
        Assert.Equal(200, Prefs.GetInt("HaveCoin"));
    }

    [Fact]
    public void The_store_follows_the_persistent_folder_as_it_was_at_first_use()
    {
        var first = Path.Combine(_root, "first");
        var second = Path.Combine(_root, "second");
        // A null folder means that Prefs uses the persistent data path.
        Prefs.folder = null;
        Application.persistentDataPath = first;
        // This first access binds the store to the path in force now, so the change of path below
        // does not move it.
        Prefs.SetInt("k", 1);
        Application.persistentDataPath = second; // the loaded store keeps its file
        Prefs.Save();
        Assert.Equal(first, Prefs.folder);
        Assert.Equal(1, StoredInt(Path.Combine(first, Prefs.fileName), "k"));
        Assert.False(File.Exists(Path.Combine(second, Prefs.fileName)));

        // Reload also releases that binding, so the next access takes the current path. No store
        // exists in the second folder, hence "k" is absent.
        Prefs.Reload();
        Assert.Equal(second, Prefs.folder);
        Assert.False(Prefs.HasKey("k"));
    }

    [Fact]
    public void An_engine_reset_drops_unsaved_changes_and_the_folder_setting()
    {
        Prefs.SetInt("saved", 1);
        Prefs.Save();
        Prefs.SetInt("unsaved", 2);

        Runtime.Reset();
        // The reset cleared the explicit folder, so Prefs is back on the persistent path, where no
        // store holds "saved".
        Assert.Equal(Application.persistentDataPath, Prefs.folder);
        Assert.False(Prefs.HasKey("saved"));

        Prefs.folder = _dir;
        // The file in the test's folder survived the reset; only the value that was never saved is
        // gone.
        Assert.Equal(1, Prefs.GetInt("saved"));
        Assert.False(Prefs.HasKey("unsaved"));
    }

    [Fact]
    public void A_save_that_fails_before_the_rename_leaves_the_old_store_whole_and_can_be_retried()
    {
        Prefs.SetInt("level", 1);
        Prefs.Save();
        Prefs.SetInt("level", 2);
        string? tempSeen = null;
        // Prefs calls this hook with the temp file's path once that file is written and before it
        // takes the store's place, which is the moment where a crash would matter most.
        Prefs.beforeReplace = temp =>
        {
            tempSeen = temp;
            Assert.Equal(_dir, Path.GetDirectoryName(temp)); // same folder, so the rename cannot cross file systems
            Assert.Equal(2, StoredInt(temp, "level")); // complete and flushed before the rename
            // Throwing stops the save between the write and the rename. Save must turn this into a
            // false result and a logged error, not let it escape.
            throw new IOException("power cut");
        };

        Assert.False(Prefs.Save());
        Assert.Equal(1, StoredInt(StorePath, "level"));
        Assert.Single(log.LinesAt(LogLevel.Error), l => l.Contains("power cut", StringComparison.Ordinal));

        Prefs.beforeReplace = null;
        Assert.True(Prefs.Save()); // still has unsaved changes
        Assert.Equal(2, StoredInt(StorePath, "level"));
        // The successful retry leaves no temp file behind, and the folder listing below shows the
        // store as its only file.
        Assert.False(File.Exists(tempSeen));
        Assert.Equal([Prefs.fileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_reader_never_sees_a_partial_store_while_saves_replace_it()
    {
        // Thousands of keys make the file large, which gives the reader a real chance to meet a
        // save halfway.
        for (int i = 0; i < 3000; i++) Prefs.SetInt("key" + i, i);
        Prefs.SetInt("marker", 0);
        Prefs.Save();

        // Only the reader thread adds to this list, and the main thread looks at it after Join, so
        // it needs no lock.
        var failures = new List<string>();
        int reads = 0;
        bool done = false;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
                    var ints = doc.RootElement.GetProperty("ints");
                    // The 3000 numbered keys plus "marker" make 3001; any other count means that
                    // the reader saw an incomplete store.
                    if (ints.EnumerateObject().Count() != 3001) failures.Add("partial store");
                    reads++;
                }
                catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
                {
                    failures.Add(e.GetType().Name + ": " + e.Message);
                }
            }
        });
        reader.Start();
        for (int n = 1; n <= 60; n++)
        {
            Prefs.SetInt("marker", n);
            Assert.True(Prefs.Save());
        }
        Volatile.Write(ref done, true);
        reader.Join();

        Assert.Empty(failures);
        // Guards against passing for nothing: with no completed read, an empty failure list would
        // show nothing.
        Assert.True(reads > 0);
        Assert.Equal(60, StoredInt(StorePath, "marker"));
    }

    /// <summary>
    /// Some of these do not parse, while others are valid JSON with unusable content. For example
    /// 99999999999 is a proper JSON number but lies above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptStores => new()
    {
        { "empty file", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"CurPlayLevel\":") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "text for an int", Encoding.UTF8.GetBytes("{\"ints\":{\"HaveCoin\":\"lots\"}}") },
        { "fraction for an int", Encoding.UTF8.GetBytes("{\"ints\":{\"HaveCoin\":1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"HaveCoin\":99999999999}}") },
        { "section not an object", Encoding.UTF8.GetBytes("{\"strings\":[\"a\"]}") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":7,\"ints\":{}}") },
        { "binary garbage", [0xFF, 0xFE, 0x00, 0x7B, 0x13, 0x80] },
    };

    [Theory]
    [MemberData(nameof(CorruptStores))]
    public void An_unreadable_store_is_kept_aside_reported_and_replaced_by_an_empty_one(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(StorePath, content);

        // This read triggers the load, which finds the damaged file, sets it aside and goes on
        // with an empty store, so the default comes back.
        Assert.Equal(-1, Prefs.GetInt("HaveCoin", -1));

        var aside = Assert.Single(AsideFiles());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file was moved, not copied, so its name is free for the next save.
        Assert.False(File.Exists(StorePath));
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.Contains(Path.GetFileName(aside), error, StringComparison.Ordinal);
        Assert.Single(log.Lines);

        Prefs.SetInt("HaveCoin", 5);
        Assert.True(Prefs.Save());
        Assert.Equal(5, StoredInt(StorePath, "HaveCoin"));
        // Saving a new store must not touch the copy kept from the damaged one.
        Assert.Equal([aside], AsideFiles());
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Two_unreadable_stores_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "first {");
        // The lookup is there only to make Prefs load, and so set aside, the first damaged file.
        Prefs.HasKey("x");
        File.WriteAllText(StorePath, "second {");
        Prefs.Reload();
        Prefs.HasKey("x");

        // The names must differ for both files to survive, but their suffixes are not known here,
        // so the test compares contents.
        var contents = AsideFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first {", "second {"], contents);
        Assert.Equal(2, log.LinesAt(LogLevel.Error).Count());
    }

    // One value of the wrong shape costs that value only: the rest of the player's record stays.
    public static TheoryData<string, string> BadValues => new()
    {
        { "\"CurPlayLevel\":\"7\"", "CurPlayLevel (\"7\")" },
        { "\"CurPlayLevel\":500.5", "CurPlayLevel (500.5)" },
        { "\"CurPlayLevel\":null", "CurPlayLevel (null)" },
        { "\"CurPlayLevel\":1e12", "CurPlayLevel (1e12)" },
        { "\"CurPlayLevel\":[7]", "CurPlayLevel ([7])" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_of_the_wrong_type_is_dropped_and_every_other_key_is_kept(string bad, string named)
    {
        Directory.CreateDirectory(_dir);
        // The bad value sits between two good ones, so losing either neighbour would show. The
        // "strings" section is an array here, which adds a second problem of another kind to the
        // same file.
        var text = "{\"format\":1,\"ints\":{\"HaveCoin\":500," + bad + ",\"LastClearLevel\":7},\"floats\":{\"vol\":0.5},\"strings\":[\"x\"]}";
        File.WriteAllText(StorePath, text);

        Assert.Equal(500, Prefs.GetInt("HaveCoin"));
        Assert.Equal(7, Prefs.GetInt("LastClearLevel"));
        Assert.Equal(0.5f, Prefs.GetFloat("vol"));
        Assert.False(Prefs.HasKey("CurPlayLevel"));

        var aside = Assert.Single(AsideFiles());
        // The file set aside is the full original, including the values that were dropped from
        // memory.
        Assert.Equal(text, File.ReadAllText(aside));
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains("the section \"strings\"", error, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), error, StringComparison.Ordinal);

        // With no change of its own the run still writes back what was kept, so quitting loses nothing.
        Assert.True(Prefs.Save());
        Assert.Equal(500, StoredInt(StorePath, "HaveCoin"));
        Assert.Equal(7, StoredInt(StorePath, "LastClearLevel"));
        // After a save that worked there is no reason left for changes to stay unsaved.
        Assert.Null(Prefs.unsavedReason);
    }

    [Fact]
    public void A_store_that_is_not_a_regular_file_or_too_large_is_set_aside_unread()
    {
        // Device files and mkfifo are not available everywhere; on other systems the test ends
        // here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // A link to a device that reads without end.
        File.CreateSymbolicLink(StorePath, "/dev/zero");
        Assert.Equal(-1, Prefs.GetInt("HaveCoin", -1));
        Assert.Contains("not a regular file", Assert.Single(log.LinesAt(LogLevel.Error)), StringComparison.Ordinal);
        // The link itself was renamed. Copying what it points to would never have ended.
        Assert.Equal("/dev/zero", new FileInfo(Assert.Single(AsideFiles())).LinkTarget);

        // A pipe would block the first read for ever.
        File.Delete(Assert.Single(AsideFiles()));
        // Waiting for mkfifo to exit ensures that the pipe exists before Prefs looks for a store.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", StorePath)) mkfifo.WaitForExit();
        Prefs.Reload();
        Assert.Equal(-1, Prefs.GetInt("HaveCoin", -1));
        // The log keeps the error about the link, so the pipe's error makes two.
        Assert.Equal(2, log.LinesAt(LogLevel.Error).Count(l => l.Contains("not a regular file", StringComparison.Ordinal)));

        File.Delete(Assert.Single(AsideFiles()));
        var big = new StringBuilder("{\"ints\":{\"HaveCoin\":5},\"strings\":{\"pad\":\"");
        // The padding alone is as long as the limit, so the JSON around it pushes the file over.
        // HaveCoin is 5 in that file, and getting -1 below shows that it was not taken from there.
        big.Append('x', Prefs.MaxFileBytes).Append("\"}}");
        File.WriteAllText(StorePath, big.ToString());
        Prefs.Reload();
        Assert.Equal(-1, Prefs.GetInt("HaveCoin", -1));
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("larger than 1 MiB", StringComparison.Ordinal));
        Assert.Single(AsideFiles());
        Assert.True(Prefs.Save());
    }

    // Each case puts the store where it cannot be written; the run goes on from memory and says why at load.
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file in the folder's place", "cannot be made" },
        { "a folder in the store's place", "is a folder, not a store file" },
        { "no folder given", "no data folder was given" },
        { "a full disk", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_folder_is_reported_at_load_and_the_store_lives_in_memory(string how, string why)
    {
        // The folder exists before any case is arranged, so what makes it unusable is only what
        // the case adds.
        Directory.CreateDirectory(_dir);
        switch (how)
        {
            case "a file in the folder's place":
                var blocker = Path.Combine(_root, "not-a-folder");
                File.WriteAllText(blocker, "a file where the folder should be");
                Prefs.folder = blocker;
                break;
            case "a folder in the store's place":
                Directory.CreateDirectory(StorePath);
                break;
            case "no folder given":
                // Empty is not the same as null: null falls back to the persistent path, while
                // empty means that there is nowhere to store.
                Prefs.folder = "";
                break;
            case "a full disk":
                if (!OperatingSystem.IsLinux()) return;
                // Every write through the temp file's name fails as on a full disk.
                File.CreateSymbolicLink(StorePath + ".tmp", "/dev/full");
                break;
        }

        // This set is the first access, so it triggers the load; the error must appear already
        // now, before any Save.
        Prefs.SetInt("k", 1);
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.Contains(why, Prefs.unsavedReason, StringComparison.Ordinal);

        Assert.False(Prefs.Save());
        Assert.Single(log.LinesAt(LogLevel.Error)); // said once
        Assert.Equal(1, Prefs.GetInt("k")); // kept in memory
        // File.Exists is false for a directory, so this also holds in the case where a folder
        // occupies the store's name.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void Reading_the_persistent_path_makes_no_folder()
    {
        var path = Path.Combine(_root, "never-made");
        Application.persistentDataPath = path;
        Assert.Equal(path, Application.persistentDataPath);
        Assert.False(Directory.Exists(path));
        // An empty path is handed back as it is, with no fallback put in its place.
        Application.persistentDataPath = "";
        Assert.Equal("", Application.persistentDataPath);
    }

    [Fact]
    public void A_leftover_temp_file_from_a_crash_does_not_affect_loading()
    {
        Directory.CreateDirectory(_dir);
        Prefs.SetInt("k", 4);
        Prefs.Save();
        File.WriteAllText(StorePath + ".tmp", "{\"ints\":{\"k\":"); // a save cut off before its rename
        Prefs.Reload();
        Assert.Equal(4, Prefs.GetInt("k"));
        Prefs.SetInt("k", 5);
        // The save has to cope with the leftover under its own temp name, and it does so without
        // logging anything.
        Assert.True(Prefs.Save());
        Assert.Equal(5, StoredInt(StorePath, "k"));
        Assert.Empty(log.Lines);
    }
}
