using System.Diagnostics;
using System.Globalization;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Start-up's steps, timed from the process's start to the first drawn frame: the program marks
/// each step as it ends, and <see cref="Summary"/> says how long each took, so a slow start can be
/// read in the log.
/// </summary>
public static class StartupTimes
{
    private static readonly object Gate = new();
    private static readonly List<(string Step, double At)> Steps = [];
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly double OriginSinceProcessStart = ProcessAge();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => OriginSinceProcessStart + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    /// <summary>Notes that <paramref name="step"/> ended now (the first time only).</summary>
    public static void Mark(string step)
    {
        var at = Now;
        lock (Gate)
        {
            if (!Steps.Exists(s => s.Step == step))
            {
                Steps.Add((step, at));
            }
        }
    }

    /// <summary>When <paramref name="step"/> ended, in milliseconds since the process started; null before it has.</summary>
    public static double? At(string step)
    {
        lock (Gate)
        {
            var i = Steps.FindIndex(s => s.Step == step);
            return i < 0 ? null : Steps[i].At;
        }
    }

    /// <summary>"first frame drawn 512 ms after the process started (runtime 40, screen built 80, …)".</summary>
    public static string Summary(string last)
    {
        lock (Gate)
        {
            var parts = new List<string>();
            var previous = 0.0;
            foreach (var (step, at) in Steps.OrderBy(s => s.At))
            {
                parts.Add(step + " " + (at - previous).ToString("F0", CultureInfo.InvariantCulture));
                previous = at;
            }

            var end = At(last) ?? previous;
            return last + " " + end.ToString("F0", CultureInfo.InvariantCulture) + " ms after the process started (" +
                   string.Join(", ", parts) + ")";
        }
    }

    private static double ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            #pragma warning disable RS0030 // the process's start is only known as a wall-clock time
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
            #pragma warning restore RS0030
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
