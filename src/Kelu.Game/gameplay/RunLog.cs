using Kelu.Game.Logging;

namespace Kelu.Game.Gameplay;

/// <summary>The game log's lines about a run: a stage started, cleared or lost (numbers written the same in every culture).</summary>
public static class RunLog
{
    public static void Started(int stageNumber) => Logger.Log(FormattableString.Invariant($"Game: start stage {stageNumber}"));

    public static void Cleared(int stage) => Logger.Log(FormattableString.Invariant($"Game: stage {stage} cleared"));

    public static void Lost(int stageNumber, int score) =>
        Logger.Log(FormattableString.Invariant($"Game: lost at stage {stageNumber} (score {score})"));
}
