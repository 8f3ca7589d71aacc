namespace Kelu.Game.Gameplay;

/// <summary>
/// How a stage changes a layout, for a run that has cleared a number of levels. The first three
/// stages teach: the barrel turns slower than its layout's speed and carries few preset knives. Up to
/// stage 8 the barrel then only turns faster (<see cref="StageSpeed"/>). Past the speed cap the game
/// keeps getting harder within each layout's limits, up to stage 60 and on: swings keep quickening,
/// steady layouts start to reverse, the layout's later preset knives come in one by one and then
/// knives in its free slots, barrels that do not reverse start to stop and go, every barrel turns
/// back at random moments (ever more often), and the knife supply shrinks (so that a crowded barrel
/// still has room for the knives the level asks for).
/// </summary>
public static class StageRules
{
    /// <summary>Knife supply of a level before <see cref="FewerKnivesFrom"/>.</summary>
    public const int FullSupply = GameController.KnivesPerLevel;

    /// <summary>From this stage on, a steady layout swings one way and the other.</summary>
    public const int SteadyReversesFrom = 12;

    /// <summary>The arc (degrees) a steady layout turned into a swing sweeps between two reversals.</summary>
    public const float ReversingArc = 400f;

    /// <summary>Stages (levels cleared) that teach: the first three.</summary>
    public const int TeachingStages = 3;

    /// <summary>The share of its layout's speed a teaching stage turns at, and the preset knives it keeps at most.</summary>
    public static readonly float[] TeachingSpeed = [0.6f, 0.75f, 0.9f];

    public static readonly int[] TeachingKnives = [1, 1, 2];

    /// <summary>Stages from which one more of the layout's later preset knives comes in.</summary>
    public static readonly int[] LaterKnifeStages = [10, 16, 24];

    /// <summary>Stages from which one more preset knife stands in a free slot, up to <see cref="MostPresetKnives"/>.</summary>
    public static readonly int[] FreeSlotKnifeStages = [30, 42, 54];

    /// <summary>Preset knives a stage adds up to (a layout that has more keeps its own).</summary>
    public const int MostPresetKnives = 5;

    /// <summary>Stages from which the supply is one knife smaller.</summary>
    public static readonly int[] FewerKnivesFrom = [14, 22, 36, 50];

    /// <summary>From this stage a barrel that does not reverse stops and goes.</summary>
    public const int StopAndGoFrom = 11;

    /// <summary>From this stage every barrel turns back at random moments.</summary>
    public const int RandomReversalsFrom = 13;

    /// <summary>The stage from which the patterns change no more (their shortest gaps reached).</summary>
    public const int CurveTop = 60;

    /// <summary>Knives more a boss asks for than the stages round it (up to <see cref="FullSupply"/>).</summary>
    public const int BossExtraKnives = 2;

    /// <summary>Stages ahead of its own whose pattern (stops, or reversals) a boss with that pattern already has.</summary>
    public const int BossPatternLead = 5;

    /// <summary>The knife supply of a level at this stage; a boss asks for more.</summary>
    public static int Supply(int stage, bool boss = false)
    {
        var supply = FullSupply - Count(FewerKnivesFrom, stage);
        return boss ? Math.Min(FullSupply, supply + BossExtraKnives) : supply;
    }

    /// <summary>How many of the layout's later preset knives are in at this stage.</summary>
    public static int LaterKnives(int stage) => Count(LaterKnifeStages, stage);

    /// <summary>Seconds a barrel turns between two stops at this stage (0: it does not stop): 2.4 s, down to 1.2 s at the top of the curve.</summary>
    public static float StopEvery(int stage) => stage < StopAndGoFrom ? 0f : Lerp(2.4f, 1.2f, stage, StopAndGoFrom);

    /// <summary>Seconds a barrel stands at a stop: 0.4 s, up to 0.7 s.</summary>
    public static float StopHold(int stage) => stage < StopAndGoFrom ? 0f : Lerp(0.4f, 0.7f, stage, StopAndGoFrom);

    /// <summary>The shortest and longest seconds between two reversals at random moments (0: none): 2.4–4 s, down to 1.2–2 s.</summary>
    public static (float Min, float Max) ReverseGap(int stage) =>
        stage < RandomReversalsFrom ? (0f, 0f) : (Lerp(2.4f, 1.2f, stage, RandomReversalsFrom), Lerp(4f, 2f, stage, RandomReversalsFrom));

    /// <summary>Applies the stage to a level instance (never to its template); a boss's takes the patterns of later stages.</summary>
    public static void Apply(Level level, int stage, bool boss = false)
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
        if (stage < TeachingStages)
        {
            Teach(level, stage);
            return;
        }

        var later = Math.Min(LaterKnives(stage), level.laterKnives.Length);
        for (var i = 0; i < later; i++)
        {
            var slot = level.laterKnives[i];
            if (slot >= 0 && slot < level.knives.Length)
            {
                level.knives[slot] = true;
            }
        }

        for (var n = Count(FreeSlotKnifeStages, stage); n > 0 && Present(level) < MostPresetKnives; n--)
        {
            AddInWidestGap(level);
        }

        // The patterns a stage brings never make a layout's own pattern (a boss's) gentler; a boss's own
        // pattern is already as tight as it is at later stages.
        var stops = boss && level.stopEvery > 0f ? stage + BossPatternLead : stage;
        if (!StageSpeed.Reverses(level) && StopEvery(stops) > 0f && (level.stopEvery == 0f || level.stopEvery > StopEvery(stops)))
        {
            level.stopEvery = StopEvery(stops);
            level.stopHold = Math.Max(level.stopHold, StopHold(stops));
        }

        var (min, max) = ReverseGap(boss && level.reverseMin > 0f ? stage + BossPatternLead : stage);
        if (min > 0f && (level.reverseMin == 0f || level.reverseMin > min))
        {
            (level.reverseMin, level.reverseMax) = (min, max);
        }
    }

    // A teaching stage: slower, and no more preset knives than it teaches with (the first in slot order).
    private static void Teach(Level level, int stage)
    {
        var f = TeachingSpeed[stage];
        StageSpeed.Scale(level, f, f);
        if (level.acceleration != 0f && !StageSpeed.Reverses(level))
        {
            // A swing that never reverses keeps its limits at a later stage; a teaching stage lowers them too.
            level.limitMax *= f;
            level.limitMin *= f;
            level.baseSpeed *= f;
        }
        var keep = TeachingKnives[stage];
        for (var i = 0; i < level.knives.Length; i++)
        {
            if (level.knives[i] && keep-- <= 0)
            {
                level.knives[i] = false;
            }
        }
    }

    private static int Present(Level level) => level.knives.Count(static k => k);

    // A preset knife in the middle of the widest run of free slots, so that the barrel keeps its gaps even.
    private static void AddInWidestGap(Level level)
    {
        var n = level.knives.Length;
        var best = -1;
        var bestRun = 0;
        for (var start = 0; start < n; start++)
        {
            if (level.knives[start] || !level.knives[(start + n - 1) % n] && Present(level) > 0)
            {
                continue;
            }

            var run = 0;
            while (run < n && !level.knives[(start + run) % n])
            {
                run++;
            }

            if (run > bestRun)
            {
                (best, bestRun) = ((start + (run / 2)) % n, run);
            }
        }

        if (best < 0)
        {
            best = Array.IndexOf(level.knives, false);
        }

        if (best >= 0)
        {
            level.knives[best] = true;
        }
    }

    // From a at the pattern's first stage to b at the top of the curve, and b from there on.
    private static float Lerp(float a, float b, int stage, int from) =>
        a + ((b - a) * Math.Clamp((stage - from) / (float)(CurveTop - from), 0f, 1f));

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
