/*
 * Checks where the device identifier comes from and that it hides its source. DeviceIdentity takes
 * the first machine id file that holds more than white space, or else a random id kept in the data
 * folder; either way DeviceId is what Derive makes of that raw text. The tests pass their own
 * files in temporary folders, except for one that uses the real machine's.
 */
using Kelu.Platform.Device;

namespace Kelu.Platform.Tests.Services;

public class DeviceIdentityTests
{
    private const string MachineId = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The order matters: the test of the real machine takes the first of these that exists and
    /// expects the default constructor to have chosen the same one.
    /// </summary>
    private static readonly string[] SystemMachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    [Fact]
    public void DeviceId_IsAStableHashOfTheMachineId_NeverTheRawValue()
    {
        using var folder = new TempFolder();
        var machineFile = folder.File("machine-id");
        // The line break has to be trimmed before hashing, since the expected id below is derived
        // from the bare text.
        File.WriteAllText(machineFile, MachineId + "\n");

        var first = new DeviceIdentity(folder.Path, [machineFile]).DeviceId;
        var again = new DeviceIdentity(folder.Path, [machineFile]).DeviceId;

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.DoesNotContain(MachineId, first, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(first, again);
        Assert.Equal(DeviceIdentity.Derive(MachineId), first);
        // With a machine id at hand, no random install id may be written.
        Assert.False(File.Exists(folder.File(DeviceIdentity.InstallIdFileName)));
    }

    [Fact]
    public void DifferentMachines_GetDifferentIds()
    {
        Assert.NotEqual(DeviceIdentity.Derive(MachineId), DeviceIdentity.Derive("fedcba9876543210fedcba9876543210"));
        // The id has the length of a SHA-256 hash, 32 bytes, yet it must differ from the plain
        // hash of the same text.
        Assert.NotEqual(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(MachineId)),
            Convert.FromHexString(DeviceIdentity.Derive(MachineId)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeviceId_ComesFromTheNextFile_WhenTheFirstIsMissingOrBlank(bool firstExistsBlank)
    {
        using var folder = new TempFolder();
        var first = folder.File("first");
        if (firstExistsBlank)
        {
            File.WriteAllText(first, " \n");
        }
        var second = folder.File("second");
        File.WriteAllText(second, MachineId);

        var id = new DeviceIdentity(folder.Path, [first, second]).DeviceId;

        Assert.Equal(DeviceIdentity.Derive(MachineId), id);
    }

    [Fact]
    public void WithoutAMachineId_ARandomIdIsMadeOnceAndKeptInTheDataFolder()
    {
        using var folder = new TempFolder();
        using var otherFolder = new TempFolder();
        // A path that was never created, so the random id has to be used.
        string[] none = [folder.File("no such file")];

        var made = new DeviceIdentity(folder.Path, none).DeviceId;
        var kept = new DeviceIdentity(folder.Path, none).DeviceId;
        // A second data folder acts as another installation; a differing id shows that the
        // fallback is not a constant.
        var elsewhere = new DeviceIdentity(otherFolder.Path, none).DeviceId;

        Assert.Equal(made, kept);
        Assert.NotEqual(made, elsewhere);
        var raw = File.ReadAllText(folder.File(DeviceIdentity.InstallIdFileName)).Trim();
        Assert.Matches("^[0-9a-f]{32}$", raw);
        Assert.Equal(DeviceIdentity.Derive(raw), made);
        Assert.DoesNotContain(raw, made, StringComparison.Ordinal);
    }

    [Fact]
    public void ThisMachine_GetsAnIdThatHidesItsMachineId()
    {
        var identity = new DeviceIdentity();
        var machineFile = SystemMachineIdFiles.FirstOrDefault(File.Exists);

        Assert.Matches("^[0-9a-f]{64}$", identity.DeviceId);
        Assert.Equal(identity.DeviceId, new DeviceIdentity().DeviceId);
        // Where no file exists or it is blank, only the form and stability of the id can be
        // checked.
        if (machineFile is not null && File.ReadAllText(machineFile).Trim() is { Length: > 0 } raw)
        {
            Assert.DoesNotContain(raw, identity.DeviceId, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(DeviceIdentity.Derive(raw), identity.DeviceId);
        }
    }

    [Fact]
    public void AdvertisingId_IsEmptyOnTheDesktop()
    {
        using var folder = new TempFolder();

        Assert.Equal("", new DeviceIdentity(folder.Path, []).AdvertisingId);
    }
}
