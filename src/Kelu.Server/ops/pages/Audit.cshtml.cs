namespace Kelu.Server.Ops.Pages;

/// <summary>The audit log of settings changes.</summary>
public sealed class AuditModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>The latest changes, newest first.</summary>
    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    /// <summary>Reads the log.</summary>
    public async Task OnGetAsync() => Entries = await Store.GetAuditAsync(1000, HttpContext.RequestAborted);
}
