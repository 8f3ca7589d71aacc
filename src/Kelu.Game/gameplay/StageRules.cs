namespace Kelu.Game.Gameplay;

/// <summary>
/// How a stage changes a layout, for a run that has cleared a number of levels. Up to stage 8 the
/// barrel only turns faster (<see cref="StageSpeed"/>). Past the speed cap the game keeps getting
/// harder within each layout's limits: swings keep quickening, steady layouts start to reverse,
/// the layout's later preset knives come in one by one, and the knife supply shrinks (so that a
/// crowded barrel still has room for the knives the level asks for).
/// </summary>
public static class StageRules
{
    /// <summary>Knife supply of a level before <see cref="FewerKnivesFrom"/>.</summary>
    public const int FullSupply = GameController.KnivesPerLevel;

    /// <summary>From this stage on, a steady layout swings one way and the other.</summary>
    public const int SteadyReversesFrom = 12;

    /// <summary>The arc (degrees) a steady layout turned into a swing sweeps between two reversals.</summary>
    public const float ReversingArc = 400f;

    /// <summary>Stages from which one more of the layout's later preset knives comes in.</summary>
    public static readonly int[] LaterKnifeStages = [10, 16, 24];

    /// <summary>Stages from which the supply is one knife smaller.</summary>
    public static readonly int[] FewerKnivesFrom = [14, 22];

    /// <summary>The knife supply of a level at this stage.</summary>
    public static int Supply(int stage) => FullSupply - Count(FewerKnivesFrom, stage);

    /// <summary>How many of the layout's later preset knives are in at this stage.</summary>
    public static int LaterKnives(int stage) => Count(LaterKnifeStages, stage);

    /// <summary>Applies the stage to a level instance (never to its template).</summary>
    public static void Apply(Level level, int stage)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (stage >= SteadyReversesFrom && level.acceleration == 0f && level.baseSpeed != 0f)
        {
            // It sets off at its speed, slows, turns back and swings between the two directions.
            var limit = MathF.Abs(level.baseSpeed);
            level.limitMax = limit;
            level.limitMin = -limit;
            level.acceleration = -MathF.Sign(level.baseSpeed) * limit * limit / ReversingArc;
        }

        StageSpeed.Apply(level, stage);
        var later = Math.Min(LaterKnives(stage), level.laterKnives.Length);
        for (var i = 0; i < later; i++)
        {
            var slot = level.laterKnives[i];
            if (slot >= 0 && slot < level.knives.Length)
            {
                level.knives[slot] = true;
            }
        }
    }

    private static int Count(int[] stages, int stage)
    {
        var n = 0;
        foreach (var s in stages)
        {
            if (stage >= s)
            {
                n++;
            }
        }

        return n;
    }
}
