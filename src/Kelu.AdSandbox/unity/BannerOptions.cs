namespace Kelu.AdSandbox.Unity;

/// <summary>What a shown banner reports to: a tap, being shown, being hidden.</summary>
public sealed class BannerOptions
{
    public Action? ClickCallback { get; init; }

    public Action? ShowCallback { get; init; }

    public Action? HideCallback { get; init; }
}
