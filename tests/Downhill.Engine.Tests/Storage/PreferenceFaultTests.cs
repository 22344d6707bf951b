/*
 * Runs FilePreferenceStore against real files in a temporary folder and checks both its answers
 * and the bytes left on disk. Where a fault is needed, FaultyPreferenceFiles takes the place of
 * the file system: it throws the exception set for reads, writes or the folder flush, and records
 * the calls it gets in Calls. A result is mostly confirmed by opening a second store on the same
 * path, so it proves what was saved and not what the first store holds in memory. The tests also
 * count log messages exactly, so each one needs the World.Reset in the constructor before it
 * starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;

namespace Downhill.Engine.Tests.Storage;

/// <summary>What the preference store does when the disk, the file or another copy of the game misbehaves.</summary>
public sealed class PreferenceFaultTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string path;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and a reset
    /// world. The directory is made here because several tests write the file themselves before any
    /// store exists.
    /// </summary>
    public PreferenceFaultTests()
    {
        World.Reset();
        path = folder.File("downhill", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Rules go by key prefix, so "HighScore_" covers HighScore_1_1. Both writing stores need them,
    /// while the stores opened only to read back do without. Camera and Volume match neither prefix
    /// and show the treatment of a key without a rule.
    /// </summary>
    private static FilePreferenceStore WithProgressRules(FilePreferenceStore store)
    {
        store.SetMergeRule("HighScore_", PreferenceMergeRule.Largest);
        store.SetMergeRule("PlayCount_", PreferenceMergeRule.Counter);
        return store;
    }

    [Fact]
    public void Two_copies_on_one_file_merge_their_progress_instead_of_the_last_save_winning()
    {
        File.WriteAllText(path, """{"version":1,"ints":{"HighScore_1_1":500,"PlayCount_1_1":3,"Camera":1},"floats":{"Volume":0.5}}""");
        // Both stores have to load before either saves: the merge compares each copy's values with
        // what it loaded, here a play count of 3.
        var a = WithProgressRules(new FilePreferenceStore(path));
        var b = WithProgressRules(new FilePreferenceStore(path));

        a.SetInt("HighScore_1_1", 900);
        a.SetInt("PlayCount_1_1", 4);
        a.SetInt("Camera", 2);
        Assert.True(a.Save());
        // B started from the same file and played a worse run and changed the volume.
        b.SetInt("HighScore_1_1", 600);
        b.SetInt("PlayCount_1_1", 4);
        b.SetFloat("Volume", 0.9f);
        Assert.True(b.Save());

        var disk = new FilePreferenceStore(path);
        Assert.True(disk.TryGetInt("HighScore_1_1", out var best) && best == 900);
        // A counter adds what this copy gained to what is on disk: B went from 3 to 4, A had saved
        // 4, so 4 + (4 - 3) = 5. Taking the larger value would lose a run.
        Assert.True(disk.TryGetInt("PlayCount_1_1", out var plays) && plays == 5);
        // B never touched Camera, so its stale 1 must not overwrite the 2 that A saved.
        Assert.True(disk.TryGetInt("Camera", out var camera) && camera == 2);
        Assert.True(disk.TryGetFloat("Volume", out var volume) && volume == 0.9f);
        Assert.Equal(1, Log.Memory.CountContaining("another copy of the game saved"));

        // A saves again later: what B added stays too.
        a.SetInt("PlayCount_1_1", 5);
        // A now counts from its own last save, 4 to 5, and the disk holds 5, so the result is 6.
        // Counting from the first load again would add A's earlier run twice.
        Assert.True(a.Save());
        var again = new FilePreferenceStore(path);
        Assert.True(again.TryGetInt("PlayCount_1_1", out plays) && plays == 6);
        Assert.True(again.TryGetFloat("Volume", out volume) && volume == 0.9f);
        Assert.True(again.TryGetInt("HighScore_1_1", out best) && best == 900);
    }

    [Fact]
    public void A_save_waits_for_another_copys_lock_and_fails_without_writing_when_it_is_never_released()
    {
        var files = new FaultyPreferenceFiles();
        var store = new FilePreferenceStore(path, files);
        store.SetInt("RunCount", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(path);

        // The lock is a separate file beside the preferences, taken here through a second
        // PreferenceFileSystem to act as the other copy. A handle of zero or more means it was
        // obtained.
        var held = new PreferenceFileSystem().TryLock(new NativePath(path + ".lock"));
        Assert.True(held >= 0);
        try
        {
            store.SetInt("RunCount", 2);
            Assert.False(store.Save());
            // The waiting goes through the injected files object, so a recorded sleep proves that
            // the store retried before it gave up.
            Assert.Contains("sleep", files.Calls);
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal(1, Log.Memory.CountContaining("kept the preferences locked"));
        }
        finally
        {
            // Released even when an assertion fails, so the handle does not outlive the test.
            new PreferenceFileSystem().Unlock(held);
        }
        // The value 2 is not set again: a failed save has to keep its changes pending for the next
        // one.
        Assert.True(store.Save());
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out var runs) && runs == 2);
    }

    [Fact]
    public void A_read_error_that_passes_is_retried_and_one_that_persists_plays_without_saving()
    {
        File.WriteAllText(path, """{"ints":{"HighScore_1_1":700}}""");
        var original = File.ReadAllBytes(path);

        // ReadFaults limits the fault to the first two reads, so the third succeeds and three
        // reads are recorded. A fault that passes leaves no warning and moves no file.
        var flaky = new FaultyPreferenceFiles { ReadFault = new IOException("Input/output error"), ReadFaults = 2 };
        var store = new FilePreferenceStore(path, flaky);
        Assert.True(store.TryGetInt("HighScore_1_1", out var best) && best == 700);
        Assert.Equal(3, flaky.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal)));
        Assert.Null(store.SetAsidePath);
        Assert.Equal(0, Log.WarningCount);

        // Without a ReadFaults count the fault stays for every read. The store then starts empty,
        // and saving must be off, or that emptiness would replace the 700 on disk.
        var broken = new FaultyPreferenceFiles { ReadFault = new IOException("Input/output error") };
        var stuck = new FilePreferenceStore(path, broken);
        Assert.Empty(stuck.Keys);
        Assert.NotNull(stuck.SavingDisabledReason);
        stuck.SetInt("HighScore_1_1", 10);
        Assert.False(stuck.Save());
        // The file keeps the progress for the next start, nothing was set aside.
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Null(stuck.SetAsidePath);
        // The pattern would also match a backup, temporary, lock or set-aside file, so a single
        // hit means that only the preferences file is there.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json*"));
        Assert.Equal(1, Log.Memory.CountContaining("without saving"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_file_the_user_cannot_read_is_not_taken_for_a_damaged_one()
    {
        File.WriteAllText(path, """{"ints":{"HighScore_1_1":700}}""");
        // The content is valid and only the access fails, so the store must turn saving off and
        // leave the file where it is instead of setting it aside as damaged.
        var denied = new FaultyPreferenceFiles { ReadFault = new UnauthorizedAccessException("Access to the path is denied.") };

        var store = new FilePreferenceStore(path, denied);

        Assert.NotNull(store.SavingDisabledReason);
        Assert.Contains("Access to the path is denied", store.SavingDisabledReason);
        // A permission does not change in a moment: no retries.
        Assert.Equal(1, denied.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal)));
        Assert.True(File.Exists(path));
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void A_damaged_file_gets_its_progress_back_from_the_backup_of_the_last_save()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("HighScore_1_1", 400);
        Assert.True(store.Save());
        // The second save turns the file holding 400 into the backup, which is why the recovery
        // below gives 400 and not 800.
        store.SetInt("HighScore_1_1", 800);
        Assert.True(store.Save());
        Assert.True(File.Exists(store.BackupPath));
        // JSON cut off in the middle of a number, as an interrupted write could leave it.
        File.WriteAllText(path, "{\"ints\":{\"HighScore_1_1\":8");

        var reopened = new FilePreferenceStore(path);

        Assert.Equal(store.BackupPath, reopened.RecoveredFrom);
        Assert.True(reopened.TryGetInt("HighScore_1_1", out var best) && best == 400);
        Assert.NotNull(reopened.SetAsidePath);
        Assert.Equal(1, Log.Memory.CountContaining("is damaged"));
        Assert.Equal(1, Log.Memory.CountContaining("recovered the preferences from"));
        // The recovered values are written back on the next save.
        reopened.SetInt("RunCount", 1);
        // Only RunCount was set since the recovery, yet the 400 must reach the main file as well.
        Assert.True(reopened.Save());
        Assert.True(new FilePreferenceStore(path).TryGetInt("HighScore_1_1", out best) && best == 400);
    }

    [Fact]
    public void An_aside_copy_that_parses_brings_the_progress_back_when_there_is_no_backup()
    {
        // An older build moved a file aside that only failed to read at the time.
        File.WriteAllText(path + ".corrupt-20260101-000000", """{"ints":{"HighScore_2_3":1234}}""");
        File.WriteAllText(path, "\u0000garbage");

        var store = new FilePreferenceStore(path);

        Assert.Equal(path + ".corrupt-20260101-000000", store.RecoveredFrom);
        Assert.True(store.TryGetInt("HighScore_2_3", out var best) && best == 1234);
        // The unreadable file is kept byte for byte under a new name, even though the progress
        // came from another copy.
        Assert.Equal("\u0000garbage", File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void A_failed_flush_keeps_the_old_file_and_logs_one_error_for_a_run_of_failures()
    {
        var files = new FaultyPreferenceFiles();
        var store = new FilePreferenceStore(path, files);
        store.SetInt("HighScore_1_1", 500);
        Assert.True(store.Save());
        var good = File.ReadAllBytes(path);

        // The fault hits while the temporary file is written, before the rename, so the real file
        // must keep its old bytes and the temporary one must be gone.
        files.WriteFault = new IOException("fsync failed: Input/output error");
        // Five failures with the values 600 to 604 give a single error. The first save that works
        // reports the count of 5 and stores the last value, 604.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("HighScore_1_1", 600 + i);
            Assert.False(store.Save());
        }

        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.False(File.Exists(store.TemporaryPath));
        // Only the first, good save ever renamed.
        Assert.Single(files.Calls, c => c.StartsWith("rename", StringComparison.Ordinal));
        Assert.Equal(1, Log.ErrorCount);

        files.WriteFault = null;
        Assert.True(store.Save());
        Assert.Equal(1, Log.Memory.CountContaining("again after 5 failed saves"));
        Assert.True(new FilePreferenceStore(path).TryGetInt("HighScore_1_1", out var best) && best == 604);
    }

    [Fact]
    public void The_folder_is_flushed_after_the_rename_and_a_failure_there_is_said_once()
    {
        var files = new FaultyPreferenceFiles();
        var store = new FilePreferenceStore(path, files);
        store.SetInt("RunCount", 1);
        Assert.True(store.Save());

        // Reads are dropped because only the order of the writing steps matters: the full content
        // goes to the temporary file, the rename puts it in place, and the folder flush makes the
        // rename itself durable.
        var writes = files.Calls.FindAll(c => !c.StartsWith("read", StringComparison.Ordinal));
        Assert.Equal(["write prefs.json.tmp", "rename prefs.json.tmp prefs.json", "flush folder downhill"], writes);

        // By the time this fault strikes the rename is done and the new content is in place, so
        // Save still returns true. Three such saves log one warning between them.
        files.FolderFlushFault = new IOException("fsync of the folder failed: Input/output error");
        for (var i = 2; i < 5; i++)
        {
            store.SetInt("RunCount", i);
            Assert.True(store.Save());
        }
        Assert.Equal(1, Log.WarningCount);
        Assert.True(new FilePreferenceStore(path).TryGetInt("RunCount", out var runs) && runs == 4);
    }

    [Fact]
    public void A_file_of_a_newer_version_is_kept_beside_before_the_first_save_rewrites_it()
    {
        // Both the version number and the "cloud" section go beyond what this store handles, so
        // the test can follow what happens to data it does not know.
        const string newer = """{"version":2,"ints":{"RunCount":4},"cloud":{"slot":"b"}}""";
        File.WriteAllText(path, newer);

        var store = new FilePreferenceStore(path);
        store.SetInt("RunCount", 5);
        Assert.True(store.Save());
        store.SetInt("RunCount", 6);
        Assert.True(store.Save());

        // Two saves but one copy: only the first replaces the newer file, and the copy must equal
        // it exactly.
        var copies = Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.v2-*");
        Assert.Equal(newer, File.ReadAllText(Assert.Single(copies)));
        Assert.Equal(1, Log.Memory.CountContaining("kept the version 2 file as '" + copies[0] + "'"));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The unknown section also survives in the rewritten file, not just in the copy beside it.
        Assert.Equal("b", doc.RootElement.GetProperty("cloud").GetProperty("slot").GetString());
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target()
    {
        var real = folder.File("synced", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"ints":{"RunCount":1}}""");
        File.CreateSymbolicLink(path, real);

        var store = new FilePreferenceStore(path);
        store.SetInt("RunCount", 2);
        Assert.True(store.Save());

        // A rename onto the link's own path would replace the link with a plain file. It is still
        // a link because the store resolves it first and writes at TargetPath.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Equal(real, store.TargetPath);
        Assert.True(new FilePreferenceStore(real).TryGetInt("RunCount", out var runs) && runs == 2);
    }

    [Fact]
    public async Task A_fifo_at_the_path_is_refused_without_blocking_and_never_written()
    {
        // The test needs the mkfifo command and passes without checking anything on other systems.
        if (!OperatingSystem.IsLinux()) return;
        using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
        // File.Exists is true for a FIFO too, so the store cannot rely on it to recognise a file
        // it may open.
        Assert.True(File.Exists(path));

        // Opening a FIFO for reading waits for a writer that never comes: a hang fails the test instead.
        var store = await Task.Run(() => new FilePreferenceStore(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains("not a regular file", store.SavingDisabledReason);
        store.SetInt("RunCount", 1);
        Assert.False(store.Save());
        Assert.Equal(1, Log.Memory.CountContaining("not a regular file"));
        Assert.Null(store.SetAsidePath);
    }
}
