using Kelu.Platform.Random;
using Kelu.Platform.Replay;
using Kelu.AdSandbox;
using Kelu.Platform.Store;

namespace Kelu;

/// <summary>
/// Recording and replaying sessions. A recording holds the seed, the first screen, the options
/// that shape the game, the saved settings and ad sandbox settings as the session found them,
/// and the input of every frame. A replay runs in a scratch data folder made from those files,
/// so it neither depends on nor changes the player's own save.
/// </summary>
internal static class Sessions
{
    /// <summary>The data files a session starts from.</summary>
    private static readonly string[] StartFiles = [SettingsStore.FileName, AdSandboxSettings.FileName];

    /// <summary>Starts writing a recording; the options get the chosen or a new seed, which the game's random source takes.</summary>
    public static SessionRecorder StartRecording(string path, string screen, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var seed = options.Seed ??= new GameRandom().Seed;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in StartFiles)
        {
            var file = Path.Combine(DataFolder.Path, name);
            if (File.Exists(file))
            {
                files[name] = File.ReadAllText(file);
            }
        }

        return new SessionRecorder(path, new SessionRecording { Seed = seed, Screen = screen, Options = ShapingOptions(options), Files = files });
    }

    /// <summary>
    /// Prepares a replay: a scratch data folder with the recording's files (made the user's data
    /// folder for this process), and the recording's options with its seed. Returns the scratch folder.
    /// </summary>
    public static string PrepareReplay(SessionRecording recording, out GameOptions options)
    {
        options = GameOptions.Parse(recording.Options);
        var scratch = Directory.CreateTempSubdirectory("kelu-replay-").FullName;
        var folder = DataFolder.Ensure(Path.Combine(scratch, DataFolder.AppFolderName));
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
        foreach (var name in StartFiles)
        {
            if (recording.Files.TryGetValue(name, out var content))
            {
                File.WriteAllText(Path.Combine(folder, name), content);
            }
        }

        options.Seed = recording.Seed;
        return scratch;
    }

    /// <summary>Removes a replay's scratch data folder; what cannot be removed stays in the temporary folder.</summary>
    public static void RemoveScratch(string scratch)
    {
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kelu: could not remove the replay's scratch folder {scratch}: {e.Message}");
        }
    }

    /// <summary>The options a replay needs to play as the session did.</summary>
    private static List<string> ShapingOptions(GameOptions options)
    {
        List<string> shaping = options.AutoplayLose ? ["--autoplay-lose"] : options.Autoplay ? ["--autoplay"] : [];
        if (options.Stage > 1)
        {
            shaping.AddRange(["--stage", options.Stage.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }

        return shaping;
    }
}
