using System.Numerics;
using System.Runtime.CompilerServices;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Sdk.Audience;

/// <summary>
/// The Audience Network stand-in SDK of one sandbox: started once, with no arguments, and ready at
/// once; when the sandbox says the network does not start, every later load fails with an error.
/// It also converts window pixels into the SDK's layout units, in which banners are placed.
/// </summary>
public sealed class AudienceNetworkAds
{
    /// <summary>The error text of a load while the SDK is not running.</summary>
    public const string NotInitializedError = "The Audience Network SDK is not initialized";

    private static readonly ConditionalWeakTable<AdSandbox, AudienceNetworkAds> Instances = new();

    private readonly AdSandbox sandbox;

    private AudienceNetworkAds(AdSandbox sandbox) => this.sandbox = sandbox;

    /// <summary>Whether <see cref="Initialize"/> has run and the SDK serves ads.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The SDK of a sandbox.</summary>
    public static AudienceNetworkAds For(AdSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return Instances.GetValue(sandbox, static s => new AudienceNetworkAds(s));
    }

    /// <summary>Starts the SDK.</summary>
    public void Initialize() => IsInitialized = sandbox.Settings.For(AudienceNetwork.Key).Starts;

    /// <summary>A length in window pixels in the SDK's layout units.</summary>
    public float ConvertPixels(float pixels)
    {
        var scale = Canvas.Fit(new Vector2(360, 640), sandbox.Engine.ViewSize).Scale;
        return scale <= 0 ? 0 : pixels / scale;
    }
}
