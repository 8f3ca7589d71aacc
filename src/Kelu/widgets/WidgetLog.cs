namespace Kelu.Widgets;

/// <summary>
/// Where the widgets' texts go: the platform log only, never the on-screen log.
/// One place to point at the platform log, with a capture of the calling flow's lines for checks.
/// </summary>
internal static class WidgetLog
{
    private static readonly AsyncLocal<List<string>?> capture = new();

    public static void Write(string text)
    {
        Console.Error.WriteLine(text);
        capture.Value?.Add(text);
    }

    /// <summary>Collects the lines written from now on in the calling flow, until the handle is disposed.</summary>
    public static Capture Start() => new();

    internal sealed class Capture : IDisposable
    {
        private readonly List<string>? previous;
        private readonly List<string> lines = [];

        public Capture()
        {
            previous = capture.Value;
            capture.Value = lines;
        }

        public IReadOnlyList<string> Lines => lines;

        public void Dispose() => capture.Value = previous;
    }
}
