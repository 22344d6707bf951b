/*
 * Checks the preference store that keeps ints, floats and strings in a JSON file, mostly by saving
 * with one store and reading the same path with a fresh one, which can know only what reached the
 * disk. A save writes a temporary file and then renames it over the old one, so the tests break in
 * between those steps, damage the file or hold the disk, and look at what survives. Log counts
 * matter as much as values: the constructor resets the world, so a test can demand an exact number
 * of warnings and errors.
 */
using System.Text.Json;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;

namespace Downhill.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A folder for each test case: xUnit makes a new instance for every case, theory rows
    /// included, and disposes it afterwards.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly string path;

    public FilePreferenceStoreTests()
    {
        World.Reset();
        path = folder.File("downhill", "prefs.json");
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_round_trip_with_their_kinds_and_exact_floats()
    {
        // Values that a careless text form would lose: fractions without an exact decimal,
        // negative zero, the smallest and largest floats, and NaN and infinity, which JSON cannot
        // write as numbers.
        float[] floats = [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, 0.5f, float.NaN, float.PositiveInfinity];
        var store = new FilePreferenceStore(path);
        store.SetInt("RunCount", 3);
        store.SetInt("Negative", int.MinValue);
        store.SetFloat("Whole", 2f);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("F" + i, floats[i]);
        store.SetString("Name", "snow \"quoted\" ünïcode");
        Assert.True(store.Save());

        var loaded = new FilePreferenceStore(path);

        Assert.True(loaded.TryGetInt("RunCount", out var runs));
        Assert.Equal(3, runs);
        Assert.True(loaded.TryGetInt("Negative", out var negative));
        Assert.Equal(int.MinValue, negative);
        // A float that happens to be whole stays a float, and is not readable as an int.
        Assert.True(loaded.TryGetFloat("Whole", out var whole));
        Assert.Equal(2f, whole);
        // Kinds do not convert into each other: a key saved as a float is not found as an int, nor
        // the other way round.
        Assert.False(loaded.TryGetInt("Whole", out _));
        Assert.False(loaded.TryGetFloat("RunCount", out _));
        for (var i = 0; i < floats.Length; i++)
        {
            Assert.True(loaded.TryGetFloat("F" + i, out var f));
            // Compared bit by bit, because negative zero equals zero as a float and a lost sign
            // would go unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(f));
        }
        Assert.True(loaded.TryGetString("Name", out var name));
        Assert.Equal("snow \"quoted\" ünïcode", name);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void Through_player_prefs_absent_keys_read_zero_and_delete_all_persists()
    {
        PlayerPrefs.Store = new FilePreferenceStore(path);
        Assert.False(PlayerPrefs.HasKey("HighScore_1_1"));
        Assert.Equal(0, PlayerPrefs.GetInt("HighScore_1_1"));
        PlayerPrefs.SetInt("HighScore_1_1", 1200);
        PlayerPrefs.SetFloat("TiltSensitivity", 0.5f);
        PlayerPrefs.Save();
        // The fallback of -1 keeps a missing key apart from any score that could have been stored.
        Assert.Equal(1200, new FilePreferenceStore(path).TryGetInt("HighScore_1_1", out var v) ? v : -1);

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        // Read through a new store, so this shows that the deletion reached the file and not just
        // memory.
        Assert.Empty(new FilePreferenceStore(path).Keys);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_intact_and_readable()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("HighScore_1_1", 500);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(path);

        store.SetInt("HighScore_1_1", 900);
        store.SetInt("PlayCount_1_1", 4);
        // The hook is called with the temporary file's path after the content is written and
        // before it replaces the real file. Throwing here stops the save at its most delicate
        // point.
        store.BeforeReplace = temp =>
        {
            // The new content is complete on disk at this point; only the rename is missing.
            Assert.Contains("900", File.ReadAllText(temp));
            throw new IOException("simulated power loss");
        };
        // The exception does not escape: the save turns it into a false result and one logged
        // error.
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, Log.Memory.CountContaining("couldn't save preferences"));
        Assert.Equal(1, Log.ErrorCount);
        // The game keeps the newer values in memory...
        Assert.True(store.TryGetInt("HighScore_1_1", out var inMemory));
        Assert.Equal(900, inMemory);
        // ...and the next start reads the old file whole, without calling it damaged.
        var reopened = new FilePreferenceStore(path);
        Assert.True(reopened.TryGetInt("HighScore_1_1", out var onDisk));
        // 500 is the value of the last completed save. The 900 in the temporary file must not be
        // picked up.
        Assert.Equal(500, onDisk);
        Assert.False(reopened.HasKey("PlayCount_1_1"));
        // Null means that no file was judged damaged and moved away.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored_and_overwritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = new FilePreferenceStore(path);
        // JSON cut off in the middle, as a write that was interrupted would leave it.
        File.WriteAllText(store.TemporaryPath, "{\"ints\":{\"Half");

        store.SetInt("RunCount", 1);
        Assert.True(store.Save());

        // The successful rename moves the temporary file onto the real path, so nothing is left
        // under its own name.
        Assert.False(File.Exists(store.TemporaryPath));
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out var runs));
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Four kinds of damage: JSON cut short, an empty file, valid JSON whose root is an array and
    /// not an object, and bytes that are no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"RunCount\":3")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_set_aside_with_one_warning_and_defaults_load(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        // The file is read in the constructor, so the damage is found, reported and moved aside
        // here, before any value is asked for.
        var store = new FilePreferenceStore(path);

        Assert.Empty(store.Keys);
        Assert.NotNull(store.SetAsidePath);
        Assert.StartsWith(path + ".corrupt-", store.SetAsidePath);
        // The damaged content is kept unchanged under the new name, so it can still be examined or
        // rescued.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(path));
        // One warning in all, and the two texts checked next are both part of it.
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(1, Log.Memory.CountContaining("is damaged"));
        Assert.Equal(1, Log.Memory.CountContaining("no readable backup, starting from defaults"));

        // Play goes on: the store saves a fresh, readable file in its place.
        store.SetInt("RunCount", 1);
        Assert.True(store.Save());
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out var runs));
        Assert.Equal(1, runs);
        // Still the one warning from the first load: neither the save nor the reload found
        // anything more to report.
        Assert.Equal(1, Log.WarningCount);
    }

    [Fact]
    public void Entries_and_sections_this_version_cannot_use_survive_a_save_untouched()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Only `Good` and `Vol` are usable. Under ints stand a fraction, a string and a number
        // beyond the int range; under floats a boolean; and one section has an unknown name.
        File.WriteAllText(path, """
            {"version":1,"ints":{"Good":7,"Fraction":1.5,"Text":"x","Huge":99999999999},
             "floats":{"Vol":0.25,"Bad":true},"achievements":{"FirstJump":{"at":"2026-01-02"}}}
            """);

        var store = new FilePreferenceStore(path);
        Assert.True(store.TryGetInt("Good", out var good) && good == 7);
        Assert.True(store.TryGetFloat("Vol", out var vol) && vol == 0.25f);
        // Entries that cannot be used are not listed as keys, although the store still holds them
        // for the next save.
        Assert.Equal(2, store.Keys.Count());
        Assert.Null(store.SetAsidePath);
        // All the oddities share a single log entry, so a file with many of them does not flood
        // the log.
        var warning = Assert.Single(Log.Memory.Entries).Message;
        Assert.Contains("\"ints.Fraction\"", warning);
        Assert.Contains("section \"achievements\"", warning);

        // The game overwrites one of the odd entries; the others go back to the file as they were.
        store.SetInt("Text", 3);
        store.SetInt("Good", 8);
        Assert.True(store.Save());

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var ints = doc.RootElement.GetProperty("ints");
        Assert.Equal(8, ints.GetProperty("Good").GetInt32());
        Assert.Equal(3, ints.GetProperty("Text").GetInt32());
        Assert.Equal(1.5, ints.GetProperty("Fraction").GetDouble());
        // Compared as raw text, since the number does not fit an int; its digits must come back
        // exactly.
        Assert.Equal("99999999999", ints.GetProperty("Huge").GetRawText());
        Assert.True(doc.RootElement.GetProperty("floats").GetProperty("Bad").GetBoolean());
        Assert.Equal("2026-01-02", doc.RootElement.GetProperty("achievements").GetProperty("FirstJump").GetProperty("at").GetString());
        // `GetProperty` returns the last of several equal names, so a leftover old `Text` beside
        // the new one would go unseen without this count.
        Assert.Equal(1, ints.EnumerateObject().Count(p => p.Name == "Text"));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_values()
    {
        // The preferences "folder" is a file, so nothing can be written below it.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetFloat("SoundVolume", 0.7f);

        Assert.False(store.Save());
        // The one error comes from the save; merely opening a store on an impossible path logs
        // none.
        Assert.Equal(1, Log.ErrorCount);
        Assert.True(store.TryGetFloat("SoundVolume", out var volume));
        Assert.Equal(0.7f, volume);
    }

    [Fact]
    public void A_save_without_a_change_leaves_the_file_alone()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("RunCount", 2);
        Assert.True(store.Save());
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Backdating the file makes any rewrite visible, as a new write would replace the 2020
        // time with the present one.
        File.SetLastWriteTimeUtc(path, old);

        // Setting a value equal to the stored one does not count as a change, so the save has
        // nothing to write and still returns true.
        store.SetInt("RunCount", 2);
        Assert.True(store.Save());
        // A store that has only loaded has nothing unsaved either.
        Assert.True(new FilePreferenceStore(path).Save());
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        store.SetInt("RunCount", 3);
        Assert.True(store.Save());
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void The_written_file_is_plain_json_with_one_section_per_kind()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("RunCount", 2);
        store.SetFloat("MusicVolume", 0.3f);
        store.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("RunCount").GetInt32());
        Assert.Equal(0.3f, doc.RootElement.GetProperty("floats").GetProperty("MusicVolume").GetSingle());
        // The section for strings is present as an empty object although no string was set.
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("strings").ValueKind);
    }

    /// <summary>
    /// Only an absolute configuration folder is used. Null, empty and relative values all fall back
    /// to `.config` under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/home/u", "/xdg/config/downhill/prefs.json")]
    [InlineData(null, "/home/u", "/home/u/.config/downhill/prefs.json")]
    [InlineData("", "/home/u", "/home/u/.config/downhill/prefs.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.config/downhill/prefs.json")]
    public void The_default_path_follows_the_xdg_configuration_folder(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, FilePreferenceStore.DefaultPathFor(xdg, home));
    }

    [Fact]
    public void A_save_during_play_makes_no_garbage_beyond_its_file_handle()
    {
        // The game saves after every change, tutorial steps included, in the middle of a run.
        var dir = Directory.CreateTempSubdirectory();
        var store = new FilePreferenceStore(Path.Combine(dir.FullName, "prefs.json"));
        // 30 scores give the file a realistic size, so a save that allocated in proportion to its
        // content would break the limit below.
        for (var i = 0; i < 30; i++) store.SetInt("StarScore_1_" + i + "_Star1", 1000 + i);
        store.SetFloat("SoundVolume", 0.8f);
        store.SetInt("InstructionStep", 0);
        // Two saves before the measurement, so that buffers and other one-time allocations already
        // exist.
        store.Save();
        store.SetInt("InstructionStep", 1);
        store.Save();

        var before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("InstructionStep", 2);
        Assert.True(store.Save());
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // A small fixed allowance for opening the file, far less than the text of the 30 entries.
        Assert.True(bytes < 256, $"{bytes} bytes for one save");
        var reloaded = new FilePreferenceStore(store.FilePath);
        // Shows that the measured save really wrote its value, along with the entries that had not
        // changed.
        Assert.True(reloaded.TryGetInt("InstructionStep", out var step) && step == 2);
        Assert.True(reloaded.TryGetInt("StarScore_1_29_Star1", out var star) && star == 1029);
    }

    /// <summary>Real file operations whose durable writes wait until the test lets them go, or fail when told to.</summary>
    private sealed class HeldWrites : PreferenceFileSystem
    {
        /// <summary>
        /// Set when a write has begun, so a test can wait until the worker is truly inside it.
        /// </summary>
        public readonly ManualResetEventSlim Writing = new(false);
        /// <summary>
        /// A gate that starts open: writes pass straight through until a test resets it.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(true);
        /// <summary>
        /// Volatile because the test's thread sets it while the store's worker reads it.
        /// </summary>
        public volatile bool Fail;
        public int Writes;

        public override void WriteDurably(NativePath path, ReadOnlySpan<byte> bytes)
        {
            Interlocked.Increment(ref Writes);
            // Announced before the wait on the gate; the other way round, a test waiting for
            // `Writing` while holding the gate shut would never be woken.
            Writing.Set();
            // The time limit keeps a failed test, which never opens the gate, from blocking the
            // worker for ever.
            if (!Release.Wait(TimeSpan.FromSeconds(20))) throw new IOException("the test never let the write go");
            if (Fail) throw new IOException("flush failed");
            base.WriteDurably(path, bytes);
        }
    }

    [Fact]
    public void A_background_save_leaves_the_callers_frame_while_the_disk_works_and_keeps_what_changed_meanwhile()
    {
        var files = new HeldWrites();
        var store = new FilePreferenceStore(path, files) { SaveInBackground = true };
        store.SetInt("InstructionStep", 1);
        Assert.True(store.Save());
        // `Flush` waits for the queued write. This first round also gets one-time allocations out
        // of the way before the measurement.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));

        // Both events are reset before the save: the gate has to be shut before the worker reaches
        // it, and `Writing` is still set from the first round, which would let the wait below
        // return at once.
        files.Release.Reset();
        files.Writing.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("InstructionStep", 2);
        var queued = store.Save();
        // Counts the calling thread only; what the worker allocates is not included.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(queued);
        Assert.Equal(0, bytes);
        Assert.True(files.Writing.Wait(TimeSpan.FromSeconds(20)));
        // The write is held on the disk: the game's thread reads and writes its values all the same.
        store.SetInt("HighScore_1_1", 900);
        Assert.True(store.TryGetInt("InstructionStep", out var step) && step == 2);
        // With the gate shut the write cannot finish, so the wait runs out after 50 ms and returns
        // false.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(50)));
        files.Release.Set();
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));

        var disk = new FilePreferenceStore(path);
        // The file holds the values as they were when `Save` was called, so step 2 is there.
        Assert.True(disk.TryGetInt("InstructionStep", out step) && step == 2);
        // Changed while the file was written (after the save took its values): the next save writes it.
        Assert.False(disk.HasKey("HighScore_1_1"));
        // The score set during the write must still count as unsaved, or this call would write
        // nothing and the value would be lost.
        Assert.True(store.Save());
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        Assert.True(new FilePreferenceStore(path).TryGetInt("HighScore_1_1", out var best) && best == 900);
    }

    [Fact]
    public void A_failed_background_save_keeps_the_old_file_and_the_next_save_says_so()
    {
        var files = new HeldWrites();
        var store = new FilePreferenceStore(path, files) { SaveInBackground = true };
        store.SetInt("RunCount", 1);
        Assert.True(store.Save());
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));

        files.Fail = true;
        store.SetInt("RunCount", 2);
        // True means only that the save was queued; the write fails later, on the worker.
        Assert.True(store.Save());
        // `Flush` returns true as well, because it tells that the work has ended and not that it
        // succeeded.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));

        // The earlier failure surfaces here, as the false result of the next call. Callers thus
        // learn of a lost write one save late.
        Assert.False(store.Save());
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        // The write failed before the rename, so the file still holds the value of the first save.
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out var runs) && runs == 1);
        // One message, although `Save` has been called twice since writes began to fail.
        Assert.Equal(1, Log.Memory.CountContaining("couldn't save preferences"));

        files.Fail = false;
        // The result is not checked, since it may still speak of the earlier failure. Once this
        // write has succeeded, the next `Save` must return true.
        store.Save();
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        Assert.True(store.Save());
        // That save is queued: done before the folder goes, or it fails on the worker and logs into the next test.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        // 2 was set once, before the failure, and never again: the store kept it as unsaved until
        // a write went through.
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out runs) && runs == 2);
    }
}
