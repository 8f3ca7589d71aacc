namespace Kelu.Game.Gameplay;

/// <summary>
/// The barrel's speed pattern over its speed rule: it stops and goes (turns for a while, brakes to a
/// stand, stands, picks up again) and turns back at random moments. Both are smooth: the barrel
/// brakes or turns about over <see cref="Ramp"/> seconds, never in a jump, and two reversals are at
/// least their layout's shortest gap apart, so a player who watches it sees every change coming.
/// A value type with its own random source, so a copy runs ahead to show where the barrel will be.
/// </summary>
public struct SpinPattern
{
    /// <summary>Seconds the barrel takes to brake to a stand, to pick up again, or to turn about.</summary>
    public const float Ramp = 0.3f;

    private float stopEvery;
    private float stopHold;
    private float reverseMin;
    private float reverseMax;
    private uint random;

    private int stopPhase;
    private float stopTime;
    private float stopLength;
    private float throttle;
    private float direction;
    private float target;
    private float untilReverse;

    /// <summary>The pattern of a level; none when the level has neither stops nor reversals.</summary>
    public static SpinPattern For(Level level, uint seed)
    {
        ArgumentNullException.ThrowIfNull(level);
        var p = new SpinPattern
        {
            stopEvery = Math.Max(level.stopEvery, 0f),
            stopHold = Math.Clamp(level.stopHold, 0f, 1f),
            reverseMin = Math.Max(level.reverseMin, 0f),
            reverseMax = Math.Max(level.reverseMax, level.reverseMin),
            random = seed | 1u,
            throttle = 1f,
            direction = 1f,
            target = 1f,
        };
        p.stopLength = p.Draw(p.stopEvery, p.stopEvery * 1.6f);
        p.untilReverse = p.Draw(p.reverseMin, p.reverseMax);
        return p;
    }

    /// <summary>Whether the barrel stops and goes.</summary>
    public readonly bool StopsAndGoes => stopEvery > 0f;

    /// <summary>Whether the barrel turns back at random moments.</summary>
    public readonly bool Reverses => reverseMin > 0f;

    /// <summary>What the speed rule's speed is multiplied by now: 1 without a pattern, 0 at a stand, −1 turned about.</summary>
    public readonly float Factor => StopsAndGoes || Reverses ? throttle * direction : 1f;

    /// <summary>Advances the pattern by one physics step.</summary>
    public void Step(float dt)
    {
        if (StopsAndGoes)
        {
            StepStops(dt);
        }

        if (Reverses)
        {
            untilReverse -= dt;
            if (untilReverse <= 0f)
            {
                target = -target;
                untilReverse = Draw(Math.Max(reverseMin, 2 * Ramp), reverseMax);
            }

            var change = 2f * dt / Ramp;
            direction = target > direction ? Math.Min(direction + change, target) : Math.Max(direction - change, target);
        }
    }

    private void StepStops(float dt)
    {
        stopTime += dt;
        switch (stopPhase)
        {
            case 0 when stopTime >= stopLength:
                (stopPhase, stopTime) = (1, 0f);
                break;
            case 1:
                throttle = Math.Max(0f, 1f - (stopTime / Ramp));
                if (stopTime >= Ramp)
                {
                    (stopPhase, stopTime, throttle) = (2, 0f, 0f);
                }

                break;
            case 2 when stopTime >= stopHold:
                (stopPhase, stopTime) = (3, 0f);
                break;
            case 3:
                throttle = Math.Min(1f, stopTime / Ramp);
                if (stopTime >= Ramp)
                {
                    (stopPhase, stopTime, throttle) = (0, 0f, 1f);
                    stopLength = Draw(stopEvery, stopEvery * 1.6f);
                }

                break;
        }
    }

    // A number from low to high by the pattern's own source (xorshift), so that a copy draws the same.
    private float Draw(float low, float high)
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return low + ((high - low) * (random / (float)uint.MaxValue));
    }
}
