namespace Kelu.Game.Gameplay;

/// <summary>
/// Later stages turn the barrel faster. The layout's speed rule is scaled by a factor that grows
/// by 8 % per cleared level up to 1.6 (stage 8 and on). A steady layout turns at its base speed
/// times the factor. A layout that speeds up and slows down without reversing keeps its limits: its
/// acceleration grows (it swings faster) and its starting speed stays within them. A layout that
/// reverses keeps the arc it sweeps between two reversals (limit² / acceleration): its limits grow
/// by the factor and its acceleration by the factor squared, so it swings faster over the same arc
/// and every part of the barrel still comes round to the thrower. Past the cap the swinging keeps
/// quickening, 5 % a stage up to 2.2 (stage 20), then 1.5 % a stage up to 2.8 (stage 60).
/// </summary>
public static class StageSpeed
{
    public const float GrowthPerStage = 0.08f;

    public const float MaxFactor = 1.6f;

    /// <summary>Growth of the swing factor per stage past <see cref="MaxFactor"/>'s stage.</summary>
    public const float SwingGrowthPastCap = 0.05f;

    /// <summary>The swing factor where its growth slows (stage 20).</summary>
    public const float SwingKnee = 2.2f;

    /// <summary>Growth of the swing factor per stage past <see cref="SwingKnee"/>.</summary>
    public const float SwingGrowthPastKnee = 0.015f;

    public const float MaxSwingFactor = 2.8f;

    /// <summary>The factor for a run that has cleared <paramref name="stage"/> levels.</summary>
    public static float Factor(int stage) => Math.Min(1f + (GrowthPerStage * Math.Max(stage, 0)), MaxFactor);

    /// <summary>The factor of a swinging layout's rule: <see cref="Factor"/>, then growing on past the cap.</summary>
    public static float SwingFactor(int stage)
    {
        var capStage = (int)MathF.Round((MaxFactor - 1f) / GrowthPerStage);
        if (stage <= capStage)
        {
            return Factor(stage);
        }

        var kneeStage = capStage + (int)MathF.Round((SwingKnee - MaxFactor) / SwingGrowthPastCap);
        return stage <= kneeStage
            ? MaxFactor + (SwingGrowthPastCap * (stage - capStage))
            : Math.Min(SwingKnee + (SwingGrowthPastKnee * (stage - kneeStage)), MaxSwingFactor);
    }

    /// <summary>Whether the rule turns the barrel one way and then the other.</summary>
    public static bool Reverses(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.acceleration != 0f && Math.Min(level.limitMin, level.limitMax) < 0f && Math.Max(level.limitMin, level.limitMax) > 0f;
    }

    /// <summary>Applies the stage to a level instance (never to its template).</summary>
    public static void Apply(Level level, int stage) => Scale(level, Factor(stage), SwingFactor(stage));

    /// <summary>
    /// Scales a level's speed rule: a steady layout's speed by <paramref name="steady"/>, a swinging one's
    /// rule by <paramref name="swing"/> as <see cref="Apply"/> describes (below 1, slower over the same arc).
    /// </summary>
    public static void Scale(Level level, float steady, float swing)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.acceleration == 0f)
        {
            level.baseSpeed *= steady;
            return;
        }

        var f = swing;
        if (Reverses(level))
        {
            level.limitMax *= f;
            level.limitMin *= f;
            level.acceleration *= f * f;
        }
        else
        {
            level.acceleration *= f;
        }

        var low = Math.Min(level.limitMin, level.limitMax);
        var high = Math.Max(level.limitMin, level.limitMax);
        level.baseSpeed = Math.Clamp(level.baseSpeed * f, low, high);
    }
}
