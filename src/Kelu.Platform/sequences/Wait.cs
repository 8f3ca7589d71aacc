namespace Kelu.Platform.Sequences;

/// <summary>
/// The waits a timed sequence can yield. Yielding null waits for the next frame; yielding
/// an <see cref="IAwaitable"/> (a web transfer) waits until it is done; yielding another
/// sequence's routine runs it to its end first.
/// </summary>
public static class Wait
{
    /// <summary>Resumes in the first frame whose game time is at least this many seconds later.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes at the end of the current frame, after every-frame steps and tweens.</summary>
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;

    /// <summary>Resumes in the first frame (from the next one on) in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitEndOfFrame
{
    internal static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
