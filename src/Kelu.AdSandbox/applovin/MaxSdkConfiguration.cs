namespace Kelu.AdSandbox.AppLovin;

/// <summary>What the SDK reports once its start-up is over.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized);
