/*
 * Checks the everyday contract of the preferences store against real files in a temporary folder:
 * typed values, defaults, deletion, file format, permissions, and what happens when a save fails.
 * The usual path is to change values through one store, then open a second one on the same path,
 * so that what is read must have come from disk. Open passes each store the same warning list,
 * which lets a test show that nothing was reported or count the reports. Tests that need to look
 * inside a save use the store's step hook, and those about failure put a folder where a file
 * should go.
 */
using System.Text;
using GolemRail.Engine.Platform;

namespace GolemRail.Engine.Tests.Platform;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>
    /// Without a path it reopens prefs.json. Nothing closes the earlier store first, so two stores
    /// on one path can be alive at once; the tests then read from the newer one.
    /// </summary>
    private PreferencesStore Open(string? path = null) => new(path ?? PrefsPath, _warnings.Add);

    [Fact]
    public void EachKind_RoundTripsInMemory_AndFromDisk()
    {
        var store = Open();
        store.SetInt("score", 1234);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("volume", 0.8f);
        store.SetString("player", "Ada");

        Assert.Equal(1234, store.GetInt("score"));
        Assert.Equal(int.MinValue, store.GetInt("negative"));
        Assert.Equal(0.8f, store.GetFloat("volume"));
        Assert.Equal("Ada", store.GetString("player"));

        var reopened = Open();
        Assert.Equal(1234, reopened.GetInt("score"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        Assert.Equal(0.8f, reopened.GetFloat("volume"));
        Assert.Equal("Ada", reopened.GetString("player"));
        // Opening reads the generation from the file and does not advance it; only a save does.
        Assert.Equal(store.Generation, reopened.Generation);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void MissingKeys_ReadTheirDefaults()
    {
        var store = Open();
        Assert.False(store.HasKey("nothing"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(7, store.GetInt("nothing", 7));
        Assert.Equal(0f, store.GetFloat("nothing"));
        Assert.Equal(2.5f, store.GetFloat("nothing", 2.5f));
        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal("x", store.GetString("nothing", "x"));
        Assert.Empty(store.Entries);
        Assert.False(File.Exists(PrefsPath)); // opening alone writes nothing
    }

    /// <summary>
    /// A key holds one value of one kind. Reading it as another kind neither converts nor throws,
    /// and HasKey still reports it; setting another kind replaces the entry, so one entry remains
    /// rather than one for each kind.
    /// </summary>
    [Fact]
    public void AKeyReadAsTheWrongKind_ReturnsTheDefault_AndANewKindReplacesTheOld()
    {
        var store = Open();
        store.SetInt("k", 5);
        Assert.Equal(9f, store.GetFloat("k", 9f));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.True(store.HasKey("k"));

        store.SetString("k", "now a string");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("now a string", store.GetString("k"));

        var reopened = Open();
        var entry = Assert.Single(reopened.Entries);
        Assert.Equal(PreferenceKind.String, entry.Kind);
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_Persist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        // Deleting an absent key is allowed and must leave the others alone.
        store.DeleteKey("not there");
        Assert.False(store.HasKey("b"));
        Assert.Equal(new[] { "a", "c" }, Open().Entries.Select(e => e.Key));

        store.DeleteAll();
        Assert.Empty(store.Entries);
        Assert.Empty(Open().Entries);
        Assert.Equal(0, Open().GetInt("a"));
    }

    [Fact]
    public void Entries_AreSortedOrdinally_AndCarryTheirValues()
    {
        var store = Open();
        store.SetString("b", "two");
        store.SetInt("B", 1);
        store.SetFloat("a", 0.5f);
        store.SetInt("é", 3);

        // Ordinal order compares UTF-16 code units: B is 66, a is 97, b is 98 and é is 233. A
        // culture-aware sort would put a before B, and the order in the file could then depend on
        // the machine.
        Assert.Equal(new[] { "B", "a", "b", "é" }, store.Entries.Select(e => e.Key));
        Assert.Equal(PreferenceEntry.OfInt("B", 1), store.Entries[0]);
        Assert.Equal(PreferenceEntry.OfFloat("a", 0.5f), store.Entries[1]);
        Assert.Equal(PreferenceEntry.OfString("b", "two"), store.Entries[2]);
        Assert.Equal("two", store.Entries[2].Value);
        Assert.Equal(Open().Entries, store.Entries);
    }

    [Fact]
    public void Floats_RoundTripBitForBit()
    {
        // Values at the edges of the format: both zeros, the smallest and largest magnitudes,
        // subnormals, the infinities, and 16777217, which a float cannot hold and which the
        // compiler rounds to 16777216.
        float[] specials =
        {
            0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            BitConverter.Int32BitsToSingle(0x007FFFFF), // largest subnormal
            16777217f, 1e-38f, 3.4028235e38f, float.PositiveInfinity, float.NegativeInfinity,
        };
        var random = new Random(1234);
        var values = specials.ToList();
        while (values.Count < 100)
        {
            // Next() never returns a negative number, so the sign bit is always clear; the second
            // call yields 0 or 1 and, shifted by 31, sets it in about half the cases. Patterns
            // that turn out infinite or NaN are dropped, and drawing goes on until the 14 fixed
            // values have grown to 100.
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            if (float.IsFinite(f))
            {
                values.Add(f);
            }
        }

        var store = Open();
        for (int i = 0; i < values.Count; i++)
        {
            store.SetFloat($"f{i:D3}", values[i]);
        }

        var reopened = Open();
        for (int i = 0; i < values.Count; i++)
        {
            // Compares bits, because -0 and 0 are equal as floats and a lost sign would go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i:D3}")));
        }

        Assert.Empty(_warnings);
    }

    [Fact]
    public void NaN_IsStoredAsTheCanonicalNaN()
    {
        var store = Open();
        // A quiet NaN with extra payload bits. The payload is not kept: after reopening, the bits
        // must be those of float.NaN. JSON has no number for NaN, so it is stored as a quoted
        // string.
        float payloadNaN = BitConverter.Int32BitsToSingle(0x7FC00123);
        store.SetFloat("nan", payloadNaN);
        Assert.True(float.IsNaN(store.GetFloat("nan")));

        float reopened = Open().GetFloat("nan");
        Assert.True(float.IsNaN(reopened));
        Assert.Equal(BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(reopened));
        Assert.Contains("\"NaN\"", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void UnicodeKeysAndStrings_RoundTrip()
    {
        // Texts that a careless writer would alter: the empty string, surrogate pairs, a combining
        // accent that normalization would merge, characters JSON must escape, an embedded null,
        // the Unicode line separators, and a long string.
        string[] texts =
        {
            "", "日本語のテキスト", "🚂🦾 golem", "e\u0301 (combining)", "quote \" backslash \\ slash /",
            "tab\tnewline\nnull\0end", "\u2028\u2029", "<script>&amp;</script>", new string('x', 10_000),
        };
        var store = Open();
        for (int i = 0; i < texts.Length; i++)
        {
            store.SetString($"s{i}-ключ-🔑", texts[i]);
        }

        store.SetInt("", 42); // the empty key is a key like any other

        var reopened = Open();
        for (int i = 0; i < texts.Length; i++)
        {
            // The default "missing" tells a stored empty string from an absent key, which would
            // otherwise both read as empty.
            Assert.Equal(texts[i], reopened.GetString($"s{i}-ключ-🔑", "missing"));
        }

        Assert.Equal(42, reopened.GetInt(""));
        string json = File.ReadAllText(PrefsPath, Encoding.UTF8);
        Assert.Contains("日本語のテキスト", json); // human-readable, not \u-escaped
        Assert.Empty(_warnings);
    }

    [Fact]
    public void TextThatIsNotValidUTF16_IsRejectedWithoutTouchingTheStore()
    {
        var store = Open();
        store.SetString("ok", "fine");
        // A lone surrogate has no UTF-8 form, so it could not be read back as it was written. Keys
        // and values are both checked, and the single entry found on reopening shows that the
        // rejected calls saved nothing.
        Assert.Throws<ArgumentException>(() => store.SetString("bad", "lone \uD800 surrogate"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Single(Open().Entries);
    }

    [Fact]
    public void TheFile_IsVersionedChecksummedHumanReadableJSON()
    {
        var store = Open();
        store.SetInt("score", 10);
        store.SetFloat("volume", 0.1f);

        string json = File.ReadAllText(PrefsPath);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal("golemrail-prefs", root.GetProperty("format").GetString());
        Assert.Equal(PreferencesStore.FormatVersion, root.GetProperty("version").GetInt32());
        // Two changes, two saves: the generation rises by one with each save, so it stands at 2.
        Assert.Equal(2, root.GetProperty("generation").GetInt64());
        Assert.StartsWith("sha256:", root.GetProperty("checksum").GetString());
        Assert.Contains("0.1", json);
        Assert.Contains('\n', json);
    }

    /// <summary>
    /// A call that changes nothing must not advance the generation. A needless save would also push
    /// the previous state out of the backup, leaving two copies of the same values.
    /// </summary>
    [Fact]
    public void SettingAnUnchangedValue_DoesNotWrite()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("f", -0f);
        long generation = store.Generation;
        store.SetInt("a", 1);
        store.SetFloat("f", -0f);
        store.DeleteKey("missing");
        Assert.Equal(generation, store.Generation);

        store.SetFloat("f", 0f); // +0 and -0 differ by bits: a real change
        Assert.Equal(generation + 1, store.Generation);
    }

    [Fact]
    public void EachSave_KeepsThePreviousGenerationAsTheBackup()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        Assert.True(File.Exists(store.BackupPath));
        // The backup is viewed through a copy under another name, so opening it cannot affect the
        // store's own files.
        File.Copy(store.BackupPath, _folder.File("backup-view.json"));
        Assert.Equal(1, Open(_folder.File("backup-view.json")).GetInt("a"));
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void ALeftoverTempFile_IsIgnored_AndRemoved()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Stands for a save that stopped before its commit. The main file is whole, so opening
        // removes the leftover without a warning, and the next save can use the same temp path.
        File.WriteAllText(store.TempPath, "{ \"half a save");
        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Empty(_warnings);
        reopened.SetInt("a", 2);
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void TheFolder_IsCreatedWhenMissing()
    {
        // Two missing levels, so the parents must be created as well.
        string path = Path.Combine(_folder.Path, "data", "nested", "prefs.json");
        var store = Open(path);
        store.SetInt("a", 1);
        Assert.Equal(Path.GetFullPath(path), store.FilePath);
        Assert.Equal(1, Open(path).GetInt("a"));
    }

    [Fact]
    public void Files_AreReadableByTheUserOnlyOnUnix()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string folder = Path.Combine(_folder.Path, "data");
        var store = Open(Path.Combine(folder, "prefs.json"));
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        // Both files now have wider permissions than the store gives its own, so the test shows
        // that old modes are not carried over into the saved files.
        File.WriteAllText(store.TempPath, "leftover"); // created with the default umask
        File.SetUnixFileMode(store.BackupPath, (UnixFileMode)Convert.ToInt32("644", 8));

        var reopened = Open(store.FilePath);
        // Two saves, so that the main file and the backup are both rewritten: the first replaces
        // the main file, the second turns that one into the backup.
        reopened.SetInt("a", 3);
        reopened.SetInt("a", 4);

        const UnixFileMode userReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userReadWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(userReadWrite, File.GetUnixFileMode(store.BackupPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        // The temp file is 0600 from its creation: observe it mid-save.
        UnixFileMode? tempMode = null;
        reopened.SaveStepHook = step =>
        {
            if (step == SaveStep.TempWritten && !OperatingSystem.IsWindows())
            {
                tempMode = File.GetUnixFileMode(reopened.TempPath);
            }
        };
        reopened.SetInt("a", 5);
        Assert.Equal(userReadWrite, tempMode);
    }

    /// <summary>
    /// Runs once for each way of writing files, since both must report the failure alike: an
    /// IOException that names the main file, with the values in memory put back to what they were
    /// before the call.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedSave_Throws_AndLeavesTheStoreUnchanged(bool nativeCalls)
    {
        var store = Open();
        store.UseNativeFileCalls = nativeCalls;
        store.SetInt("a", 1);
        Directory.CreateDirectory(store.TempPath); // a folder in the way of the temp file: the save cannot happen
        try
        {
            var ex = Assert.Throws<IOException>(() => store.SetInt("a", 2));
            Assert.Contains(store.FilePath, ex.Message);
            Assert.Equal(1, store.GetInt("a"));
            Assert.Throws<IOException>(() => store.SetString("b", "new"));
            Assert.False(store.HasKey("b"));
            Assert.Throws<IOException>(() => store.DeleteKey("a"));
            Assert.Equal(1, store.GetInt("a"));
            Assert.Throws<IOException>(() => store.DeleteAll());
            Assert.Equal(1, store.GetInt("a"));
        }
        finally
        {
            // The obstacle must be gone before the last save, which shows that the same store
            // works again once the cause is removed.
            Directory.Delete(store.TempPath);
        }

        store.SetInt("a", 3);
        Assert.Equal(3, Open().GetInt("a"));
    }

    /// <summary>
    /// With keepUnsavedChanges a failed save does not throw. The change stays in memory,
    /// HasUnsavedChanges turns true, and the next change tries to save everything again. Each case
    /// blocks another of the three paths that a save uses.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    [InlineData("prefs.json.tmp")]
    public void InTheKeepMode_AFolderInTheWayKeepsTheChanges_WarnsOnce_AndTheNextChangeSavesThem(string blocked)
    {
        var first = Open();
        first.SetInt("Level", 1); // so that a backup copy is due at every later save
        if (blocked == "prefs.json")
        {
            // A folder cannot be created where a file of that name exists. Only one save has been
            // made, so there is no backup either, and the store starts empty in this case.
            File.Delete(PrefsPath);
        }

        string obstacle = _folder.File(blocked);
        Directory.CreateDirectory(obstacle);
        var store = new PreferencesStore(PrefsPath, _warnings.Add, keepUnsavedChanges: true);
        // The obstacle is already known after opening, before any change has been attempted.
        Assert.Contains(obstacle, store.Obstruction);

        store.SetInt("Level", 2);
        store.SetFloat("levelOpenPercentage", 40f);
        store.DeleteKey("absent");
        store.SetString("s", "kept");

        Assert.Equal(2, store.GetInt("Level"));
        Assert.Equal("kept", store.GetString("s"));
        Assert.True(store.HasUnsavedChanges);
        // Several changes failed for the same reason, yet only one warning was given; it names the
        // containing folder and the cause.
        string warning = Assert.Single(_warnings);
        Assert.Contains($"'{_folder.Path}'", warning);
        Assert.Contains("is a folder", warning);

        Directory.Delete(obstacle);
        // This one save also carries the earlier changes, which is why 40 and "kept" are found on
        // disk afterwards.
        store.SetInt("Level", 3);
        Assert.False(store.HasUnsavedChanges);
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Level"));
        Assert.Equal(40f, reopened.GetFloat("levelOpenPercentage"));
        Assert.Equal("kept", reopened.GetString("s"));
        Assert.Single(_warnings);
    }

    /// <summary>
    /// A successful save rearms the warning. Values 1 and 2 fail and give one warning, 3 is saved,
    /// and 4 fails and gives the second. The file therefore still holds 3, while 4 exists only in
    /// the first store's memory.
    /// </summary>
    [Fact]
    public void AFailureAfterAGoodSave_IsReportedAgain()
    {
        var store = new PreferencesStore(PrefsPath, _warnings.Add, keepUnsavedChanges: true);
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        Directory.Delete(store.TempPath);
        store.SetInt("a", 3);
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("a", 4);
        Assert.Equal(2, _warnings.Count);
        Directory.Delete(store.TempPath);
        Assert.Equal(3, Open().GetInt("a"));
    }

    [Fact]
    public void AFileInPlaceOfTheFolder_IsAnIOExceptionNamingIt()
    {
        string file = _folder.File("not-a-folder");
        File.WriteAllText(file, "");
        // Here the constructor itself throws, because the parent path is a file and no folder can
        // be made there. The message must name that file, not the preferences path below it.
        var ex = Assert.Throws<IOException>(() => Open(Path.Combine(file, "prefs.json")));
        Assert.Contains($"'{file}'", ex.Message);
        Assert.Contains("a file is in its place", ex.Message);
    }

    [Fact]
    public void TheBackup_IsACopy_AndTheMainFileIsNeverMovedAway()
    {
        var store = Open();
        store.SetInt("a", 1);
        var seen = new List<(SaveStep, bool)>();
        // Notes at each step whether the main file exists. Moving it to the backup path instead of
        // copying it would leave a gap in which a crash loses the current file.
        store.SaveStepHook = step => seen.Add((step, File.Exists(store.FilePath)));
        store.SetInt("a", 2);
        Assert.All(seen, s => Assert.True(s.Item2, $"prefs.json was missing at {s.Item1}"));
        Assert.Contains(seen, s => s.Item1 == SaveStep.BackupCopied);
        // Opens the backup as if it were a main file, to show that it is a complete store holding
        // the value from before the last save.
        Assert.Equal(1, Open(store.BackupPath).GetInt("a"));
    }

    [Fact]
    public void ASaveOnLinux_TakesNoMemory_AndWritesWhatTheManagedPathWrites()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere saves go through .NET's file API, which allocates

        var native = Open();
        var managed = Open(_folder.File("managed.json"));
        managed.UseNativeFileCalls = false;
        long bytes = 0;
        foreach (var store in new[] { native, managed })
        {
            // Warm-up saves before the measurement: one-time costs such as first-use buffers fall
            // here, and main file, backup and two of the keys exist by the time counting starts.
            store.SetString("name", "Ada");
            store.SetInt("Level", 1);
            store.SetFloat("levelOpenPercentage", 20f);
            // Counts only this thread's allocations, so other tests running in parallel do not
            // disturb the figure. The measured calls change two existing keys and add a new one;
            // even the new key must allocate nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("Level", 2);
            store.SetFloat("levelOpenPercentage", 40f);
            store.SetInt("themeLevelIndex", 3);
            if (store == native) bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, bytes);
        // Both stores went through the same six changes, so their generations match too and the
        // files can be compared byte for byte.
        Assert.Equal(File.ReadAllBytes(managed.FilePath), File.ReadAllBytes(native.FilePath));
        Assert.Equal(File.ReadAllBytes(managed.BackupPath), File.ReadAllBytes(native.BackupPath));
        var reopened = Open();
        Assert.Equal((2, 40f, 3), (reopened.GetInt("Level"), reopened.GetFloat("levelOpenPercentage"), reopened.GetInt("themeLevelIndex")));
        // The backup is one save behind: it lacks themeLevelIndex but already has Level at 2.
        Assert.Equal(2, Open(native.BackupPath).GetInt("Level"));
        Assert.Empty(_warnings);
    }
}
