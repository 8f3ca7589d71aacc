/*
 * Checks that the settings store keeps typed values and copes with damaged, newer and half-written
 * files. Most tests save through one SettingsStore and open another on the same folder, since only
 * a fresh store shows what reached the disk. Bad files are put in place by hand before a store is
 * opened, because opening is what reads them or sets them aside. The last test runs
 * SettingsSaveLoop in a child process, kills it at varied moments and checks what is left.
 */
using System.Diagnostics;
using System.Globalization;
using Kelu.Platform.Log;
using Kelu.Platform.Store;

namespace Kelu.Platform.Tests.Services;

public class SettingsStoreTests
{
    /// <summary>
    /// The rows include values that are easily lost in a text file: NaN and the infinities, for
    /// which JSON has no number, negative zero, a control character and an empty key.
    /// </summary>
    public static TheoryData<string, object> TypedValues => new()
    {
        { "ad.banner", 3 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "ad.tel", 30.5f },
        { "tenth", 0.1f },
        { "tiny", float.Epsilon },
        { "huge", float.MaxValue },
        { "negative zero", -0f },
        { "nan", float.NaN },
        { "inf", float.PositiveInfinity },
        { "-inf", float.NegativeInfinity },
        { "email", "player@example.com" },
        { "empty", "" },
        { "awkward", "quote \" back\\slash\nnewline é 漢字 \u0001" },
        { "", "the empty key" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void Value_KeepsItsTypeAndValue_AcrossSaveAndReopen(string key, object value)
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        Set(store, key, value);
        Assert.True(store.Save());

        var reopened = new SettingsStore(folder.Path);

        Assert.True(reopened.HasKey(key));
        // The defaults -1 and "none" differ from the stored values, so getting one back means that
        // the key holds no value of that type. The getters do not convert: a stored 3 is not
        // readable through GetFloat.
        switch (value)
        {
            case int i:
                Assert.Equal(i, reopened.GetInt(key, -1));
                Assert.Equal(-1f, reopened.GetFloat(key, -1f));
                Assert.Equal("none", reopened.GetString(key, "none"));
                break;
            case float f:
                // The bits are compared because == takes -0 and 0 for equal and NaN for unequal to
                // itself.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, -1f)));
                Assert.Equal(-1, reopened.GetInt(key, -1));
                Assert.Equal("none", reopened.GetString(key, "none"));
                break;
            case string s:
                Assert.Equal(s, reopened.GetString(key, "none"));
                Assert.Equal(-1, reopened.GetInt(key, -1));
                Assert.Equal(-1f, reopened.GetFloat(key, -1f));
                break;
        }
    }

    [Fact]
    public void Getters_AnswerTheirDefaults_ForMissingKeys()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);

        Assert.False(store.HasKey("email"));
        Assert.Equal(0, store.GetInt("ad.banner"));
        Assert.Equal(7, store.GetInt("ad.banner", 7));
        Assert.Equal(0f, store.GetFloat("ad.tel"));
        Assert.Equal("", store.GetString("email"));
        // Opening a store and reading from it must not create the file.
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void Changes_AreLost_WhenNotSaved()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetInt("kept", 1);
        store.Save();
        store.SetInt("unsaved", 2);
        store.SetInt("kept", 5);

        // The first store still has the newer values in memory; this one sees only what was saved.
        var reopened = new SettingsStore(folder.Path);

        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    [Fact]
    public void Setting_AnotherType_ReplacesTheValue_AndDeleteKeyRemovesIt_AcrossReopen()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetInt("ad.fq", 4);
        // A key holds one value of one type, so the string displaces the integer and GetInt
        // answers its default of 0 below.
        store.SetString("ad.fq", "four");
        store.SetString("ad.dt", "2024-01-01");
        store.SetFloat("gone", 1f);
        store.DeleteKey("gone");
        // Deleting a key that does not exist is no error.
        store.DeleteKey("never there");
        store.Save();

        var reopened = new SettingsStore(folder.Path);

        Assert.Equal("four", reopened.GetString("ad.fq"));
        Assert.Equal(0, reopened.GetInt("ad.fq"));
        Assert.False(reopened.HasKey("gone"));
        reopened.DeleteAll();
        reopened.Save();
        Assert.False(new SettingsStore(folder.Path).HasKey("ad.dt"));
    }

    /// <summary>
    /// Version 2 is the first that this code does not read, and 999 is one far ahead.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(2)]
    public void FileOfANewerVersion_IsKeptUntouched_AndTheStoreStartsFromDefaults(int version)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        var content = "{\"version\":" + version + ",\"ints\":{\"best\":41},\"strings\":{\"email\":\"a@example.com\"},\"future\":{\"x\":[1]}}";
        File.WriteAllText(path, content);

        // The capture has to begin before the store is opened, as opening is what logs the line.
        using var log = PlatformLog.Capture();
        var store = new SettingsStore(folder.Path);

        Assert.False(store.HasKey("best"));
        Assert.False(store.HasKey("email"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsStore.FileName + ".version-" + version + "-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // A newer file is not a damaged one and must not be labelled so.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        // The log line has to give the file's version and the name it was kept under, so that it
        // can be found again.
        Assert.Contains(log.Lines, line => line.Contains("newer game (format version " + version + ", this game reads 1) kept untouched", StringComparison.Ordinal)
            && line.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        // This game's own save goes beside it, and the newer file stays as it was.
        store.SetInt("best", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new SettingsStore(folder.Path).GetInt("best"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// A file that states no version is read as the current format.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"best\":41}}", 41)]
    [InlineData("{\"ints\":{\"best\":42}}", 42)]
    public void FileOfThisVersion_OrWithoutOne_IsRead(string content, int best)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsStore.FileName), content);

        Assert.Equal(best, new SettingsStore(folder.Path).GetInt("best"));
        // The settings file is still the only one in the folder, so nothing was set aside.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"ints\":{\"ad.fq\":3}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\":[]}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"ints\":{\"a\":99999999999}}")]
    [InlineData("{\"floats\":{\"a\":\"fast\"}}")]
    [InlineData("{\"strings\":{\"email\":3}}")]
    [InlineData("\u0000\u0001\u00ff binary")]
    [InlineData("{\"strings\":{\"email\":\"a\\ud800b\"}}")]
    [InlineData("{\"strings\":{\"\\udc00\":\"x\"}}")]
    [InlineData("{\"floats\":{\"a\":\"\\ud800\"}}")]
    [InlineData("{\"version\":\"two\",\"ints\":{\"ad.fq\":1}}")]
    [InlineData("{\"version\":0}")]
    public void DamagedFile_IsSetAside_AndTheStoreStartsEmpty_WithALogLine(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        File.WriteAllText(path, content);

        using var log = PlatformLog.Capture();
        var store = new SettingsStore(folder.Path);

        Assert.False(store.HasKey("ad.fq"));
        Assert.False(store.HasKey("email"));
        // The file is moved, not copied, so the next save starts with a free name.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsStore.FileName + ".damaged-*"));
        // The text is kept exactly, so settings could still be recovered from it by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, line => line.Contains("damaged", StringComparison.Ordinal)
            && line.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        // The store has to stay usable after the damage, not merely start empty.
        store.SetString("email", "new@example.com");
        Assert.True(store.Save());
        Assert.Equal("new@example.com", new SettingsStore(folder.Path).GetString("email"));
    }

    [Fact]
    public void SecondDamagedFile_IsSetAsideBesideTheFirst_WithoutReplacingIt()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        File.WriteAllText(path, "first");
        // Constructing the store is enough to set the file aside; the object itself is not needed.
        _ = new SettingsStore(folder.Path);
        File.WriteAllText(path, "second");
        _ = new SettingsStore(folder.Path);

        // Sorted because the order of a folder listing is not fixed.
        var aside = Directory.GetFiles(folder.Path, SettingsStore.FileName + ".damaged-*").Select(File.ReadAllText).Order();

        Assert.Equal(["first", "second"], aside);
    }

    [Fact]
    public void PartialTemporary_FromAnInterruptedSave_IsIgnoredAndRemoved()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetString("email", "kept@example.com");
        store.Save();
        var whole = File.ReadAllText(store.FilePath);
        // What a save killed half-way leaves: a cut-off temporary beside the intact file.
        var partial = folder.File(SettingsStore.FileName + ".4242.0123456789abcdef.tmp");
        // Half of the JSON text cannot be parsed, so a store that took this for the settings would
        // lose the address or set a file aside as damaged.
        File.WriteAllText(partial, whole[..(whole.Length / 2)]);

        var reopened = new SettingsStore(folder.Path);

        Assert.Equal("kept@example.com", reopened.GetString("email"));
        Assert.False(File.Exists(partial));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Save_FlushesTheFolderAfterTheRename()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Folders are flushed by the system on Windows.");
        }

        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetInt("a", 1);

        using var log = PlatformLog.Capture();
        Assert.True(store.Save());

        // A flush leaves no visible trace, so the test shows that this folder can be flushed, that
        // a missing one answers false instead of throwing, and that Save logged no failure.
        Assert.True(FolderSync.Flush(folder.Path));
        Assert.False(FolderSync.Flush(Path.Combine(folder.Path, "missing")));
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not be flushed", StringComparison.Ordinal));
    }

    [Fact]
    public void Save_LeavesOnlyTheSettingsFile_PrivateToTheUser()
    {
        using var folder = new TempFolder();
        // The folder is missing, so Save has to make it first.
        var store = new SettingsStore(Path.Combine(folder.Path, "not yet made"));
        store.SetInt("a", 1);

        Assert.True(store.Save());
        // The first save creates the file and the second replaces it; neither may leave a
        // temporary behind.
        Assert.True(store.Save());

        Assert.Equal([store.FilePath], Directory.GetFiles(store.Folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }
    }

    [Fact]
    public void Save_AnswersFalseAndLogs_WhenTheFolderCannotBeMade()
    {
        using var folder = new TempFolder();
        // A plain file in the place of the parent folder makes the save fail even for an
        // administrator, whom missing permissions would not stop.
        var blocker = folder.File("a file");
        File.WriteAllText(blocker, "not a folder");
        var store = new SettingsStore(Path.Combine(blocker, "kelu"));
        store.SetInt("a", 1);

        using var log = PlatformLog.Capture();
        var saved = store.Save();

        Assert.False(saved);
        Assert.Contains(log.Lines, line => line.StartsWith("Settings store: save failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ConcurrentSetsAndSaves_LeaveAFileWithEveryValue()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);

        // Saves overlap with one another and with sets from other threads, and each has to
        // succeed.
        Parallel.For(0, 64, i =>
        {
            store.SetInt("k" + i, i);
            Assert.True(store.Save());
        });
        // This save begins after all 64 sets are done, so its file must hold every key, however
        // the parallel saves were ordered.
        store.Save();

        var reopened = new SettingsStore(folder.Path);
        // The default -1 tells a missing key from k0, whose stored value is 0.
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(i, reopened.GetInt("k" + i, -1)));
    }

    [Fact]
    public void ProcessKilledWhileSaving_LeavesTheLastFinishedSaveOrANewerOne()
    {
        using var folder = new TempFolder();
        var assembly = typeof(SettingsStoreTests).Assembly.Location;
        // The .NET SDK sets this variable to the dotnet program in use; if it is unset or empty,
        // the one on the search path is started.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The highest round known to be on disk. The child prints a round only after Save has
        // returned, so an older one must not be found later.
        var lastConfirmed = 0;

        // A fixed seed repeats the same pauses, though the child's own timing still varies.
        var pause = new System.Random(1234);
        for (var kill = 0; kill < 25; kill++)
        {
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(assembly);
            start.ArgumentList.Add(SettingsSaveLoop.Argument);
            start.ArgumentList.Add(folder.Path);
            using var child = Process.Start(start)!;
            // The error output is read and dropped, since a full pipe would block the child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();

            // Let it finish a few saves, then kill it at a moment spread over a whole save.
            var wanted = 2 + kill % 3;
            // The number of rounds to wait for runs through 2, 3 and 4. ReadLine blocks until the
            // child has printed one and gives null if it has ended, for example with exit code 2
            // after a failed save.
            for (var seen = 0; seen < wanted; seen++)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.True(line is not null, "the saving child ended early (exit " + (child.HasExited ? child.ExitCode : -1) + ")");
                lastConfirmed = int.Parse(line, CultureInfo.InvariantCulture);
            }
            // Waits up to 6 ms: a draw of 0.5 gives 3 ms. The loop spins because sleeping is too
            // coarse for such short times.
            var until = Stopwatch.GetTimestamp() + (long)(pause.NextDouble() * 0.006 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }
            child.Kill();
            // Kill does not wait, so the child has to be gone before its folder is examined.
            child.WaitForExit();

            var reopened = new SettingsStore(folder.Path);
            var round = reopened.GetInt("round");
            // The round may be newer than the confirmed one, when a save finished but the child
            // died before its number was read.
            Assert.True(round >= lastConfirmed, $"round {round} is older than the confirmed save {lastConfirmed}");
            // The child writes the same round into all its values, so a file mixed from two saves
            // would show a mismatch here.
            for (var k = 0; k < SettingsSaveLoop.Keys; k++)
            {
                Assert.Equal(round, reopened.GetInt("i" + k));
                Assert.Equal(round + 0.5f, reopened.GetFloat("f" + k));
                Assert.Equal(SettingsSaveLoop.Payload(round), reopened.GetString("s" + k));
            }
            Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
            // The next child continues from the round it finds in the store, so the check carries
            // on across the kills.
            lastConfirmed = round;
        }
    }

    /// <summary>
    /// Picks the setter by the runtime type of the value. An unsupported type throws, so a new row
    /// in the test data cannot go unstored without notice.
    /// </summary>
    private static void Set(SettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            case string s:
                store.SetString(key, s);
                break;
            default:
                throw new ArgumentException("unsupported value", nameof(value));
        }
    }
}
