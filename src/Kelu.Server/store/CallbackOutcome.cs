namespace Kelu.Server.Store;

/// <summary>What became of a network's verified callback.</summary>
public enum CallbackOutcome
{
    /// <summary>The view is credited to the device now (its account follows with "ssv_add").</summary>
    Credited,

    /// <summary>The claim was credited before (another callback, or another transaction for the same claim).</summary>
    AlreadyCredited,

    /// <summary>The transaction was received before: nothing more is credited.</summary>
    Replayed,

    /// <summary>The device's limits (day, hour, gap) refuse a credit now.</summary>
    Limited,

    /// <summary>Kept, crediting nothing: the network's views are proven by the client's word ("ssv_add" credits them).</summary>
    Recorded,
}
