using Kelu.Platform.Store;

namespace Kelu.Game.Tests.Ads;

/// <summary>A settings store in its own temporary folder, removed on dispose.</summary>
internal sealed class StoreScope : IDisposable
{
    public StoreScope()
    {
        Folder = Directory.CreateTempSubdirectory("kelu-ads-store-").FullName;
        Store = new SettingsStore(Folder);
    }

    public string Folder { get; }

    public SettingsStore Store { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
