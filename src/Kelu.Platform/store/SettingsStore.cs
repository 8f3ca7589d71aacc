using System.Globalization;
using System.Text.Json;
using Kelu.Platform.Log;

namespace Kelu.Platform.Store;

/// <summary>
/// A persistent key-value store of ints, floats and strings, kept in "settings.json" in the
/// data folder. Changes live in memory until <see cref="Save"/>, which replaces the file
/// atomically (a temporary file in the same folder, flushed to disk, renamed over the old one, and
/// the folder flushed after the rename), so a crash or power loss during a save leaves the old file
/// or the new one, never a broken one.
/// A file that cannot be read as settings is set aside under a time-stamped name, the store
/// starts empty, and the platform log says so.
/// </summary>
/// <remarks>
/// A key holds one value of one type; a getter of another type answers its default.
/// Thread-safe, though the game uses it from the main thread only.
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The file format this store reads and writes.</summary>
    public const int FormatVersion = 1;

    private const string VersionName = "version";
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Opens the store in the user's data folder.</summary>
    public SettingsStore() : this(DataFolder.Path)
    {
    }

    /// <summary>Opens the store kept in <paramref name="folder"/> (created on the first save).</summary>
    public SettingsStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var value) && value is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var value) && value is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var value) && value is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key) => TryGet(key, out _);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
        }
    }

    /// <summary>
    /// Writes every value to disk. Answers false, with a line in the platform log, when the
    /// file could not be written; the previous file then stays as it was.
    /// </summary>
    public bool Save()
    {
        lock (saveGate)
        {
            // The snapshot is taken inside the save lock, so the last save to finish holds the newest values.
            byte[] content;
            lock (gate)
            {
                content = Serialize(values);
            }
            var temp = Path.Combine(Folder, FileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
                + "." + Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                DataFolder.Ensure(Folder);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(content);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                // The rename is durable only once the folder itself is on the disk.
                if (!OperatingSystem.IsWindows() && !FolderSync.Flush(Folder))
                {
                    PlatformLog.Write("Settings store: the folder " + Folder + " could not be flushed after saving");
                }

                return true;
            }
            catch (Exception ex)
            {
                TryDelete(temp);
                PlatformLog.Write("Settings store: save failed: " + ex.Message);
                return false;
            }
        }
    }

    private bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out value);
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
        }
    }

    private void Load()
    {
        RemoveLeftoverTemporaries();
        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            PlatformLog.Write("Settings store: cannot read " + FilePath + ": " + ex.Message + "; starting empty");
            return;
        }

        try
        {
            Deserialize(content, values);
        }
        catch (NewerFormatException ex)
        {
            // A newer game's save: kept as it is for that game, and this one starts afresh beside it.
            values.Clear();
            SetAside("version-" + ex.Version.ToString(CultureInfo.InvariantCulture),
                "a settings file of a newer game (format version " + ex.Version.ToString(CultureInfo.InvariantCulture) + ", this game reads " +
                FormatVersion.ToString(CultureInfo.InvariantCulture) + ") kept untouched");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException: a name or string that is not valid text (a lone surrogate escape).
            values.Clear();
            SetAside("damaged", "damaged file (" + ex.Message + ")");
        }
    }

    // Temporaries are left only by a save that was cut short; the settings file itself is whole.
    private void RemoveLeftoverTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }
            foreach (var temp in Directory.EnumerateFiles(Folder, FileName + ".*.tmp"))
            {
                TryDelete(temp);
            }
        }
        catch (Exception ex)
        {
            PlatformLog.Write("Settings store: cannot tidy " + Folder + ": " + ex.Message);
        }
    }

    // Moves the file to "settings.json.KIND-TIME" (a number added while that name is taken), saying why in the log.
    private void SetAside(string kind, string what)
    {
        #pragma warning disable RS0030 // the name of a set-aside file carries the wall-clock time
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        #pragma warning restore RS0030
        var aside = FilePath + "." + kind + "-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = FilePath + "." + kind + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(FilePath, aside);
            PlatformLog.Write("Settings store: " + what + ", set aside as " + Path.GetFileName(aside) + "; starting with empty settings");
        }
        catch (Exception ex)
        {
            PlatformLog.Write("Settings store: " + what + ", could not be set aside: " + ex.Message + "; starting with empty settings");
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        var sorted = values.OrderBy(pair => pair.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber(VersionName, FormatVersion);
            writer.WriteStartObject(IntsName);
            foreach (var (key, value) in sorted)
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
            }
            writer.WriteEndObject();
            writer.WriteStartObject(FloatsName);
            foreach (var (key, value) in sorted)
            {
                if (value is float f)
                {
                    // JSON has no NaN or infinities; those travel as their names.
                    if (float.IsFinite(f))
                    {
                        writer.WriteNumber(key, f);
                    }
                    else
                    {
                        writer.WriteString(key, f.ToString(CultureInfo.InvariantCulture));
                    }
                }
            }
            writer.WriteEndObject();
            writer.WriteStartObject(StringsName);
            foreach (var (key, value) in sorted)
            {
                if (value is string s)
                {
                    writer.WriteString(key, s);
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void Deserialize(byte[] content, Dictionary<string, object> into)
    {
        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }

        // A file without a version is of the first format.
        if (root.TryGetProperty(VersionName, out var version))
        {
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number < 1)
            {
                throw new FormatException("\"" + VersionName + "\" is not a format version");
            }

            if (number > FormatVersion)
            {
                throw new NewerFormatException(number);
            }
        }
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case IntsName:
                    foreach (var entry in Members(section))
                    {
                        into[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i)
                            ? i
                            : throw new FormatException("\"" + entry.Name + "\" is not an int");
                    }
                    break;
                case FloatsName:
                    foreach (var entry in Members(section))
                    {
                        into[entry.Name] = ReadFloat(entry);
                    }
                    break;
                case StringsName:
                    foreach (var entry in Members(section))
                    {
                        into[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                            ? entry.Value.GetString()!
                            : throw new FormatException("\"" + entry.Name + "\" is not a string");
                    }
                    break;
                default:
                    // Other members (the format version) carry no values.
                    break;
            }
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw new FormatException("\"" + section.Name + "\" is not an object");

    private static float ReadFloat(JsonProperty entry)
    {
        if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }
        if (entry.Value.ValueKind == JsonValueKind.String)
        {
            switch (entry.Value.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
                default:
                    break;
            }
        }
        throw new FormatException("\"" + entry.Name + "\" is not a float");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch
        {
            // A temporary that cannot go now is tidied away at the next opening.
        }
    }
}

/// <summary>A settings file written by a newer game, in a format this one does not know.</summary>
internal sealed class NewerFormatException : Exception
{
    public NewerFormatException()
    {
    }

    public NewerFormatException(string message)
        : base(message)
    {
    }

    public NewerFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public NewerFormatException(int version)
        : base("settings of format version " + version.ToString(CultureInfo.InvariantCulture))
    {
        Version = version;
    }

    public int Version { get; }
}
