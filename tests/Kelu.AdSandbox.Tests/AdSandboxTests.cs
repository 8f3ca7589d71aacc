using Kelu.Platform.Loop;
using Kelu.Tests.Ads;
using Kelu.AdSandbox;

namespace Kelu.Tests.AdSandbox;

public sealed class AdSandboxTests
{
    private static List<bool> Fills(int seed)
    {
        var host = new HeadlessHost();
        var settings = new AdSandboxSettings { Seed = seed }.Configure("vu", n =>
        {
            n.FillRate = 0.5;
            n.LoadLatency = 0;
        });
        var sandbox = Sandbox.Attach(host.Engine, settings);
        var outcomes = new List<bool>();
        for (var i = 0; i < 24; i++)
        {
            sandbox.Load("vu", "Vungle", SandboxAdKind.Rewarded, "unit", _ => outcomes.Add(true), _ => outcomes.Add(false));
        }

        host.Step(2);
        return outcomes;
    }

    [Fact]
    public void TheSameSeed_GivesTheSameFills()
    {
        var first = Fills(11);
        Assert.Equal(24, first.Count);
        Assert.Equal(first, Fills(11));
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void TheSettingsFile_IsReadFromTheDataFolder_AndAMissingOrDamagedFileGivesDefaults()
    {
        using var folder = new StoreScope();
        Assert.Equal(1.0, AdSandboxSettings.Load(folder.Folder).For("admob").FillRate);

        var written = new AdSandboxSettings { Seed = 42 }.Configure("admob", n =>
        {
            n.Rewarded = RewardedOutcome.Skipped;
            n.Starts = false;
        });
        File.WriteAllText(Path.Combine(folder.Folder, AdSandboxSettings.FileName), written.ToJson());
        var read = AdSandboxSettings.Load(folder.Folder);
        Assert.Equal(42, read.Seed);
        Assert.Equal(RewardedOutcome.Skipped, read.For("admob").Rewarded);
        Assert.False(read.For("admob").Starts);
        Assert.True(read.For("unity").Starts);

        File.WriteAllText(Path.Combine(folder.Folder, AdSandboxSettings.FileName), "{ not json");
        Assert.True(AdSandboxSettings.Load(folder.Folder).For("admob").Starts);
    }
}
