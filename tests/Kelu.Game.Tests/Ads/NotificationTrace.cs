using System.Runtime.CompilerServices;
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// What a real network adapter reported, heard through the ad unit's recording hook
/// (<see cref="AdUnit.Notifying"/>) from the moment the game's own template made it.
/// </summary>
internal sealed class NotificationTrace
{
    private static readonly ConditionalWeakTable<AdUnit, NotificationTrace> Traces = [];

    /// <summary>The recorded notifications, oldest first, as the template's line function wrote them.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>The trace of a unit made by <see cref="Template"/>.</summary>
    public static NotificationTrace Of(AdUnit unit) =>
        Traces.TryGetValue(unit, out var trace) ? trace : throw new InvalidOperationException(unit.Name + " was not made by a recording template");

    /// <summary>
    /// The game's template of <paramref name="network"/>'s adapter, whose unit records each notification
    /// as <paramref name="line"/> writes it (by default its name; null leaves it out). With
    /// <paramref name="toLog"/> the lines go to the platform log instead, among the adapter's own lines.
    /// <paramref name="setUp"/> sets the unit's fields before the manager initialises it.
    /// </summary>
    public static ObjectTemplate Template(string network, Func<AdUnit, string, string?>? line = null, bool toLog = false, Action<AdUnit>? setUp = null)
    {
        var game = AdNetworks.Templates[network];
        var write = line ?? (static (_, n) => n);
        return new ObjectTemplate(game.Name, e =>
        {
            var root = game.Build(e);
            var unit = root.GetComponent<AdUnit>() ?? throw new InvalidOperationException(game.Name + " carries no ad unit");
            var trace = new NotificationTrace();
            Traces.Add(unit, trace);
            unit.Notifying = (u, n) =>
            {
                if (write(u, n) is not { } text)
                {
                    return;
                }

                if (toLog)
                {
                    PlatformLog.Write(text);
                }
                else
                {
                    trace.Lines.Add(text);
                }
            };
            setUp?.Invoke(unit);
            return root;
        });
    }

    /// <summary>
    /// The game's template of <paramref name="network"/>'s adapter, writing the named notifications to
    /// the platform log (as <see cref="LogLine"/>), so a test sees them in order among the adapter's own lines.
    /// </summary>
    public static ObjectTemplate Logged(string network, params string[] names) =>
        Template(network, (_, n) => names.Contains(n) ? LogLine(network, n) : null, toLog: true);

    /// <summary>The log line of a notification of a <see cref="Logged"/> template: "recorded: GrandReward is".</summary>
    public static string LogLine(string network, string notification) => "recorded: " + notification + " " + network;

    /// <summary>A line function that records only the named notifications, by name.</summary>
    public static Func<AdUnit, string, string?> Only(params string[] names) => (_, n) => names.Contains(n) ? n : null;
}
