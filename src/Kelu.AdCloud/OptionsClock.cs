namespace Kelu.AdCloud;

/// <summary>The time of the clock the options name at the moment it is asked.</summary>
internal sealed class OptionsClock(CloudOptions options) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => options.Clock.GetUtcNow();
}
