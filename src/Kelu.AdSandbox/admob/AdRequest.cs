namespace Kelu.AdSandbox.AdMob;

/// <summary>A request for one ad, with optional keywords (the game sends none).</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = [];
}
