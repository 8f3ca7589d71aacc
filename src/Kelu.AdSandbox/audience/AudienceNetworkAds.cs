namespace Kelu.AdSandbox.Audience;

/// <summary>
/// The Audience Network stand-in SDK of one sandbox: started once, with no arguments, and ready at
/// once; when the sandbox says the network does not start, every later load fails with an error.
/// It also converts window pixels into the SDK's layout units, in which banners are placed.
/// </summary>
public sealed class AudienceNetworkAds
{
    /// <summary>The error of a load while the SDK is not running.</summary>
    public static readonly SandboxError NotInitialized = new(SandboxErrorKind.InvalidRequest, "The Audience Network SDK is not initialized");

    private readonly Sandbox sandbox;

    private AudienceNetworkAds(Sandbox sandbox) => this.sandbox = sandbox;

    /// <summary>Whether <see cref="Initialize"/> has run and the SDK serves ads.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The SDK of a sandbox.</summary>
    public static AudienceNetworkAds For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new AudienceNetworkAds(s));
    }

    /// <summary>Starts the SDK, at once.</summary>
    public void Initialize()
    {
        IsInitialized = sandbox.Settings.For(AudienceNetwork.Key).Starts;
        sandbox.Record(AudienceNetwork.Key + " start " + (IsInitialized ? "completed" : "failed"));
    }

    /// <summary>A length in window pixels in the SDK's layout units.</summary>
    public float ConvertPixels(float pixels) => sandbox.PixelsToUnits(pixels);
}
