namespace Kelu.Server.Ops.Pages;

/// <summary>Retention: the devices first seen each day of the period, back the next day and seven days later; active days per device.</summary>
public sealed class RetentionModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>The cohorts, newest first.</summary>
    public IReadOnlyList<CohortRow> Cohorts { get; private set; } = [];

    /// <summary>The period's active days per active device.</summary>
    public double? DaysPerDevice { get; private set; }

    /// <summary>Reads the cohorts.</summary>
    public async Task OnGetAsync() => (Cohorts, DaysPerDevice) = await Store.GetRetentionAsync(Period, HttpContext.RequestAborted);
}
