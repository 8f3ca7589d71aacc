using System.Security.Cryptography;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;
using Kelu.Server.Tests;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;
using Kelu.Game.Ui;

/// <summary>
/// A headless game with the real gate screen (or any screen), a settings store in a temporary
/// folder and freshly made client keys. Deletes the folder when disposed.
/// </summary>
public sealed class NetRig : IDisposable
{
    private readonly TempDataFolder folder = new("kelu-net-");

    public NetRig(params Screen[] extraScreens)
    {
        Folder = folder.Path;
        Store = new SettingsStore(Folder);
        var catalog = new ScreenCatalog();
        catalog.Add(new GateScreen());
        foreach (var screen in extraScreens)
        {
            catalog.Add(screen);
        }

        // The game screen is a stand-in unless the test brings the real one.
        if (!catalog.Contains(Loader.GameScreen))
        {
            catalog.Add(new StandInScreen(Loader.GameScreen));
        }

        Host = new HeadlessHost(catalog);
        Host.Engine.Settings = Store;
    }

    public string Folder { get; }

    public SettingsStore Store { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string Secret { get; } = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 13);

    public byte[] Key { get; } = RandomNumberGenerator.GetBytes(16);

    public byte[] Iv { get; } = RandomNumberGenerator.GetBytes(16);

    /// <summary>Points the client at <paramref name="baseUrl"/> with this rig's secret and keys.</summary>
    public ServerClientSettings UseServer(string baseUrl)
    {
        var settings = new ServerClientSettings(baseUrl, Secret, Key, Iv);
        Engine.Services.Set(settings);
        return settings;
    }

    /// <summary>Opens the gate screen and runs its first frame (the check goes out).</summary>
    public void OpenGate()
    {
        Engine.LoadScreen(GateScreen.ScreenName);
        Host.Step();
    }

    public SceneObject Object(string name) =>
        Engine.Find(name, includeInactive: true) ?? throw new InvalidOperationException("No object " + name);

    public string Label(string name) => Object(name).GetComponent<Label>()!.text;

    /// <summary>The text of the screen's log overlay.</summary>
    public string Overlay => Label(LogPanel.LabelObjectName);

    public bool Shown(string name) => Object(name).ActiveSelf;

    /// <summary>Runs frames until the condition holds, waiting for replies while they are on their way.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntilReply(condition, TimeSpan.FromSeconds(15)), "Timed out waiting for " + what);
    }

    public void Dispose() => folder.Dispose();
}
