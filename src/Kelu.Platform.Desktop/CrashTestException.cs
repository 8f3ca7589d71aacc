namespace Kelu.Platform.Desktop;

/// <summary>The error <c>--crash-test N</c> throws from the frame loop, to check what a crash leaves behind.</summary>
public sealed class CrashTestException : Exception
{
    public CrashTestException()
        : base("a crash asked for by --crash-test")
    {
    }

    public CrashTestException(string message)
        : base(message)
    {
    }

    public CrashTestException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public CrashTestException(int frames)
        : base("a crash asked for by --crash-test after " + frames + " frames")
    {
    }
}
