using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// A fair thrower: it throws only when, for the whole time a knife thrown now could meet the
/// barrel's knives, every planted knife stays at least <see cref="Margin"/> degrees from the
/// throwing line. It reads the barrel's speed rule (speed, acceleration, limits) and its pattern (stops,
/// reversals) to see where the knives will be, as a player who has watched the barrel for a while would
/// (<see cref="Barrel.Predict"/>), and aims for the middle
/// of a narrow gap rather than its edge; it never throws while
/// its last knife is still in the air.
/// </summary>
internal sealed class FairThrower(GameHarness game)
{
    /// <summary>Degrees a planted knife must keep from the throwing line while the knife arrives.</summary>
    public const float Margin = 20f;

    /// <summary>
    /// From the tap to the thrown knife's first possible meeting with a planted knife's handle (0.20 s
    /// measured) and to the rim (0.22 s), with a frame to spare either side. The margin leaves 5° to
    /// spare as well: a knife planted 15° off the line is missed by a knife thrown along it, 14° is hit.
    /// </summary>
    private const float ArrivalFrom = 0.18f;
    private const float ArrivalTo = 0.24f;

    public int Throws { get; private set; }

    /// <summary>The angles of the planted knives from the throwing line now, in degrees, in order.</summary>
    public string PlantedAngles()
    {
        var barrel = game.Barrel;
        var centre = barrel.Transform.Position;
        var angles = new List<float>();
        foreach (var child in barrel.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.Tag == Knife.PlantedTag)
            {
                var p = child.Position - centre;
                angles.Add(EulerMath.DeltaAngle(0f, MathF.Atan2(p.X, p.Z) * 180f / MathF.PI));
            }
        }

        angles.Sort();
        return string.Join(" ", angles.Select(static a => a.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Plays the current level until it is won or lost, or the time is up; the outcome and the seconds played.</summary>
    public (bool Won, float Seconds) PlayLevel(float timeout)
    {
        var c = game.Controller;
        var start = game.Engine.Time.Now;
        SceneObject? flying = null;
        while (game.Engine.Time.Now - start < timeout)
        {
            if (c.gameMode == GameController.ModeNext)
            {
                return (true, game.Engine.Time.Now - start);
            }

            if (c.gameMode != GameController.ModeGame)
            {
                return (false, game.Engine.Time.Now - start);
            }

            var landed = flying is null || !flying.Exists || flying.Tag != Knife.InHandTag;
            if (landed && LineStaysClear())
            {
                flying = c.CurrentKnife;
                game.Tap();
                Throws++;
            }

            game.Host.Step();
        }

        return (false, timeout);
    }

    /// <summary>Whether every planted knife keeps <see cref="Margin"/> from the line while a knife thrown now arrives.</summary>
    private bool LineStaysClear()
    {
        var barrel = game.Barrel;
        var centre = barrel.Transform.Position;

        // The barrel's turn over the coming physics steps, by its own rule and pattern (the first step after the tap's frame).
        const float dt = 0.02f;
        Span<float> turned = stackalloc float[(int)(ArrivalTo / dt) + 2];
        barrel.Predict(turned, dt);

        // Nearest planted knife on either side of the line when the knife meets the rim.
        var mid = (int)(0.22f / dt);
        var left = 180f;
        var right = 180f;
        foreach (var child in barrel.Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.Tag != Knife.PlantedTag)
            {
                continue;
            }

            var p = obj.Transform.Position - centre;
            var now = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
            for (var i = (int)(ArrivalFrom / dt); i < turned.Length; i++)
            {
                if (MathF.Abs(EulerMath.DeltaAngle(0f, now + turned[i])) < Margin)
                {
                    return false;
                }
            }

            var atRim = EulerMath.DeltaAngle(0f, now + turned[mid]);
            if (atRim >= 0)
            {
                left = MathF.Min(left, atRim);
            }
            else
            {
                right = MathF.Min(right, -atRim);
            }
        }

        // A player aims for the middle of a gap: where it is narrow, into its middle third.
        return MathF.Min(left, right) >= 2 * Margin || MathF.Abs(left - right) <= (left + right) / 3;
    }
}
