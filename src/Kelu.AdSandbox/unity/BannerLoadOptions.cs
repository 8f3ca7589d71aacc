namespace Kelu.AdSandbox.Unity;

/// <summary>What a banner load reports to: loaded, or an error with its message.</summary>
public sealed class BannerLoadOptions
{
    public Action? LoadCallback { get; init; }

    public Action<string>? ErrorCallback { get; init; }
}
