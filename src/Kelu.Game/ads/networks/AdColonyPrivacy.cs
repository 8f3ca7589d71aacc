namespace Kelu.Game.Ads.Networks;

/// <summary>
/// What the AdColony adapter tells its SDK about privacy rules, per rule a consent string and
/// whether the rule applies. The defaults are the values the game has always sent; they are the
/// same for every player and contradict each other (consent given while the children's rule
/// applies), so an operator sets the real ones here, on the adapter's template, in one place.
/// </summary>
public sealed record AdColonyPrivacy
{
    public string GdprConsent { get; init; } = "1";

    public bool GdprApplies { get; init; } = true;

    public string CcpaConsent { get; init; } = "0";

    public bool CcpaApplies { get; init; }

    public bool CoppaApplies { get; init; } = true;
}
