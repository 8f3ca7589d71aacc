namespace Kelu.Game.Gameplay;

/// <summary>
/// Later stages turn the barrel faster. The layout's speed rule is scaled by a factor that grows
/// by 8 % per cleared level up to 1.6 (stage 8 and on). A layout that swings between limits keeps
/// its limits: its acceleration grows (it swings faster) and its starting speed stays within them.
/// A steady layout turns at its base speed times the factor.
/// </summary>
public static class StageSpeed
{
    public const float GrowthPerStage = 0.08f;

    public const float MaxFactor = 1.6f;

    /// <summary>The factor for a run that has cleared <paramref name="stage"/> levels.</summary>
    public static float Factor(int stage) => Math.Min(1f + (GrowthPerStage * Math.Max(stage, 0)), MaxFactor);

    /// <summary>Applies the stage to a level instance (never to its template).</summary>
    public static void Apply(Level level, int stage)
    {
        ArgumentNullException.ThrowIfNull(level);
        var f = Factor(stage);
        if (level.acceleration == 0f)
        {
            level.baseSpeed *= f;
            return;
        }

        level.acceleration *= f;
        var low = Math.Min(level.limitMin, level.limitMax);
        var high = Math.Max(level.limitMin, level.limitMax);
        level.baseSpeed = Math.Clamp(level.baseSpeed * f, low, high);
    }
}
