namespace Kelu.Platform.Loop;

/// <summary>
/// The loop's clock. Game time advances by the frame duration at the start of each frame
/// (the first frame sees its own duration); physics steps are a fixed 0.02 s.
/// </summary>
public sealed class GameTime
{
    public const float PhysicsStep = 0.02f;

    private double now;

    /// <summary>Game time in seconds at the current frame.</summary>
    public float Now => (float)now;

    /// <summary>Game time with full precision, for comparisons that must not drift.</summary>
    public double NowPrecise => now;

    /// <summary>Duration of the current frame in seconds.</summary>
    public float FrameDuration { get; private set; }

    /// <summary>The physics step duration in seconds.</summary>
    public float PhysicsStepDuration => PhysicsStep;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float frameDuration)
    {
        FrameDuration = frameDuration;
        now += frameDuration;
        FrameCount++;
    }

    internal void Reset()
    {
        now = 0;
        FrameDuration = 0;
        FrameCount = 0;
    }
}
