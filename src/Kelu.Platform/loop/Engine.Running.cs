namespace Kelu.Platform.Loop;

public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? running;

    /// <summary>
    /// The engine whose frame, screen load or pause change runs on this thread; null outside one.
    /// Code that the game calls without an engine at hand (its log) finds its engine here, so two
    /// engines in one process (tests) never reach each other's objects.
    /// </summary>
    public static Engine? Running => running;

    /// <summary>Makes this engine <see cref="Running"/> on this thread until the scope ends.</summary>
    internal RunningScope Enter()
    {
        var previous = running;
        running = this;
        return new RunningScope(previous);
    }

    internal readonly struct RunningScope(Engine? previous) : IDisposable
    {
        public void Dispose() => running = previous;
    }
}
