namespace Kelu.AdSandbox.AdColony;

/// <summary>A zone declared at configuration: its identifier and whether it serves rewarded ads.</summary>
public sealed record Zone(string Identifier, bool Rewarded);
