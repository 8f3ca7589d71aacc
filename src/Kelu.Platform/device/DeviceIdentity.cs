using System.Security.Cryptography;
using System.Text;
using Kelu.Platform.Log;
using Kelu.Platform.Store;

namespace Kelu.Platform.Device;

/// <summary>
/// The device's identifiers as the game reports them. The device identifier is an
/// app-specific hash of the machine identifier (HMAC-SHA256 keyed by the machine identifier
/// over this app's name, in lower-case hex), so the raw machine value never leaves the
/// process and other apps cannot link theirs to ours. Without a machine identifier a random
/// one is made once and kept in the data folder. There is no advertising identifier on the
/// desktop: it is always "".
/// </summary>
public sealed class DeviceIdentity
{
    public const string InstallIdFileName = "install-id";

    private static readonly string[] SystemMachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    private static readonly byte[] AppLabel = Encoding.ASCII.GetBytes("kelu.device-id.v1");

    private readonly IReadOnlyList<string> machineIdFiles;
    private readonly string dataFolder;
    private readonly Lazy<string> deviceId;

    /// <summary>The identity of this machine, with the fallback kept in the user's data folder.</summary>
    public DeviceIdentity() : this(DataFolder.Path, SystemMachineIdFiles)
    {
    }

    /// <summary>
    /// An identity read from <paramref name="machineIdFiles"/> (the first that holds a value),
    /// with the fallback kept in <paramref name="dataFolder"/>.
    /// </summary>
    public DeviceIdentity(string dataFolder, IReadOnlyList<string> machineIdFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(machineIdFiles);
        this.dataFolder = dataFolder;
        this.machineIdFiles = machineIdFiles;
        deviceId = new Lazy<string>(Compute, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>64 lower-case hex digits; the same on every run on this machine.</summary>
    public string DeviceId => deviceId.Value;

    /// <summary>The advertising identifier; a desktop has none, so this is "".</summary>
    public string AdvertisingId => "";

    /// <summary>The hash that stands for a raw identifier.</summary>
    public static string Derive(string rawId)
    {
        ArgumentNullException.ThrowIfNull(rawId);
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(rawId), AppLabel);
        return Convert.ToHexStringLower(hash);
    }

    private string Compute() => Derive(ReadMachineId() ?? InstallId());

    private string? ReadMachineId()
    {
        foreach (var file in machineIdFiles)
        {
            try
            {
                if (File.Exists(file))
                {
                    var value = File.ReadAllText(file).Trim();
                    if (value.Length > 0)
                    {
                        return value;
                    }
                }
            }
            catch (Exception ex)
            {
                PlatformLog.Write("Device identity: cannot read " + file + ": " + ex.Message);
            }
        }
        return null;
    }

    // A random identifier made on first use and kept, so the device stays the same across runs.
    private string InstallId()
    {
        var path = Path.Combine(dataFolder, InstallIdFileName);
        try
        {
            var existing = TryReadInstallId(path);
            if (existing is not null)
            {
                return existing;
            }
            DataFolder.Ensure(dataFolder);
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temp, made + "\n");
            try
            {
                // Replace only an empty file; one that another process made meanwhile stays.
                File.Move(temp, path, overwrite: File.Exists(path));
                return made;
            }
            catch (IOException)
            {
                File.Delete(temp);
                return TryReadInstallId(path) ?? made;
            }
        }
        catch (Exception ex)
        {
            PlatformLog.Write("Device identity: cannot keep an install identifier in " + dataFolder + ": " + ex.Message
                + "; using one for this run only");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    private static string? TryReadInstallId(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var value = File.ReadAllText(path).Trim();
        return value.Length > 0 ? value : null;
    }
}
