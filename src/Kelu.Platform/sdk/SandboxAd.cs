namespace Kelu.Platform.Sdk;

/// <summary>One ad requested from the sandbox exchange for a network, kind and unit identifier.</summary>
public sealed class SandboxAd
{
    internal SandboxAd(string network, string displayName, SandboxAdKind kind, string unitId)
    {
        Network = network;
        DisplayName = displayName;
        Kind = kind;
        UnitId = unitId;
    }

    /// <summary>The network key whose settings apply ("admob").</summary>
    public string Network { get; }

    /// <summary>The network's name as the ad shows it ("AdMob").</summary>
    public string DisplayName { get; }

    public SandboxAdKind Kind { get; }

    public string UnitId { get; }

    public SandboxAdState State { get; internal set; } = SandboxAdState.Loading;
}
