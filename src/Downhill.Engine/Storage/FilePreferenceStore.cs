using System.Globalization;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file, by default <c>$XDG_CONFIG_HOME/downhill/prefs.json</c>
/// (else <c>~/.config/downhill/prefs.json</c>); the layout is in <see cref="PreferenceFileContent"/>.
/// The file is read once when the store is made and written whole on every <see cref="Save"/>.
/// <list type="bullet">
/// <item>Each save goes to a temporary file in the same folder, is flushed to the disk, renamed over the
/// old file and the folder flushed, so a crash or power loss leaves either the old or the new file. A
/// failed flush keeps the old file. The file replaced becomes <c>prefs.json.bak</c>.</item>
/// <item>A symbolic link at the path is written through: its target gets the new content.</item>
/// <item>A file that reads but does not parse is moved aside as <c>prefs.json.corrupt-&lt;timestamp&gt;</c>, and the
/// newest backup or earlier aside copy that does parse brings the progress back. A file that cannot be read
/// (an I/O error that persists, no permission) or anything but a regular file (a FIFO would block the game) is
/// left alone: the game plays from defaults without saving and the log says why.</item>
/// <item>Sections and entries this version cannot use are written back as they were.</item>
/// <item>When another copy of the game saved the file since this one read it, a save merges the two by the
/// keys' <see cref="PreferenceMergeRule"/>s, under a lock file that keeps two saves from interleaving.</item>
/// <item>With <see cref="SaveInBackground"/> the disk work of a save (the flushes take milliseconds, far more
/// on a busy disk) runs on a worker thread of the store, so a save in the middle of a run costs its frame
/// nothing; the values stay readable and writable meanwhile, and <see cref="Flush"/> waits for it.</item>
/// </list>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    private const int ReadAttempts = 3;
    private const int LockAttempts = 40;

    private readonly PreferenceFileSystem files;
    private readonly PreferenceTable values = new();
    // What the file held when this copy last read or wrote it: the base of a merge with another copy's save.
    private readonly PreferenceTable baseline = new();
    // The values a save is writing (taken under the gate, so the game may change its own meanwhile).
    private readonly PreferenceTable written = new();
    // Guards values, content and the change count between the game's thread and the background saver.
    private readonly object gate = new();
    // Guards the background saver's request and busy flags.
    private readonly object requests = new();
    private Thread? saver;
    private bool saveRequested;
    private bool saving;
    private bool lastSaveFailed;
    private long changes;
    private readonly PreferenceFileContent content = new();
    private readonly List<(string prefix, PreferenceMergeRule rule)> mergeRules = new();
    private readonly NativePath target;
    private readonly NativePath temporary;
    private readonly NativePath backup;
    private readonly NativePath lockFile;
    private readonly NativePath? folder;
    private PreferenceFileContent? otherCopy;
    private FileIdentity? lastSeen;
    // The game saves after every write; a save that would write the same content again is skipped,
    // so a burst of unchanged writes costs no disk flushes.
    private bool dirty = true;
    private bool folderReady;
    private bool mergeAnnounced;
    private bool oldFileKept;
    private bool folderFlushWarned;
    private int failedSaves;
    private string? lastFailure;

    /// <summary>Opens the store at <paramref name="path"/> (the default path when null) and loads what it holds.</summary>
    public FilePreferenceStore(string? path = null)
        : this(path, new PreferenceFileSystem())
    {
    }

    internal FilePreferenceStore(string? path, PreferenceFileSystem files)
    {
        this.files = files;
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        TargetPath = FollowLinks(FilePath);
        target = new NativePath(TargetPath);
        temporary = new NativePath(TargetPath + ".tmp");
        backup = new NativePath(TargetPath + ".bak");
        lockFile = new NativePath(TargetPath + ".lock");
        var dir = Path.GetDirectoryName(TargetPath);
        folder = string.IsNullOrEmpty(dir) ? null : new NativePath(dir);
        Load();
    }

    /// <summary>The path the store was opened with.</summary>
    public string FilePath { get; }

    /// <summary>The file actually written: <see cref="FilePath"/>, or the file its symbolic links end at.</summary>
    public string TargetPath { get; }

    /// <summary>Where a damaged file was moved when the store opened; null when nothing was set aside.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The backup or aside copy the values came back from after the file was found damaged; null otherwise.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Why this store does not save (the file could not be read, or is not a file); null while it saves.</summary>
    public string? SavingDisabledReason { get; private set; }

    /// <summary>Test seam: runs after the temporary file is written and flushed, just before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string TemporaryPath => temporary.Text;

    /// <summary>The file as it was before the last save replaced it.</summary>
    public string BackupPath => backup.Text;

    public IEnumerable<string> Keys
    {
        get
        {
            lock (gate) return [.. values.Keys];
        }
    }

    /// <summary>
    /// Saves are queued to a worker thread of the store instead of running on the caller's: <see cref="Save"/>
    /// returns at once (false when the last finished save failed, or saving is off). A save queued while one
    /// runs is done after it, with the values as they are then. The host turns this on for play.
    /// </summary>
    public bool SaveInBackground
    {
        get => saver is not null;
        set
        {
            if (!value || saver is not null) return;
            saver = new Thread(SaveLoop) { IsBackground = true, Name = "preferences saver" };
            saver.Start();
        }
    }

    /// <summary>The file the game uses unless told otherwise.</summary>
    public static string DefaultPath() =>
        DefaultPathFor(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The configuration folder of the XDG convention: a relative or empty XDG_CONFIG_HOME is ignored,
    /// as the convention asks, so a stray setting cannot scatter files in the working folder.
    /// </summary>
    internal static string DefaultPathFor(string? xdgConfigHome, string home) =>
        XdgFolder.GameFile(xdgConfigHome, home, FileName, ".config");

    public bool HasKey(string key)
    {
        lock (gate) return values.HasKey(key);
    }

    public bool TryGetInt(string key, out int value)
    {
        lock (gate) return values.TryGetInt(key, out value);
    }

    public bool TryGetFloat(string key, out float value)
    {
        lock (gate) return values.TryGetFloat(key, out value);
    }

    public bool TryGetString(string key, out string value)
    {
        lock (gate) return values.TryGetString(key, out value);
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            content.Forget(key);
            if (!values.Remove(key)) return;
            dirty = true;
            changes++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            content.ForgetAllEntries();
            if (!values.Clear()) return;
            dirty = true;
            changes++;
        }
    }

    public void SetMergeRule(string keyPrefix, PreferenceMergeRule rule)
    {
        lock (gate)
        {
            for (var i = 0; i < mergeRules.Count; i++)
            {
                if (mergeRules[i].prefix != keyPrefix) continue;
                mergeRules[i] = (keyPrefix, rule);
                return;
            }
            mergeRules.Add((keyPrefix, rule));
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        lock (gate)
        {
            if (!values.Set(key, value)) return;
            dirty = true;
            changes++;
            content.Forget(key);
        }
    }

    /// <summary>
    /// Writes every entry atomically. On failure the values stay in memory, an error is logged (once for a run
    /// of failures with the same cause) and false returned; false too, silently, when saving is off. With
    /// <see cref="SaveInBackground"/> the save is queued and this returns at once.
    /// </summary>
    public bool Save()
    {
        if (SavingDisabledReason is not null) return false;
        if (saver is null) return SaveNow();
        lock (requests)
        {
            saveRequested = true;
            Monitor.PulseAll(requests);
            return !lastSaveFailed;
        }
    }

    /// <summary>Waits until no background save is queued or running; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (requests)
        {
            while (saveRequested || saving)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(requests, left);
            }
            return true;
        }
    }

    private void SaveLoop()
    {
        while (true)
        {
            lock (requests)
            {
                while (!saveRequested) Monitor.Wait(requests);
                saveRequested = false;
                saving = true;
            }
            var saved = false;
            try
            {
                saved = SaveNow();
            }
            finally
            {
                lock (requests)
                {
                    saving = false;
                    lastSaveFailed = !saved;
                    Monitor.PulseAll(requests);
                }
            }
        }
    }

    private bool SaveNow()
    {
        var held = -1;
        try
        {
            var state = files.Probe(target, out var onDisk);
            lock (gate)
            {
                if (!dirty && state == PreferenceFileState.Regular) return true;
            }
            if (state == PreferenceFileState.NotAFile) throw new IOException("it is not a regular file any more");
            if (!folderReady && folder is not null)
            {
                Directory.CreateDirectory(folder.Text);
                folderReady = true;
            }
            held = TakeLock();
            // The lock may have waited for another copy's save: look again.
            state = files.Probe(target, out onDisk);
            if (state == PreferenceFileState.Regular && lastSeen != onDisk) MergeWithOtherCopy(files.Read(TargetPath));
            if (state == PreferenceFileState.Regular)
            {
                // Rare (once, for a file of a newer version): done under the gate as a whole.
                lock (gate)
                {
                    if (content.Version > PreferenceFileContent.FormatVersion || content.Dropped.Count > 0) KeepOldFile();
                }
            }

            ReadOnlySpan<byte> bytes;
            long savedChanges;
            lock (gate)
            {
                bytes = content.Serialize(values);
                written.CopyFrom(values);
                savedChanges = changes;
            }
            files.WriteDurably(temporary, bytes);
            if (state == PreferenceFileState.Regular) files.TryKeepCopy(target, backup);
            BeforeReplace?.Invoke(temporary.Text);
            files.Replace(temporary, target);
            FlushFolder();
            files.Probe(target, out onDisk);
            lastSeen = onDisk;
            lock (gate)
            {
                baseline.CopyFrom(written);
                // A value changed while the file was written waits for the next save.
                if (changes == savedChanges) dirty = false;
            }
            if (failedSaves > 0)
            {
                Log.Info($"PlayerPrefs: saved to '{FilePath}' again after {failedSaves} failed saves");
                failedSaves = 0;
                lastFailure = null;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Whatever went wrong (a full disk, a read-only folder, a failed flush), play goes on with the values in memory.
            failedSaves++;
            if (failedSaves == 1 || e.Message != lastFailure)
            {
                Log.Error($"PlayerPrefs: couldn't save preferences to '{FilePath}': {e.Message}");
            }
            lastFailure = e.Message;
            // The folder may have gone away; make it again next time.
            folderReady = false;
            TryDeleteTemporary();
            return false;
        }
        finally
        {
            if (held >= 0) files.Unlock(held);
        }
    }

    private int TakeLock()
    {
        for (var attempt = 0; ; attempt++)
        {
            var handle = files.TryLock(lockFile);
            if (handle >= 0) return handle;
            if (attempt == LockAttempts) throw new IOException("another copy of the game kept the preferences locked");
            files.Sleep(5);
        }
    }

    private void FlushFolder()
    {
        if (folder is null) return;
        try
        {
            files.FlushFolder(folder);
        }
        catch (IOException e)
        {
            // The new file is in place; only its survival of a power loss is in doubt. Said once.
            if (folderFlushWarned) return;
            folderFlushWarned = true;
            Log.Warning($"PlayerPrefs: couldn't flush the folder of '{FilePath}' after saving: {e.Message}");
        }
    }

    private void Load()
    {
        PreferenceFileState state;
        FileIdentity identity;
        try
        {
            state = files.Probe(target, out identity);
        }
        catch (IOException e)
        {
            DisableSaving($"couldn't look at '{FilePath}' ({e.Message})");
            return;
        }
        if (state == PreferenceFileState.Missing) return;
        if (state == PreferenceFileState.NotAFile)
        {
            DisableSaving($"'{FilePath}' is not a regular file");
            return;
        }
        if (!TryReadWithRetries(TargetPath, out var bytes, out var readProblem))
        {
            DisableSaving($"couldn't read '{FilePath}' ({readProblem})");
            return;
        }
        if (content.TryParse(bytes, out var problem))
        {
            values.CopyFrom(content.Values);
            baseline.CopyFrom(values);
            lastSeen = identity;
            dirty = false;
            ReportKept(FilePath);
            return;
        }
        var aside = SetAside();
        var recovered = Recover();
        Log.Warning($"PlayerPrefs: '{FilePath}' is damaged ({problem}); {aside}; {recovered}");
    }

    private bool TryReadWithRetries(string path, out byte[] bytes, out string problem)
    {
        problem = "";
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                bytes = files.Read(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                // A permission will not change in a moment; a flaky disk might.
                if (e is UnauthorizedAccessException || attempt == ReadAttempts)
                {
                    bytes = [];
                    return false;
                }
                files.Sleep(50 * attempt);
            }
        }
    }

    private void DisableSaving(string reason)
    {
        SavingDisabledReason = reason;
        Log.Warning($"PlayerPrefs: {reason}; playing from defaults without saving, so the stored progress stays as it is");
    }

    /// <summary>Moves the damaged file out of the way, keeping it whole; says what happened, for the log line.</summary>
    private string SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{TargetPath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{TargetPath}.corrupt-{stamp}-{n}";
        try
        {
            files.Move(TargetPath, aside);
            SetAsidePath = aside;
            return $"moved it to '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"couldn't move it aside ({e.Message})";
        }
    }

    /// <summary>Takes the values from the newest copy that parses: the backup of the last save, or an earlier aside copy.</summary>
    private string Recover()
    {
        var candidates = new List<string>();
        var dir = Path.GetDirectoryName(TargetPath) ?? "";
        var name = Path.GetFileName(TargetPath);
        try
        {
            foreach (var file in files.FilesStartingWith(dir, name + "."))
            {
                if (file == SetAsidePath) continue;
                if (file == backup.Text || file.StartsWith(TargetPath + ".corrupt-", StringComparison.Ordinal)) candidates.Add(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayerPrefs: couldn't look for a backup of '{FilePath}': {e.Message}");
        }
        foreach (var candidate in candidates)
        {
            if (!TryReadWithRetries(candidate, out var bytes, out _) || !content.TryParse(bytes, out _)) continue;
            values.CopyFrom(content.Values);
            RecoveredFrom = candidate;
            ReportKept(candidate);
            return $"recovered the preferences from '{candidate}'";
        }
        content.TryParse("{}"u8, out _);
        return "no readable backup, starting from defaults";
    }

    private void ReportKept(string path)
    {
        if (content.Version > PreferenceFileContent.FormatVersion)
        {
            Log.Warning($"PlayerPrefs: '{path}' was written by a newer version of the game (file version {content.Version}); a copy is kept before the first save");
        }
        if (content.Dropped.Count > 0)
        {
            Log.Warning($"PlayerPrefs: '{path}' holds what this version cannot keep ({string.Join(", ", content.Dropped)}); a copy is kept before the first save");
        }
        if (content.KeptEntryCount + content.KeptSectionCount > 0)
        {
            Log.Warning($"PlayerPrefs: '{path}' holds data this version does not use ({content.DescribeKept()}); it is saved back unchanged");
        }
    }

    /// <summary>
    /// A file of a newer version may mean more than this version can keep, and a part it cannot write back is
    /// lost by a save: the first save leaves a copy of the old file beside, and says what it holds.
    /// </summary>
    private void KeepOldFile()
    {
        if (oldFileKept) return;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var copy = new NativePath($"{TargetPath}.v{content.Version}-{stamp}");
        if (!files.TryKeepCopy(target, copy)) File.Copy(TargetPath, copy.Text, overwrite: true);
        oldFileKept = true;
        var dropped = content.Dropped.Count == 0 ? "" : $"; dropped from the new file: {string.Join(", ", content.Dropped)}";
        Log.Warning($"PlayerPrefs: kept the version {content.Version} file as '{copy.Text}' before saving it as version {PreferenceFileContent.FormatVersion}{dropped}");
    }

    /// <summary>Another copy of the game saved since this one read or wrote the file: combine its values with this one's changes.</summary>
    private void MergeWithOtherCopy(byte[] bytes)
    {
        lock (gate) Merge(bytes);
    }

    private void Merge(byte[] bytes)
    {
        otherCopy ??= new PreferenceFileContent();
        if (!otherCopy.TryParse(bytes, out var problem))
        {
            // Damaged by whoever wrote it last: kept for a look, and this copy's values take its place.
            Log.Warning($"PlayerPrefs: '{FilePath}' was damaged by another writer ({problem}); {SetAside()}");
            return;
        }
        var theirs = otherCopy.Values;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in values) keys.Add(key);
        foreach (var (key, _) in baseline) keys.Add(key);
        foreach (var (key, _) in theirs) keys.Add(key);
        foreach (var key in keys)
        {
            var hasMine = values.TryGetValue(key, out var mine);
            var hasBase = baseline.TryGetValue(key, out var old);
            var hasTheirs = theirs.TryGetValue(key, out var other);
            var changedHere = hasMine != hasBase || (hasMine && !mine.SameAs(old));
            if (!changedHere)
            {
                if (hasTheirs) values.Set(key, other);
                else values.Remove(key);
                continue;
            }
            // Removed here, or only here: this copy's word stands.
            if (!hasMine || !hasTheirs) continue;
            var rule = RuleFor(key);
            if (rule == PreferenceMergeRule.FirstStored)
            {
                values.Set(key, other);
                continue;
            }
            if (mine.Kind != PreferenceKind.Int || other.Kind != PreferenceKind.Int) continue;
            switch (rule)
            {
                case PreferenceMergeRule.Largest:
                    values.Set(key, PreferenceValue.Of(Math.Max(mine.Int, other.Int)));
                    break;
                case PreferenceMergeRule.Counter:
                    var before = hasBase && old.Kind == PreferenceKind.Int ? old.Int : 0;
                    var sum = (long)other.Int + mine.Int - before;
                    values.Set(key, PreferenceValue.Of((int)Math.Clamp(sum, int.MinValue, int.MaxValue)));
                    break;
            }
        }
        content.KeepUnknownFrom(otherCopy);
        if (mergeAnnounced) return;
        mergeAnnounced = true;
        Log.Warning($"PlayerPrefs: another copy of the game saved '{FilePath}' meanwhile; merged its progress with this one's");
    }

    private PreferenceMergeRule RuleFor(string key)
    {
        for (var i = 0; i < mergeRules.Count; i++)
        {
            if (key.StartsWith(mergeRules[i].prefix, StringComparison.Ordinal)) return mergeRules[i].rule;
        }
        return PreferenceMergeRule.Latest;
    }

    private static string FollowLinks(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the save will fail on it and say so.
            return path;
        }
    }

    private void TryDeleteTemporary()
    {
        try
        {
            files.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }
}
