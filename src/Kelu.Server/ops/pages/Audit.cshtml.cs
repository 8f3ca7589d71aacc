namespace Kelu.Server.Ops.Pages;

/// <summary>The audit log: settings changes, and sign-ins and operator changes.</summary>
public sealed class AuditModel(OpsPageServices services) : OpsPage(services)
{
    private const int Listed = 1000;

    /// <summary>The latest settings changes, newest first.</summary>
    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    /// <summary>The latest sign-ins and operator changes, newest first.</summary>
    public IReadOnlyList<AccessEntryRow> Access { get; private set; } = [];

    /// <summary>Reads the log.</summary>
    public async Task OnGetAsync()
    {
        Entries = await Store.GetAuditAsync(Listed, HttpContext.RequestAborted);
        Access = await Store.GetAccessAsync(Listed, HttpContext.RequestAborted);
    }
}
