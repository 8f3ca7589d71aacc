namespace Kelu.Server.Config;

/// <summary>What values a setting takes, and so how the console edits it.</summary>
public enum SettingKind
{
    /// <summary>On or off ("true", "false").</summary>
    Flag,

    /// <summary>A whole number within the setting's bounds.</summary>
    Number,

    /// <summary>Plain ASCII text shown to players, blanks allowed.</summary>
    Text,

    /// <summary>Empty, or an http:// or https:// address.</summary>
    Url,

    /// <summary>Printable ASCII without blanks (a network's identifiers).</summary>
    Identifier,

    /// <summary>Network keys in rotation order, each once, separated by commas.</summary>
    Networks,

    /// <summary>How rewarded views are proven: "client" or "network" (and, where <see cref="Setting.Min"/> is 0, "" for "as the general setting").</summary>
    Proof,

    /// <summary>How a format's rotation is ordered: "manual" (the rotation as listed) or "revenue" (by expected revenue).</summary>
    Order,
}
