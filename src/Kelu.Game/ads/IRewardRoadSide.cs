using Kelu.Protocol;

namespace Kelu.Game.Ads;

/// <summary>
/// What a <see cref="RewardRoad"/> needs of the side that starts it (the ad manager): the game time, the log,
/// the pacing that takes over what each answer says this device may do now, and the two messages to the game.
/// </summary>
internal interface IRewardRoadSide
{
    /// <summary>The current game time in seconds.</summary>
    float Now { get; }

    void Log(string line);

    /// <summary>Runs a timed sequence (the wait for the view's outcome after its ad closed) with the side's own.</summary>
    void Run(IEnumerator<object?> sequence);

    /// <summary>A claim was answered with a record (granted or refused): its wait and views left hold from now.</summary>
    void ClaimAnswered(AdMgrCallResult reply);

    /// <summary>A credit was answered with a record (granted or refused): its pacing figures hold from now.</summary>
    void CreditAnswered(AdMgrSSVResult reply);

    /// <summary>The view was credited: the game continues ("OnAdReward").</summary>
    void Continue();

    /// <summary>The view the player asked for ends without its reward ("OnAdNoReward").</summary>
    void NoReward();
}
