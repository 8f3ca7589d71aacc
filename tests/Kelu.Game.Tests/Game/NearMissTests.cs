using System.Numerics;
using Kelu.Game.Gameplay;

namespace Kelu.Game.Tests.Game;

/// <summary>How close beside a planted knife a thrown one may land: touching bounces, a clear gap sticks.</summary>
public class NearMissTests
{
    /// <summary>Throws at a still barrel turned so that its planted knife stands <paramref name="degrees"/> off the throwing line; true when the throw bounced.</summary>
    private static bool Bounces(float degrees, bool preset)
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout(preset ? [0] : [], [], 0f)).Start();
        game.PressPlay();
        if (!preset)
        {
            var first = game.Throw();
            Assert.True(GameHarness.IsStuck(first));
        }

        var barrel = game.Controller.CurrentBarrel!.Transform;
        barrel.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        var knife = game.Throw(0.6f);
        return knife.GetComponent<Knife>()!.IsReflected;
    }

    // The guards of two knives at the rim overlap up to about 14° apart (16° beside a preset dagger): that is a hit.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    [InlineData(-10f, true)]
    [InlineData(13f, true)]
    [InlineData(17f, false)]
    [InlineData(-17f, false)]
    [InlineData(22f, false)]
    [InlineData(30f, false)]
    public void AKnifeTouchingAPlantedOne_Bounces_AndOneWithAClearGap_Sticks(float degrees, bool hits)
    {
        Assert.Equal(hits, Bounces(degrees, preset: true));
        Assert.Equal(hits, Bounces(degrees, preset: false));
    }
}
