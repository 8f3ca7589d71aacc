using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Server.Ops.Pages;

/// <summary>What every console page is made with: the console's reports, the store, the settings in force, the counters and the clock.</summary>
public sealed class OpsPageServices(OpsStore store, IOperatorStore operators, RuntimeSettings settings, EventLedger ledger, TimeProvider clock, Kelu.Server.Config.ServerOptions options,
    RevenueRotation rotation)
{
    /// <summary>The console's records and reports.</summary>
    public OpsStore Store => store;

    /// <summary>The store's operations on the server's database (operators and sessions among them).</summary>
    public IOperatorStore Operators => operators;

    /// <summary>The file settings with the console's changes laid over them.</summary>
    public RuntimeSettings Settings => settings;

    /// <summary>This process's event counts, written out before a report reads them.</summary>
    public EventLedger Ledger => ledger;

    /// <summary>The server's settings.</summary>
    public Kelu.Server.Config.ServerOptions Options => options;

    /// <summary>The rotation ordered by money: the networks' figures per format.</summary>
    public RevenueRotation Rotation => rotation;

    /// <summary>The server's clock.</summary>
    public TimeProvider Clock => clock;
}
