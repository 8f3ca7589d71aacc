using System.Numerics;

namespace Kelu.Game.Art;

/// <summary>Placements and tuning values of the game screen, in world units (barrel radius 0.5).</summary>
internal static class GameTuning
{
    /// <summary>Height above the floor at which knives fly and stick.</summary>
    public const float KnifeHeight = 0.3f;

    /// <summary>Radius of the barrel body; a stuck knife's guard sits on it.</summary>
    public const float BarrelRadius = 0.5f;

    public const float BarrelHeight = 0.5f;

    /// <summary>Acceleration of a thrown knife: about 0.2 s from hand to barrel, arriving at ~12 units/s.</summary>
    public const float ThrowForce = 60f;

    /// <summary>Upper bound of each force component flinging the preset knives when the barrel bursts.</summary>
    public const float PresetKnifeBurst = 220f;

    /// <summary>Layer of the blocker in front of the barrel: it stops bounced knives, not flying ones.</summary>
    public const int BlockerLayer = 16;

    /// <summary>Layer of the burst's fragments: they meet the table and each other, not the knives (whose blades start inside them).</summary>
    public const int FragmentLayer = 17;

    /// <summary>
    /// Where the barrel stands. The barrel and the knife in hand sit a little up the screen from the
    /// middle (z −0.77 and 1.38 rather than −0.6 and 1.55), so that a banner at the foot of the screen
    /// never covers the handle of the knife in hand; the distance between them is unchanged.
    /// </summary>
    public static readonly Vector3 BarrelPosition = new(0f, 0f, -0.77f);

    /// <summary>Where the knife in hand waits (see <see cref="BarrelPosition"/>).</summary>
    public static readonly Vector3 ThrowPosition = new(0f, KnifeHeight, 1.38f);

    /// <summary>Where a knife thrown along −z meets the barrel: the dust rises there.</summary>
    public static readonly Vector3 ImpactPoint = new(0f, KnifeHeight, BarrelPosition.Z + BarrelRadius);

    /// <summary>The camera behind the main menu: an oblique look at the barrel.</summary>
    /// <summary>The camera behind the main menu: an oblique look at the barrel, which shows between the title and Play.</summary>
    public static readonly Vector3 MenuCameraPosition = new(0f, 4.2f, 3.1f);

    public static readonly Vector3 MenuCameraAngles = new(55f, 180f, 0f);

    public const float CameraFieldOfView = 60f;

    /// <summary>Seconds between taps of the automatic player.</summary>
    public const float AutoplayTapInterval = 0.55f;
}
