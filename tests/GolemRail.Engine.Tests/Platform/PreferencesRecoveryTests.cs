/*
 * Damages, removes or interrupts the files of a preferences store on disk and checks what the next
 * opening makes of them. Most tests call WriteTwoGenerations, which leaves a main file and a
 * backup with different values, then spoil one or both and open a second store on the same path.
 * The values read back tell which file was loaded, and the shared warning list tells how often and
 * in what words the recovery was reported. The last test uses the save hook instead, and opens a
 * copy of the folder at each step of a running save.
 */
using System.Text;
using GolemRail.Engine.Platform;

namespace GolemRail.Engine.Tests.Platform;

public sealed class PreferencesRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Shared by the stores that Open makes, so a count of one after a reopening also proves that
    /// the second opening stayed quiet. xUnit builds a new instance for each test, so neither
    /// warnings nor files carry over.
    /// </summary>
    private readonly List<string> _warnings = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    private string BackupPath => PrefsPath + ".bak";

    private PreferencesStore Open() => new(PrefsPath, _warnings.Add);

    /// <summary>Two generations: the backup holds a=1, name=one; the main file a=2, name=two.</summary>
    private (byte[] Main, byte[] Backup) WriteTwoGenerations()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("name", "one");
        // Read after the second save, so these bytes hold a=1 and name=one. Four saves later on,
        // the store's own backup would be just one save old (a=2, name=one); writing these bytes
        // over it makes both values differ between the two files.
        byte[] backup = File.ReadAllBytes(PrefsPath);
        store.SetInt("a", 2);
        store.SetString("name", "two");
        File.WriteAllBytes(BackupPath, backup);
        Assert.Empty(_warnings);
        return (File.ReadAllBytes(PrefsPath), backup);
    }

    /// <summary>
    /// Matches on the full file name, so asking for prefs.json does not also return what was set
    /// aside from prefs.json.bak.
    /// </summary>
    private string[] Aside(string path) =>
        Directory.GetFiles(_folder.Path, Path.GetFileName(path) + ".corrupt-*");

    /// <summary>
    /// The main file held a=2 and name=two, so reading 1 and "one" proves the backup was the
    /// source. Callers may index _warnings[0] afterwards because exactly one warning has been
    /// asserted here.
    /// </summary>
    private void AssertRecoveredFromBackup(PreferencesStore store)
    {
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("one", store.GetString("name"));
        string warning = Assert.Single(_warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(BackupPath, warning);
    }

    [Fact]
    public void ATruncatedMainFile_IsRecoveredFromTheBackupWithOneWarning()
    {
        var (main, _) = WriteTwoGenerations();
        File.WriteAllBytes(PrefsPath, main[..(main.Length / 2)]);

        var store = Open();

        AssertRecoveredFromBackup(store);
        Assert.Contains("truncated", _warnings[0]);
        string aside = Assert.Single(Aside(PrefsPath));
        Assert.Equal(main[..(main.Length / 2)], File.ReadAllBytes(aside)); // kept, not overwritten
        Assert.Contains(aside, _warnings[0]);

        // The next save builds on the recovered generation and keeps the good backup as backup.
        store.SetInt("a", 3);
        // Still one warning after this opening: the file saved on top of the recovered values
        // loads as a sound one.
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("a"));
        Assert.Equal("one", reopened.GetString("name"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void EveryTruncationOfTheMainFile_IsDetected()
    {
        var (main, backup) = WriteTwoGenerations();
        // Cutting off just this newline leaves the JSON text complete, so the loop ends one length
        // earlier; it starts at 0, the empty file.
        Assert.Equal((byte)'\n', main[^1]);
        for (int length = 0; length < main.Length - 1; length++) // all but the final newline
        {
            // Each round sets another damaged file aside. The folder, backup and warnings are
            // reset so that a round is judged on its own.
            foreach (string file in Aside(PrefsPath))
            {
                File.Delete(file);
            }

            File.WriteAllBytes(PrefsPath, main[..length]);
            File.WriteAllBytes(BackupPath, backup);
            _warnings.Clear();

            var store = Open();

            Assert.True(store.GetInt("a") == 1, $"a truncation to {length} of {main.Length} bytes was read as valid");
            Assert.Single(_warnings);
        }
    }

    [Fact]
    public void AGarbageMainFile_IsRecoveredFromTheBackup()
    {
        WriteTwoGenerations();
        var garbage = new byte[300];
        // The fixed seed yields the same 300 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(PrefsPath, garbage);

        AssertRecoveredFromBackup(Open());
        Assert.Single(Aside(PrefsPath));
    }

    [Fact]
    public void AnEmptyMainFile_IsRecoveredFromTheBackup()
    {
        WriteTwoGenerations();
        File.WriteAllBytes(PrefsPath, []);

        AssertRecoveredFromBackup(Open());
        Assert.Contains("empty", _warnings[0]);
    }

    [Fact]
    public void ValidJSONThatFailsItsChecksum_IsRecoveredFromTheBackup()
    {
        var (main, _) = WriteTwoGenerations();
        string json = Encoding.UTF8.GetString(main);
        string edited = json.Replace("\"value\": 2", "\"value\": 9");
        // Guards the test itself: if the layout of the file changed and the replacement matched
        // nothing, the file would be valid and the test would prove nothing about checksums.
        Assert.NotEqual(json, edited);
        File.WriteAllText(PrefsPath, edited);

        AssertRecoveredFromBackup(Open());
        Assert.Contains("checksum", _warnings[0]);
    }

    [Fact]
    public void AFileOfAnUnknownFormatVersion_IsKeptAsideNotOverwritten()
    {
        var (main, _) = WriteTwoGenerations();
        File.WriteAllText(PrefsPath, Encoding.UTF8.GetString(main).Replace("\"version\": 1", "\"version\": 2"));

        AssertRecoveredFromBackup(Open());
        Assert.Contains("version 2", _warnings[0]);
        Assert.Single(Aside(PrefsPath));
    }

    [Fact]
    public void WhenBothFilesAreBroken_TheStoreStartsEmpty_AndKeepsThemAside()
    {
        WriteTwoGenerations();
        // Cut off inside the second property name, while the backup is no JSON from its first
        // character: two different kinds of damage, each of which must be kept byte for byte.
        byte[] badMain = Encoding.UTF8.GetBytes("{\"format\": \"golemrail-prefs\", \"vers");
        byte[] badBackup = Encoding.UTF8.GetBytes("not json at all");
        File.WriteAllBytes(PrefsPath, badMain);
        File.WriteAllBytes(BackupPath, badBackup);

        var store = Open();

        Assert.Empty(store.Entries);
        string warning = Assert.Single(_warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(BackupPath, warning);
        Assert.Contains("empty", warning);
        // Setting aside is a move, not a copy: both original paths must be free again.
        Assert.False(File.Exists(PrefsPath));
        Assert.False(File.Exists(BackupPath));
        Assert.Equal(badMain, File.ReadAllBytes(Assert.Single(Aside(PrefsPath))));
        Assert.Equal(badBackup, File.ReadAllBytes(Assert.Single(Aside(BackupPath))));

        // Two saves, because the second one also writes a new backup; neither may disturb the
        // damaged files kept aside.
        store.SetInt("fresh", 1);
        store.SetInt("fresh", 2);
        Assert.Equal(2, Open().GetInt("fresh"));
        Assert.Single(_warnings);
        Assert.Equal(badMain, File.ReadAllBytes(Assert.Single(Aside(PrefsPath)))); // still there
    }

    [Fact]
    public void ADamagedMainFileWithoutABackup_StartsEmptyWithAWarning()
    {
        File.WriteAllText(PrefsPath, "{");
        var store = Open();
        Assert.Empty(store.Entries);
        Assert.Contains("no backup", Assert.Single(_warnings));
        Assert.Single(Aside(PrefsPath));
    }

    [Fact]
    public void AMissingMainFileWithABackup_IsAnInterruptedSave_AndLoadsTheBackup()
    {
        WriteTwoGenerations();
        File.Delete(PrefsPath);
        AssertRecoveredFromBackup(Open());
        Assert.Contains("missing", _warnings[0]);
    }

    [Fact]
    public void AMissingMainFileWithABrokenBackup_StartsEmpty_AndKeepsTheBackupAside()
    {
        WriteTwoGenerations();
        File.Delete(PrefsPath);
        // Well-formed JSON, but an array where the store writes an object, so parsing alone is not
        // enough to accept a file.
        File.WriteAllText(BackupPath, "[]");
        Assert.Empty(Open().Entries);
        Assert.Single(_warnings);
        Assert.Single(Aside(BackupPath));
    }

    /// <summary>
    /// Stops a save at each of its steps, copies the folder as it is at that instant (as a crash
    /// there would leave it) and opens the copy: it must hold the old or the new generation.
    /// </summary>
    [Fact]
    public void ACrashAtAnyStepOfASave_LeavesTheOldOrTheNewGeneration()
    {
        var store = Open();
        // Each action really changes the entries, so the old and new generations differ and a
        // snapshot cannot match both. The order matters, since each save builds on the files left
        // by the one before.
        var saves = new List<Action>
        {
            () => store.SetInt("a", 1),        // the first save: no main file yet
            () => store.SetString("s", "two"), // copies a main file into the backup
            () => store.SetFloat("f", 0.1f),   // replaces an existing backup
            () => store.DeleteKey("a"),
            () => store.DeleteAll(),
            () => store.SetInt("b", 3),
        };
        int snapshots = 0;
        foreach (Action save in saves)
        {
            PreferenceEntry[] before = store.Entries.ToArray();
            PreferenceEntry[] after = [];
            var seen = new List<(SaveStep Step, PreferenceEntry[] Loaded)>();
            // The hook runs in the middle of the save, so the snapshot sees the files as they are
            // at that step. The counter runs on across saves to give each copy its own folder.
            store.SaveStepHook = step => seen.Add((step, LoadSnapshot(store, ++snapshots)));
            save();
            store.SaveStepHook = null;
            after = store.Entries.ToArray();

            // Only the first three steps and the last are pinned down, because a first save has no
            // main file to copy into a backup.
            Assert.Equal(
                new[] { SaveStep.TempCreated, SaveStep.TempWritten, SaveStep.TempFlushed },
                seen.Take(3).Select(s => s.Step));
            Assert.Equal(SaveStep.Committed, seen[^1].Step);
            foreach (var (step, loaded) in seen)
            {
                bool isOld = loaded.SequenceEqual(before);
                bool isNew = loaded.SequenceEqual(after);
                Assert.True(isOld || isNew, $"a crash at {step} would load [{string.Join(", ", loaded)}]");
                // Relies on the declared order of SaveStep: up to and including BackupCopied the
                // main file is still the old one, after that it must be the new one.
                if (step <= SaveStep.BackupCopied)
                {
                    Assert.True(isOld, $"at {step} the new generation is not yet in place");
                }
                else
                {
                    Assert.True(isNew, $"at {step} the new generation is in place");
                }
            }
        }
    }

    // Copies the store's folder as it is now and opens the copy. The temp file is open for writing
    // during the first steps, so its copy is garbage of the same kind a crash mid-write leaves.
    private static PreferenceEntry[] LoadSnapshot(PreferencesStore store, int index)
    {
        string source = Path.GetDirectoryName(store.FilePath)!;
        string target = Path.Combine(source, $"snapshot-{index}");
        Directory.CreateDirectory(target);
        foreach (string file in new[] { store.FilePath, store.BackupPath })
        {
            if (File.Exists(file))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }

        if (File.Exists(store.TempPath))
        {
            File.WriteAllText(Path.Combine(target, Path.GetFileName(store.TempPath)), "{\"format\": \"golemrail-pr");
        }

        var warnings = new List<string>();
        var copy = new PreferencesStore(Path.Combine(target, Path.GetFileName(store.FilePath)), warnings.Add);
        // During the first save, before the commit, the copy has neither main file nor backup;
        // that counts as a new store and must be silent too.
        Assert.Empty(warnings); // the main file is in place at every step: nothing to recover
        Assert.False(File.Exists(copy.TempPath));
        return copy.Entries.ToArray();
    }
}
