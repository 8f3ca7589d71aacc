namespace Kelu.Tests.Ads;

/// <summary>Tests that point the process-wide server client at their own server run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdServerCollection
{
    public const string Name = "Ad server";
}
