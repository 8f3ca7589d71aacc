namespace Kelu.Server.Ops;

/// <summary>Which devices a list shows: those on one game version, and those that reported ads of one network (null: any).</summary>
public sealed record DeviceFilter(int? Version, string? Network)
{
    /// <summary>Every device.</summary>
    public static readonly DeviceFilter None = new(null, null);
}
