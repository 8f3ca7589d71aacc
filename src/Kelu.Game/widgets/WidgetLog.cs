using Kelu.Platform.Log;

namespace Kelu.Game.Widgets;

/// <summary>Where the widgets' texts go: the platform log only, never the on-screen log.</summary>
internal static class WidgetLog
{
    public static void Write(string text) => PlatformLog.Write(text);
}
