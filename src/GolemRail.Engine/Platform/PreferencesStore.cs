using System.Text;

namespace GolemRail.Engine.Platform;

/// <summary>
/// The engine's durable "player prefs": integer, float and string values by key, kept in one
/// human-readable JSON file (for example <c>&lt;data&gt;/prefs.json</c>) with a format version and a
/// SHA-256 checksum of its entries.
/// </summary>
/// <remarks>
/// <para><b>Threading.</b> Main thread only. The store takes no locks; calls from several threads
/// at once corrupt its in-memory state (never its files). One store per file per process, and one
/// process per file.</para>
/// <para><b>Durability.</b> Every <c>Set…</c>, <see cref="DeleteKey"/> and <see cref="DeleteAll"/>
/// that changes something is write-through: it returns only once the new generation is on disk.
/// A save (1) writes the whole store to <c>prefs.json.tmp</c> and flushes it to the device
/// (<see cref="FileStream.Flush(bool)"/> with <c>true</c>); (2) copies the current <c>prefs.json</c>
/// to <c>prefs.json.bak</c> and flushes the copy; (3) renames the temp file over <c>prefs.json</c>,
/// one atomic replacement; (4) flushes the folder so that the rename is durable (Linux/macOS).
/// <c>prefs.json</c> itself is therefore never missing once it has been written: a crash or kill at
/// any point leaves it holding the old generation or the new one, and loses at most the save in
/// progress. Loading prefers the main file, falls back to the backup (with a warning) and ignores
/// and deletes a leftover temp file. A setter that changes nothing (same kind, same value, floats
/// compared by bits) does not write.</para>
/// <para><b>Failures.</b> A save that fails (disk full, permissions, a folder in the way) throws
/// <see cref="IOException"/> naming the file and leaves the store unchanged, so memory always
/// matches the last generation on disk. A store opened with <see cref="KeepUnsavedChanges"/> (the
/// game's) instead keeps the change in memory, reports the failure once through the <c>warn</c>
/// callback naming the folder, and writes everything again at the next change: a player never
/// loses a session's progress to a folder that cannot be written. A folder in place of one of the
/// store's files is found when the store opens (<see cref="Obstruction"/>). Loading never throws for
/// bad content: a damaged main file is restored from the backup, and if neither is readable the
/// damaged files are renamed aside (<c>prefs.json.corrupt-&lt;UTC timestamp&gt;</c>) and the store
/// starts empty; each of these is reported once through the <c>warn</c> callback, naming the files
/// and the problem. A data folder that cannot be created throws <see cref="IOException"/>.</para>
/// <para><b>Values.</b> Floats round-trip bit for bit, including −0, subnormals and ±infinity; NaN is
/// stored as the canonical <see cref="float.NaN"/> (payload bits are not kept). Keys and strings are
/// any valid UTF-16 text (a lone surrogate is rejected with <see cref="ArgumentException"/>) and are
/// compared ordinally. A key holds one kind at a time: setting another kind replaces it, and reading
/// it as the wrong kind returns the default.</para>
/// <para><b>Permissions.</b> On Unix the files are created with mode 0600 (existing ones are
/// tightened to it on load) and a folder the store creates gets mode 0700.</para>
/// <para><b>Parts.</b> This type holds the keys and the recovery policy; the file format is
/// <see cref="PreferencesCodec"/>, and the durable writing and rotation of the files is
/// <see cref="PreferenceFiles"/>.</para>
/// </remarks>
public sealed class PreferencesStore : IPreferenceStore
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int FormatVersion = PreferencesCodec.FormatVersion;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<PreferenceEntry> _entries = new(); // sorted by key, ordinal
    private readonly IReadOnlyList<PreferenceEntry> _view;
    private readonly Action<string>? _warn;
    private readonly string _directory;
    private readonly PreferencesCodec _codec = new();
    private readonly PreferenceFiles _files;
    private long _generation;
    private bool _mainIsDamaged; // a damaged main file could not be moved aside: never copy it into the backup
    private bool _saveFailureReported; // since the last save that succeeded

    /// <summary>The file name of the store in a data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, creating its folder if needed, and loads
    /// it (see the class remarks for recovery). Does not write the file until the first change.
    /// </summary>
    /// <param name="filePath">The main file, e.g. <c>&lt;data&gt;/prefs.json</c>.</param>
    /// <param name="warn">Receives one message per recovery or problem found while loading.</param>
    /// <param name="keepUnsavedChanges">Keep a change whose save failed in memory and report it through
    /// <paramref name="warn"/> instead of throwing (see <see cref="KeepUnsavedChanges"/>).</param>
    /// <exception cref="IOException">The data folder does not exist and cannot be created.</exception>
    public PreferencesStore(string filePath, Action<string>? warn = null, bool keepUnsavedChanges = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        _files = new PreferenceFiles(Path.GetFullPath(filePath));
        _directory = _files.Folder;
        _warn = warn;
        KeepUnsavedChanges = keepUnsavedChanges;
        _view = _entries.AsReadOnly();

        CreateFolder(_directory);
        Load();
    }

    /// <summary>
    /// Creates <paramref name="directory"/> (mode 0700 on Unix) when it is missing.
    /// </summary>
    /// <exception cref="IOException">It cannot be created: a file in its place, no permission, a read-only disk.</exception>
    public static void CreateFolder(string directory) => PreferenceFiles.CreateFolder(directory);

    /// <summary>
    /// True when a change whose save fails stays in memory (reported once through the <c>warn</c>
    /// callback, saved again with the next change) instead of throwing and being undone.
    /// </summary>
    public bool KeepUnsavedChanges { get; }

    /// <summary>True while memory holds changes that the last save could not write.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>
    /// Why no save can succeed, found when the store opened (a folder in place of the main file, its
    /// backup or its temp file), or null.
    /// </summary>
    public string? Obstruction { get; private set; }

    /// <summary>The main file (full path).</summary>
    public string FilePath => _files.FilePath;

    /// <summary>The previous generation, kept beside the main file (<c>FilePath + ".bak"</c>).</summary>
    public string BackupPath => _files.BackupPath;

    /// <summary>Where a save is written before it is renamed into place (<c>FilePath + ".tmp"</c>).</summary>
    internal string TempPath => _files.TempPath;

    /// <summary>How many saves the loaded file has seen (0 for a new store); grows by one per save.</summary>
    public long Generation => _generation;

    /// <summary>All keys, sorted ordinally by key. A live view: do not change the store while iterating.</summary>
    public IReadOnlyList<PreferenceEntry> Entries => _view;

    /// <summary>Test seam: called at each step of a save, to observe the files at that instant.</summary>
    internal Action<SaveStep>? SaveStepHook
    {
        get => _files.StepHook;
        set => _files.StepHook = value;
    }

    /// <summary>Test seam: false saves through .NET's file API even on Linux (see <see cref="NativeFiles"/>).</summary>
    internal bool UseNativeFileCalls
    {
        get => _files.UseNativeCalls;
        set => _files.UseNativeCalls = value;
    }

    /// <summary>True if the key exists, whatever its kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Find(key) >= 0;
    }

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> if missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = Find(key);
        return i >= 0 && _entries[i].Kind == PreferenceKind.Int ? _entries[i].IntValue : defaultValue;
    }

    /// <summary>The float at <paramref name="key"/>, or <paramref name="defaultValue"/> if missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = Find(key);
        return i >= 0 && _entries[i].Kind == PreferenceKind.Float ? _entries[i].FloatValue : defaultValue;
    }

    /// <summary>The string at <paramref name="key"/>, or <paramref name="defaultValue"/> if missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = Find(key);
        return i >= 0 && _entries[i].Kind == PreferenceKind.String ? _entries[i].StringValue! : defaultValue;
    }

    /// <summary>Sets an integer and saves durably before returning (see the class remarks).</summary>
    /// <exception cref="IOException">The save failed; the store is unchanged.</exception>
    public void SetInt(string key, int value)
    {
        ValidateText(key, nameof(key));
        Put(PreferenceEntry.OfInt(key, value));
    }

    /// <summary>Sets a float and saves durably before returning. NaN is stored as <see cref="float.NaN"/>.</summary>
    /// <exception cref="IOException">The save failed; the store is unchanged.</exception>
    public void SetFloat(string key, float value)
    {
        ValidateText(key, nameof(key));
        Put(PreferenceEntry.OfFloat(key, float.IsNaN(value) ? float.NaN : value));
    }

    /// <summary>Sets a string and saves durably before returning.</summary>
    /// <exception cref="IOException">The save failed; the store is unchanged.</exception>
    public void SetString(string key, string value)
    {
        ValidateText(key, nameof(key));
        ValidateText(value, nameof(value));
        Put(PreferenceEntry.OfString(key, value));
    }

    /// <summary>Removes a key (any kind) and saves durably before returning; nothing happens if it is missing.</summary>
    /// <exception cref="IOException">The save failed; the store is unchanged.</exception>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = Find(key);
        if (i < 0)
        {
            return;
        }

        PreferenceEntry old = _entries[i];
        _entries.RemoveAt(i);
        try
        {
            Save();
        }
        catch (IOException ex) when (KeepFailedChange(ex))
        {
        }
        catch
        {
            _entries.Insert(i, old);
            throw;
        }
    }

    /// <summary>Removes every key and saves durably before returning (the previous generation stays as the backup).</summary>
    /// <exception cref="IOException">The save failed; the store is unchanged.</exception>
    public void DeleteAll()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        PreferenceEntry[] old = _entries.ToArray();
        _entries.Clear();
        try
        {
            Save();
        }
        catch (IOException ex) when (KeepFailedChange(ex))
        {
        }
        catch
        {
            _entries.AddRange(old);
            throw;
        }
    }

    private void Put(PreferenceEntry entry)
    {
        int i = Find(entry.Key);
        if (i >= 0)
        {
            PreferenceEntry old = _entries[i];
            if (old.SameAs(entry))
            {
                return;
            }

            _entries[i] = entry;
            try
            {
                Save();
            }
            catch (IOException ex) when (KeepFailedChange(ex))
            {
            }
            catch
            {
                _entries[i] = old;
                throw;
            }
        }
        else
        {
            i = ~i;
            _entries.Insert(i, entry);
            try
            {
                Save();
            }
            catch (IOException ex) when (KeepFailedChange(ex))
            {
            }
            catch
            {
                _entries.RemoveAt(i);
                throw;
            }
        }
    }

    /// <summary>In the keep mode, marks memory as ahead of the disk and reports the first failure since the last good save.</summary>
    private bool KeepFailedChange(IOException ex)
    {
        if (!KeepUnsavedChanges)
        {
            return false;
        }

        HasUnsavedChanges = true;
        if (!_saveFailureReported)
        {
            _saveFailureReported = true;
            string why = Obstruction ?? ex.InnerException?.Message ?? ex.Message;
            Warn($"Could not save the preferences in the folder '{_directory}' ({why}); the progress is kept for this session and saved again at the next change.");
        }

        return true;
    }

    private int Find(string key)
    {
        int lo = 0;
        int hi = _entries.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = string.CompareOrdinal(_entries[mid].Key, key);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    private static void ValidateText(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        try
        {
            _ = StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException("The text is not valid UTF-16 (it holds a lone surrogate) and cannot be stored.", paramName);
        }
    }

    // ---------------------------------------------------------------- saving

    private void Save()
    {
        long generation = _generation + 1;
        ReadOnlySpan<byte> bytes = _codec.Encode(generation, _entries);
        try
        {
            _files.Replace(bytes, keepCurrentAsBackup: !_mainIsDamaged);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PreferenceFiles.TryDelete(TempPath);
            Obstruction = _files.FolderInTheWay();
            throw new IOException($"Could not save the preferences to '{FilePath}': {Obstruction ?? ex.Message}", ex);
        }

        DirectorySync.Flush(_directory);
        _generation = generation;
        _mainIsDamaged = false;
        HasUnsavedChanges = false;
        _saveFailureReported = false;
        Obstruction = null;
        _files.StepHook?.Invoke(SaveStep.Committed);
    }

    // ---------------------------------------------------------------- loading

    private enum ReadOutcome
    {
        Missing,
        Valid,
        Damaged,
    }

    private void Load()
    {
        Obstruction = _files.FolderInTheWay();
        if (Obstruction is not null && KeepUnsavedChanges)
        {
            _saveFailureReported = true;
            Warn($"Could not save the preferences in the folder '{_directory}' ({Obstruction}); the progress is kept for this session and saved again at the next change.");
        }

        PreferenceFiles.TryDelete(TempPath); // an interrupted save; the main file or the backup is complete
        PreferenceFiles.TightenMode(FilePath);
        PreferenceFiles.TightenMode(BackupPath);

        var loaded = new List<PreferenceEntry>();
        ReadOutcome main = TryRead(FilePath, loaded, out long mainGeneration, out string? mainProblem);
        if (main == ReadOutcome.Valid)
        {
            Adopt(loaded, mainGeneration);
            return;
        }

        loaded.Clear();
        ReadOutcome backup = TryRead(BackupPath, loaded, out long backupGeneration, out string? backupProblem);
        if (main == ReadOutcome.Missing)
        {
            switch (backup)
            {
                case ReadOutcome.Missing:
                    return; // a new store
                case ReadOutcome.Valid:
                    Adopt(loaded, backupGeneration);
                    Warn($"Preferences file '{FilePath}' is missing (a save was interrupted); restored generation {backupGeneration} ({loaded.Count} keys) from the backup '{BackupPath}'.");
                    return;
                default:
                    string? asideBackup = PreferenceFiles.MoveAside(BackupPath);
                    Warn($"Preferences file '{FilePath}' is missing and its backup '{BackupPath}' {backupProblem}; starting with empty preferences. {KeptAs(asideBackup, BackupPath)}");
                    return;
            }
        }

        // The main file is damaged. Move it aside first: it must never be rotated into the backup.
        string? asideMain = PreferenceFiles.MoveAside(FilePath);
        _mainIsDamaged = asideMain is null && File.Exists(FilePath);
        switch (backup)
        {
            case ReadOutcome.Valid:
                Adopt(loaded, backupGeneration);
                Warn($"Preferences file '{FilePath}' {mainProblem}; restored generation {backupGeneration} ({loaded.Count} keys) from the backup '{BackupPath}'. {KeptAs(asideMain, FilePath)}");
                return;
            case ReadOutcome.Missing:
                Warn($"Preferences file '{FilePath}' {mainProblem}, and there is no backup '{BackupPath}'; starting with empty preferences. {KeptAs(asideMain, FilePath)}");
                return;
            default:
                string? asideBackup = PreferenceFiles.MoveAside(BackupPath);
                Warn($"Preferences file '{FilePath}' {mainProblem}, and its backup '{BackupPath}' {backupProblem}; starting with empty preferences. {KeptAs(asideMain, FilePath)} {KeptAs(asideBackup, BackupPath)}");
                return;
        }
    }

    private void Adopt(List<PreferenceEntry> loaded, long generation)
    {
        _entries.Clear();
        _entries.AddRange(loaded);
        _generation = generation;
    }

    private static string KeptAs(string? aside, string original) =>
        aside is null
            ? $"The damaged file '{original}' could not be moved aside."
            : $"The damaged file was kept as '{aside}'.";

    private ReadOutcome TryRead(string path, List<PreferenceEntry> into, out long generation, out string? problem)
    {
        generation = 0;
        problem = null;
        byte[] bytes;
        if (Directory.Exists(path))
        {
            return ReadOutcome.Missing; // nothing stored there; reported as the obstruction
        }

        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({ex.Message})";
            return ReadOutcome.Damaged;
        }

        problem = _codec.Decode(bytes, into, out generation);
        if (problem is null)
        {
            return ReadOutcome.Valid;
        }

        into.Clear();
        return ReadOutcome.Damaged;
    }

    private void Warn(string message) => _warn?.Invoke(message);
}
