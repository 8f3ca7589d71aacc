/*
 * Checks that services belong to one Engine and do not leak into another. The first test gives one
 * engine its own objects and looks for them in a second. The other follows an entry of Services,
 * which is looked up by its type, from being made on first use to being replaced and removed.
 */
using Kelu.Platform.Device;
using Kelu.Platform.Loop;
using Kelu.Platform.Random;
using Kelu.Platform.Store;

namespace Kelu.Platform.Tests.Services;

/// <summary>Each engine owns its settings store, random source, device identity and game services (its ad sandbox: the sandbox's tests).</summary>
public sealed class EngineServicesTests
{
    [Fact]
    public void TwoEngines_NeverShareAService_ThatOneOfThemWasGiven()
    {
        using var folder = new TempFolder();
        var given = new Engine();
        var other = new Engine();
        var store = new SettingsStore(folder.Path);
        var random = new GameRandom(5);
        var device = new DeviceIdentity(folder.Path, []);
        given.Settings = store;
        given.Random = random;
        given.Device = device;
        given.Services.Set(new Marker("given"));

        Assert.Same(store, given.Settings);
        Assert.Same(random, given.Random);
        Assert.Same(device, given.Device);
        Assert.Equal("given", given.Services.Get<Marker>().Name);

        Assert.NotSame(random, other.Random);
        Assert.NotSame(device, other.Device);
        Assert.Null(other.Services.Find<Marker>());
        // An engine that was given no store uses the settings file in the user's data folder.
        Assert.Equal(Path.Combine(DataFolder.Path, SettingsStore.FileName), other.Settings.FilePath);
    }

    [Fact]
    public void AServiceMadeOnFirstUse_IsMadeOnce_AndStaysUntilReplaced()
    {
        var engine = new Engine();
        var made = 0;

        var first = engine.Services.GetOrAdd(() => new Marker("made " + ++made));
        // The factory counts its own runs, so a needless second run would show even if the first
        // marker were returned.
        var second = engine.Services.GetOrAdd(() => new Marker("made " + ++made));
        Assert.Same(first, second);
        Assert.Equal(1, made);
        // Two reads must give one object, or draws would not continue a single sequence.
        Assert.Same(engine.Random, engine.Random);

        engine.Services.Set(new Marker("set"));
        Assert.Equal("set", engine.Services.Get<Marker>().Name);
        // Remove answers whether there was anything to remove. Afterwards Get throws and names the
        // missing type, whereas Find answers null.
        Assert.True(engine.Services.Remove<Marker>());
        Assert.False(engine.Services.Remove<Marker>());
        var missing = Assert.Throws<InvalidOperationException>(() => engine.Services.Get<Marker>());
        Assert.Contains(nameof(Marker), missing.Message, StringComparison.Ordinal);
    }

    private sealed record Marker(string Name);
}
