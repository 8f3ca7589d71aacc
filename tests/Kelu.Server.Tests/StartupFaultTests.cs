/*
 * Launches the standalone server as a child process with something wrong in its settings, files,
 * address or database, and judges it from outside by its exit code and its output. Settings builds
 * a valid set from the secrets of the test's own folder, and a test then spoils one part of it.
 * Faults that must stop the server go through OneLineAsync, which waits for the exit and hands
 * back the single line for closer checks. Unknown keys, stop signals and the help option end
 * differently, so those tests read the output and exit code themselves. Tests that need a changed
 * appsettings.json run a private copy of the program, and the read-only database test must undo
 * its change before the folder is removed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

/// <summary>
/// The standalone server as a process, started wrongly: each fault stops it with one line that names the
/// setting or file, and exit code 1; the embedded server reports the same line. Signals end it cleanly.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder, secrets and
    /// database, and cases cannot disturb one another.
    /// </summary>
    private readonly TempDataFolder folder = new("kelu-startup-");
    /// <summary>
    /// Gives valid secrets for the launched server and also the path of its database file, which
    /// the read-only test needs.
    /// </summary>
    private readonly InstallSecrets install;

    /// <summary>
    /// Field initialisers run before this body, so the folder exists by the time the secrets are
    /// written into it.
    /// </summary>
    public StartupFaultTests()
    {
        install = InstallSecrets.LoadOrCreate(folder.Path);
    }

    /// <summary>
    /// A valid configuration plus the given pairs. Callers go on to remove or add keys in the
    /// returned dictionary before launching. The keys carry no prefix: the server sees ADS__PERDYA
    /// as KELU_ADS__PERDYA, as the test of unknown keys shows.
    /// </summary>
    private Dictionary<string, string> Settings(params (string Key, string Value)[] more) => ServerProcess.SettingsOf(install, more);

    // Runs the server to its end; its one line of output, which must start as the server's own.
    private static async Task<string> OneLineAsync(ServerProcess server)
    {
        // The lines are read only after the exit, because a count taken while the server still
        // runs could miss a second line.
        var exit = await server.WaitForExitAsync();
        var lines = server.Lines;
        // Exactly one line rules out a stack trace or a stray log entry next to the message. When
        // the check fails, the whole output is shown.
        Assert.True(exit == 1 && lines.Count == 1, $"exit {exit}, {lines.Count} lines:\n{server.Output}");
        Assert.StartsWith("kelu-server: ", lines[0], StringComparison.Ordinal);
        return lines[0];
    }

    /// <summary>
    /// Feeds both the standalone and the embedded theory, so a row added here is tested on both.
    /// NaN has a row because it compares false with any bound, so a check written as "below the
    /// minimum or above the maximum" would let it through. The last two rows are connection strings
    /// that cannot be parsed, one of them holding a password that must not be echoed.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange() => new()
    {
        // setting, value, what the line must name
        { "Ads:ClaimLifetimeSeconds", "1000000000", "Ads:ClaimLifetimeSeconds" },
        { "Ads:AccountPerDay", "NaN", "Ads:AccountPerDay" },
        { "Ads:ClaimLifetimeSeconds", "0", "Ads:ClaimLifetimeSeconds" },
        { "Ads:ClaimsPerMinutePerAddress", "-3", "Ads:ClaimsPerMinutePerAddress" },
        { "Ops:SessionHours", "100000000", "Ops:SessionHours" },
        { "Ops:SignInFailuresPerName", "0", "Ops:SignInFailuresPerName" },
        { "Ads:Elapse", "100000", "Ads:Elapse" },
        { "Ads:PerDay", "1e12", "Ads:PerDay" },
        { "Admission:DownloadUrl", "https://example.com/" + new string('k', 600), "Admission:DownloadUrl" },
        { "Server:KnownProxies", "the-balancer", "Server:KnownProxies" },
        { "Store:Postgres", "garbage", "Store:Postgres" },
        { "Store:Postgres", "Host=127.0.0.1;Port=many;Password=hunter2hunter2", "Store:Postgres" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public async Task ASettingOutOfRange_StopsStartUp_WithOneLineThatNamesIt(string key, string value, string named)
    {
        await using var server = ServerProcess.Launch(Settings((key, value)));
        var line = await OneLineAsync(server);

        // The quotes make the match exact: a longer key that merely contains this one does not
        // satisfy it.
        Assert.Contains("'" + named + "'", line, StringComparison.Ordinal);
        // Bites only for the row whose connection string holds a password; for the other rows it
        // passes trivially.
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public async Task TheEmbeddedServer_ReportsTheSameLine_NotACancelledTask(string key, string value, string named)
    {
        // The standalone run supplies the expected text, so the wording is not repeated here and
        // the two ways of starting cannot drift apart.
        await using var standalone = ServerProcess.Launch(Settings((key, value)));
        var line = await OneLineAsync(standalone);
        var options = EmbeddedServerOptions.From(install);
        options.Settings[key] = value;

        // ThrowsAsync accepts this exact type only, so a TaskCanceledException from a host that
        // gave up while starting fails the test.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken));

        // The range cuts the 13 characters of the process's own prefix; the rest must equal the
        // exception's message to the letter.
        Assert.Equal(line["kelu-server: ".Length..], e.Message);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADataFolderThatCannotBeMade_StopsStartUp_WithOneLineThatNamesIt()
    {
        // No secret, key or initialisation vector: the per-install ones of the data folder, which cannot be made.
        var settings = Settings();
        settings.Remove("Secret");
        settings.Remove("Key");
        settings.Remove("Iv");
        // On Linux, /proc is a virtual file system of the kernel where not even root can make a
        // folder, so the fault also holds when the tests run as root.
        settings["DataFolder"] = "/proc/kelu-data";

        await using var server = ServerProcess.Launch(settings);
        var line = await OneLineAsync(server);

        Assert.Contains("/proc/kelu-data", line, StringComparison.Ordinal);
        Assert.Contains("'DataFolder'", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARelativeDataFolder_StopsStartUp_WithOneLineThatNamesIt()
    {
        var settings = Settings();
        settings.Remove("Secret");
        settings.Remove("Key");
        settings.Remove("Iv");
        settings["DataFolder"] = "kelu-data";

        // The working folder is the test's own, so a server that did resolve the relative path
        // would leave a "kelu-data" folder here, where the last check looks for it.
        await using var server = ServerProcess.Launch(settings, workingFolder: folder.Path);
        var line = await OneLineAsync(server);

        Assert.Contains("'DataFolder' (KELU_DATAFOLDER) is 'kelu-data', a relative path", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.File("kelu-data")));
    }

    /// <summary>
    /// The first value only labels the case in a failure message. The last text is balanced JSON,
    /// 80 objects deep, beyond the default depth limit of 64 in System.Text.Json, so its depth
    /// alone is wrong.
    /// </summary>
    public static TheoryData<string, string> BrokenSettingsFiles() => new()
    {
        { "empty", "" },
        { "cut short", """{"Ads": {"PerDay": 3""" },
        { "not JSON", "PerDay = 3" },
        { "too deep", string.Concat(Enumerable.Repeat("{\"a\":", 80)) + "1" + new string('}', 80) },
    };

    [Theory]
    [MemberData(nameof(BrokenSettingsFiles))]
    public async Task ABrokenSettingsFile_StopsStartUp_WithOneLineThatNamesIt(string kind, string text)
    {
        // The file is overwritten below. Doing that beside the test assemblies would break the
        // other servers launched from there.
        var program = CopyOfTheProgram();
        var file = Path.Combine(program, "appsettings.json");
        await File.WriteAllTextAsync(file, text, TestContext.Current.CancellationToken);

        await using var server = ServerProcess.Launch(Settings(), programFolder: program);
        var line = await OneLineAsync(server);

        Assert.True(line.Contains(file, StringComparison.Ordinal), kind + ": " + line);
    }

    /// <summary>
    /// Unlike the faults above, an unknown key does not stop the server: it starts, and names the
    /// key in its output. The keys come from three places, the two settings files and the
    /// environment, and each report must say which.
    /// </summary>
    [Fact]
    public async Task UnknownSettingKeys_InTheFilesAndTheEnvironment_AreEachNamed_WithTheClosestKnownKeyOfTheirSection()
    {
        var program = CopyOfTheProgram();
        await File.WriteAllTextAsync(Path.Combine(program, "appsettings.json"), """
            { "Urls": "http://127.0.0.1:0", "Ads": { "PerDya": 3, "Frequency": 4 }, "Netwroks": 1, "Admission": { "MinVersoin": 2 } }
            """, TestContext.Current.CancellationToken);
        // Read only because the launch below passes "--environment Development", which proves that
        // the file of the environment is checked as well as the main one.
        await File.WriteAllTextAsync(Path.Combine(program, "appsettings.Development.json"), """{ "Store": { "Sqlit": "x" } }""",
            TestContext.Current.CancellationToken);
        var settings = Settings(("ADS__PERDYA", "4"), ("OPS__TOKN", "0123456789abcdef0123"), ("Ads:Elapse", "30"));
        settings["ENVIRONMENT"] = "x"; // not a setting of the server: DOTNET_ENVIRONMENT is
        await using var server = ServerProcess.Launch(settings, programFolder: program, arguments: ["--urls", "http://127.0.0.1:0", "--environment", "Development"]);
        // Polls until the server has reported its address, for at most 60 seconds. A server that
        // stops early leaves the address empty, and the check after the loop then shows its
        // output.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (server.BaseUrl.Length == 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }

        var output = server.Output;
        Assert.True(server.BaseUrl.Length > 0, output);
        var file = Path.Combine(program, "appsettings.json");
        // An entry ending in a line break demands that nothing follows "ignored", so no suggestion
        // may be offered there. The others demand the suggestion, spelled as its source spells
        // keys: 'Ads:PerDay' for a file, 'KELU_ADS__PERDAY' for the environment.
        foreach (var line in new[]
                 {
                     "Unknown setting 'Ads:PerDya' in " + file + ", ignored (the closest known setting is 'Ads:PerDay')",
                     "Unknown setting 'Netwroks' in " + file + ", ignored\n",
                     "Unknown setting 'Admission:MinVersoin' in " + file + ", ignored (the closest known setting is 'Admission:MinVersion')",
                     "Unknown setting 'Store:Sqlit' in " + Path.Combine(program, "appsettings.Development.json") + ", ignored (the closest known setting is 'Store:Sqlite')",
                     "Unknown setting 'KELU_ADS__PERDYA' in the environment, ignored (the closest known setting is 'KELU_ADS__PERDAY')",
                     "Unknown setting 'KELU_OPS__TOKN' in the environment, ignored (the closest known setting is 'KELU_OPS__TOKEN')",
                     "Unknown setting 'KELU_ENVIRONMENT' in the environment, ignored\n",
                 })
        {
            // Line endings are made uniform first, or the entries ending in a line break would not
            // match on Windows.
            Assert.Contains(line, output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }

        // The counter-check: keys the server does know, two from the file and one from the
        // environment, must not be reported.
        Assert.DoesNotContain("'Ads:Frequency'", output, StringComparison.Ordinal);
        Assert.DoesNotContain("'KELU_ADS__ELAPSE'", output, StringComparison.Ordinal);
        Assert.DoesNotContain("'Urls'", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AValueOfTheWrongKindInASettingsFile_StopsStartUp_NamingTheFileAndTheKey()
    {
        var program = CopyOfTheProgram();
        var file = Path.Combine(program, "appsettings.json");
        await File.WriteAllTextAsync(file, """{ "Ads": { "PerDay": "lots", "Enabled": true } }""", TestContext.Current.CancellationToken);

        await using var server = ServerProcess.Launch(Settings(), programFolder: program);
        var line = await OneLineAsync(server);

        // Compares the whole line. A value from a file is reported with "in" and the file's path,
        // which the environment's message in the next test lacks.
        Assert.Equal("kelu-server: The setting 'Ads:PerDay' is 'lots' in " + file + ": it must be a whole number.", line);
    }

    /// <summary>
    /// The second row reaches into a list, where 0 is the index of the element, and shows that
    /// "yes" does not count as a boolean.
    /// </summary>
    [Theory]
    [InlineData("Ads:Enabled", "sometimes", "true or false")]
    [InlineData("Ads:Units:0:Enabled", "yes", "true or false")]
    [InlineData("Ops:SessionHours", "twelve", "a whole number")]
    public async Task AValueOfTheWrongKindInTheEnvironment_StopsStartUp_NamingTheKey(string key, string value, string kind)
    {
        await using var server = ServerProcess.Launch(Settings((key, value)));
        var line = await OneLineAsync(server);

        Assert.Equal("kelu-server: The setting '" + key + "' is '" + value + "': it must be " + kind + ".", line);
    }

    /// <summary>
    /// The rows have 6, 14 and 13 characters: too short, too long, and the right length with a
    /// character that is neither letter nor digit. The last is therefore told "it has 13
    /// characters" although its length is right.
    /// </summary>
    [Theory]
    [InlineData("short1")]
    [InlineData("abcdefghijklmn")]
    [InlineData("abcdefghijkl!")]
    public async Task ASecretNotOfItsDocumentedForm_StopsStartUp_WithoutShowingIt(string secret)
    {
        await using var server = ServerProcess.Launch(Settings(("Secret", secret)));
        var line = await OneLineAsync(server);

        Assert.Contains("'Secret' must be 13 letters and digits", line, StringComparison.Ordinal);
        Assert.Contains("it has " + secret.Length + " characters", line, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABusyPort_StopsStartUp_WithOneLineThatNamesTheAddress()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is still taken when the server tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        await using var server = ServerProcess.Launch(Settings(), arguments: ["--urls", url]);
        var line = await OneLineAsync(server);

        Assert.Contains(url, line, StringComparison.Ordinal);
        Assert.Contains("in use", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// 65536 is one above the highest port, 65535. An empty port after the colon is refused too,
    /// and the IPv6 row makes sure the port is looked for after the bracket, not at the first
    /// colon.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:99999", "'99999'")]
    [InlineData("http://127.0.0.1:65536", "'65536'")]
    [InlineData("http://127.0.0.1:-5", "'-5'")]
    [InlineData("http://127.0.0.1:abc", "'abc'")]
    [InlineData("http://127.0.0.1:", "''")]
    [InlineData("http://[::1]:70000", "'70000'")]
    [InlineData("http://:5080", "no host")]
    public async Task ABadAddress_StopsStartUp_BeforeAnythingListens_WithOneLine(string url, string named)
    {
        await using var server = ServerProcess.Launch(Settings(), arguments: ["--urls", url]);
        var line = await OneLineAsync(server);

        Assert.Contains("'" + url + "'", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AReadOnlyDatabaseFile_StopsStartUp_WithOneLineThatNamesIt()
    {
        // A first, normal run creates the database and ends before the file is locked; without it
        // there would be no file to make read-only.
        await using (var first = await ServerProcess.StartAsync(Settings()))
        {
            await first.SignalAsync("TERM");
            Assert.Equal(0, await first.WaitForExitAsync());
        }
        var undo = await MakeReadOnlyAsync(install.DatabasePath);
        try
        {
            await using var server = ServerProcess.Launch(Settings());
            var line = await OneLineAsync(server);

            Assert.Contains(install.DatabasePath, line, StringComparison.Ordinal);
            // SQLite's own word for this failure, so the line must pass on the cause and not just
            // the path.
            Assert.Contains("readonly", line, StringComparison.Ordinal);
        }
        finally
        {
            // Must run even when a check fails, since a file left immutable could not be deleted
            // along with the folder.
            await undo();
        }
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalToStop_EndsTheServerCleanly(string signal)
    {
        await using var server = await ServerProcess.StartAsync(Settings());
        using (var client = new ApiClient(server.BaseUrl, install.Secret, install.Key, install.Iv))
        {
            // An answered request shows that the server was really serving, so the exit below is a
            // shutdown and not a failed start.
            Assert.Equal("yes", (await client.SendAsync<LoadData>("game_info", "")).success);
        }

        await server.SignalAsync(signal);

        Assert.Equal(0, await server.WaitForExitAsync());
        Assert.Contains("Application is shutting down", server.Output, StringComparison.Ordinal);
        // Where its address came from, once, and no warning about it.
        Assert.Single(server.Lines, l => l.StartsWith("Listening on " + server.BaseUrl.TrimEnd('/') + ": the address from --urls on the command line",
            StringComparison.Ordinal));
        Assert.DoesNotContain("Overriding", server.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("HUP", 1)]
    [InlineData("INT", 2)]
    public async Task ASignalToStop_EndsTheServerCleanly_WhenTheTestsThemselvesIgnoreIt(string signal, int number)
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("POSIX signals only");
        }

        // As in a test run started as a background job (or under nohup): the signal is ignored by the process that
        // starts the server, and an ignored signal is handed on to a child unless the child is started afresh.
        var before = SignalIgnored(number);
        try
        {
            await using var server = await ServerProcess.StartAsync(Settings());
            await server.SignalAsync(signal);

            Assert.Equal(0, await server.WaitForExitAsync());
            Assert.Contains("Application is shutting down", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            // A signal's handling belongs to the whole test process, so the earlier handler is put
            // back for the tests that follow.
            _ = Posix.signal(number, before);
        }
    }

    /// <summary>
    /// The value 1 is SIG_IGN, "ignore". The call returns the handler that was in place, which the
    /// caller keeps in order to restore it.
    /// </summary>
    private static nint SignalIgnored(int number) => Posix.signal(number, 1);

    private static class Posix
    {
        #pragma warning disable SYSLIB1054 // a plain libc call of blittable arguments; no marshalling to generate
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
        internal static extern nint signal(int number, nint handler);
        #pragma warning restore SYSLIB1054
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task TheHelp_ListsTheSettingsWithTheirRanges_AndTheEnvironment_AndStartsNothing(string option)
    {
        // An address is given as well, so the help option has to win over an otherwise complete
        // command line.
        await using var server = ServerProcess.Launch(Settings(), arguments: ["--urls", "http://127.0.0.1:0", option]);

        Assert.Equal(0, await server.WaitForExitAsync());
        var help = server.Output;
        Assert.DoesNotContain("Now listening", help, StringComparison.Ordinal);
        // The two long entries pin the column padding and the way a range and a default are
        // written, so a change in the layout of the help shows up here.
        foreach (var named in new[] { "Usage:", "KELU_ADS__PERDAY", "XDG_DATA_HOME", "Server:KnownProxies", "Store:Postgres",
                     "Ads:PerDay                     Daily limit, 0 to 100000, default 10", "Ads:ClaimLifetimeSeconds       from 1 to 604,800" })
        {
            Assert.Contains(named, help, StringComparison.Ordinal);
        }
    }

    // The server's program files in a folder of their own, where its appsettings.json may be changed; the
    // native libraries (the bulk) are linked, not copied.
    private string CopyOfTheProgram()
    {
        var program = Directory.CreateDirectory(folder.File("program")).FullName;
        // Takes the top level only; subfolders are left out, which is why "runtimes" is linked
        // separately. Copy does not overwrite, so this can be called once per test.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        }

        // Deleting the test's folder removes this link and not the libraries it points to.
        Directory.CreateSymbolicLink(Path.Combine(program, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));
        return program;
    }

    // Makes a file read-only for this process: by its mode, or, for root (whom modes do not stop), by the
    // immutable attribute. Skips where neither can; gives the way back.
    private static async Task<Func<Task>> MakeReadOnlyAsync(string file)
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead);
            // Gives the owner read and write back, not the exact mode the file had before.
            return () =>
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }

                return Task.CompletedTask;
            };
        }

        // Windows comes this way too; it has no such program, gets -1 and skips.
        if (await RunAsync("chattr", "+i", file) != 0)
        {
            Assert.Skip("Running as root, and chattr +i cannot make " + file + " read-only here (the file system does not support it).");
        }

        return async () => await RunAsync("chattr", "-i", file);
    }

    /// <summary>
    /// Gives the exit code, or -1 when the program cannot be started, so a caller testing for
    /// non-zero covers both a failed and a missing tool.
    /// </summary>
    private static async Task<int> RunAsync(string program, params string[] arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
            await p.WaitForExitAsync(TestContext.Current.CancellationToken);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1; // no such program
        }
    }

    public void Dispose()
    {
        folder.Dispose();
    }
}
