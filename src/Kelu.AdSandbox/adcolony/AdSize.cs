namespace Kelu.AdSandbox.AdColony;

/// <summary>A banner view's size in density-independent pixels.</summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}
