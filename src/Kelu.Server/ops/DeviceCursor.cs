using System.Globalization;

namespace Kelu.Server.Ops;

/// <summary>Where a page of the device list ends: the last device shown and when it was last seen. As text: "ms.device".</summary>
public sealed record DeviceCursor(long LastSeenMs, string Device)
{
    /// <inheritdoc />
    public override string ToString() => LastSeenMs.ToString(CultureInfo.InvariantCulture) + "." + Device;

    /// <summary>The cursor written by <see cref="ToString"/>; null for anything else.</summary>
    public static DeviceCursor? Parse(string? text)
    {
        var dot = text?.IndexOf('.', StringComparison.Ordinal) ?? -1;
        return dot > 0 && long.TryParse(text.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && dot < text!.Length - 1
            ? new DeviceCursor(ms, text[(dot + 1)..])
            : null;
    }
}
