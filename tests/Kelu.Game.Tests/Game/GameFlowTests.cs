/*
 * Runs the real game screen on the headless host and plays it by taps, checking the mode, the
 * knife counter, the HUD and what became of the knives thrown. Each test builds its own harness
 * with a bare barrel that turns at a constant speed, runs the first frame with Start, and calls
 * PressPlay before its taps count as throws. A level runs in mode "game" until a knife reaches the
 * barrel with the counter at zero; that knife flies through instead of sticking and the mode turns
 * to "next".
 */
using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>Play through the game screen: start-up, throwing, winning levels.</summary>
public class GameFlowTests
{
    // Turning a quarter turn a second, knives thrown half a second apart land 45° apart.
    private static ObjectTemplate OpenBarrel() => GameHarness.Layout([], [], 90f);

    [Fact]
    public void StartUp_IsMainModeWithBarrelAndOneWaitingKnife_AndTapsDoNothing()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();

        Assert.Equal("main", game.Controller.gameMode);
        Assert.True(SceneObject.IsAlive(game.Controller.CurrentBarrel));
        Assert.Single(game.Controller.SpawnedKnives);
        // The counter stands at 6 with one knife waiting while the menu is up; after Play the HUD
        // shows 5 and a second knife has been spawned, as the next test checks.
        Assert.Equal(6, game.Controller.KnivesLeft);
        Assert.True(game.Screen.MainMenu.ActiveSelf);

        var knife = game.Controller.CurrentKnife!;
        var start = knife.Transform.Position;
        for (var i = 0; i < 3; i++)
        {
            game.Tap();
            // A thrown knife needs about 0.22 s to reach the rim, so 0.3 s after each tap would
            // show a throw that should not have happened.
            game.Host.RunFor(0.3f);
        }

        Assert.Equal("main", game.Controller.gameMode);
        Assert.Single(game.Controller.SpawnedKnives);
        Assert.False(knife.GetComponent<Knife>()!.IsThrown);
        Assert.Equal(start, knife.Transform.Position);
    }

    [Fact]
    public void Play_ShowsFiveOnTheHud_AndTheFifthKnifeThrownWinsTheFirstLevel()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();
        game.PressPlay();

        Assert.Equal("game", game.Controller.gameMode);
        Assert.Equal(5, game.HudLives);
        Assert.Equal(2, game.Controller.SpawnedKnives.Count);

        var thrown = new List<SceneObject>();
        for (var i = 1; i <= 4; i++)
        {
            thrown.Add(game.Throw());
            Assert.Equal("game", game.Controller.gameMode);
            Assert.True(GameHarness.IsStuck(thrown[^1]), $"knife {i} should be stuck");
        }

        Assert.Equal(1, game.HudLives);
        // Taken before the tap, because CurrentKnife moves on to the next knife once this one is
        // thrown. A plain tap is used instead of Throw so that the wait ends as soon as the mode
        // changes.
        var last = game.Controller.CurrentKnife!;
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "next", 1f));
        Assert.True(last.GetComponent<Knife>()!.IsFlyingThrough);
        Assert.Equal(0, game.HudLives);
    }

    [Fact]
    public void LaterLevel_StartsAtSix_AndTheSixthKnifeWins_WithTheFiveBeforeItStuck()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();
        game.PressPlay();
        // Five throws clear the first level, whose HUD starts at 5; the mode comes back to "game"
        // when the next level begins.
        for (var i = 0; i < 5; i++)
        {
            game.Throw();
        }

        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        Assert.Equal(6, game.HudLives);

        var thrown = new List<SceneObject>();
        for (var i = 1; i <= 5; i++)
        {
            thrown.Add(game.Throw());
            Assert.Equal("game", game.Controller.gameMode);
        }

        Assert.Equal(1, game.HudLives);
        Assert.All(thrown, k => Assert.True(GameHarness.IsStuck(k)));
        var sixth = game.Controller.CurrentKnife!;
        game.Tap();
        // Checked before waiting for the hit: the counter falls with the throw, not with the
        // landing.
        Assert.Equal(0, game.HudLives);
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "next", 1f));
        Assert.True(sixth.GetComponent<Knife>()!.IsFlyingThrough);
    }

    [Fact]
    public void FastTapping_GivesTheWinToTheFirstKnifeReachingTheBarrelOnceTheCounterIsZero()
    {
        // Fast enough that knives landing a tenth of a second apart do not meet.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 400f)).Start();
        game.PressPlay();

        var arrivals = new List<(SceneObject Knife, int CounterThen, bool Won)>();
        var seen = new HashSet<SceneObject>();
        // Looks through all spawned knives after each frame and notes a knife once, in the first
        // frame it is stuck or flying through, so the list is in order of arrival. A reflected
        // knife does not count as stuck and is left out.
        void Record(int counterThen)
        {
            foreach (var k in game.Controller.SpawnedKnives)
            {
                var knife = k.GetComponent<Knife>();
                if (knife is not null && !seen.Contains(k) && (GameHarness.IsStuck(k) || knife.IsFlyingThrough))
                {
                    seen.Add(k);
                    arrivals.Add((k, counterThen, knife.IsFlyingThrough));
                }
            }
        }

        // Contacts come in the physics phase, before the frame's tap: what counts is the counter as the frame began.
        void Step()
        {
            var counter = game.Controller.KnivesLeft;
            game.Host.Step();
            Record(counter);
        }

        // A tap every tenth of a second: two knives are in flight at a time.
        for (var i = 0; i < 6; i++)
        {
            // One pressed frame and five released ones make the tenth of a second. At 400° a
            // second the barrel turns 40° between landings, far more than the 15° at which a
            // thrown knife misses a planted one.
            game.Host.Press(game.Engine.ViewSize / 2);
            Step();
            game.Host.Release();
            for (var f = 0; f < 5; f++)
            {
                Step();
            }
        }

        // Half a second without taps lets the knives still in flight arrive.
        for (var i = 0; i < 30; i++)
        {
            Step();
        }

        Assert.Equal("next", game.Controller.gameMode);

        var winners = arrivals.Where(a => a.Won).ToList();
        Assert.Single(winners);
        // The counter can reach zero while earlier knives are still in the air, so the winner need
        // not be the knife whose throw emptied it.
        var firstAtZero = arrivals.First(a => a.CounterThen == 0);
        Assert.True(firstAtZero.Won);
        Assert.All(arrivals.TakeWhile(a => a.CounterThen > 0), a => Assert.False(a.Won));
        // Without an arrival above zero, the check before this one would pass on an empty
        // sequence.
        Assert.Contains(arrivals, a => a.CounterThen > 0);
    }

    [Fact]
    public void TwoKnivesInFlight_PassThroughEachOther()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 400f)).Start();
        game.PressPlay();

        var first = game.Controller.CurrentKnife!;
        game.Tap();
        game.Host.Step();
        // After the tap and one frame, CurrentKnife is already the next knife, so the second throw
        // follows closely behind the first.
        var second = game.Controller.CurrentKnife!;
        game.Tap();

        // Both in flight, one a few centimetres behind the other: their capsules overlap.
        var closest = float.MaxValue;
        var framesTogether = 0;
        // Ends when either knife stops being thrown, which the first does on landing.
        while (first.GetComponent<Knife>()!.IsThrown && second.GetComponent<Knife>()!.IsThrown)
        {
            closest = MathF.Min(closest, Vector3.Distance(first.Transform.Position, second.Transform.Position));
            Assert.False(first.GetComponent<Knife>()!.IsReflected);
            Assert.False(second.GetComponent<Knife>()!.IsReflected);
            framesTogether++;
            game.Host.Step();
        }

        // Guards the loop: had it hardly run, its checks for a reflection would have proved
        // nothing.
        Assert.True(framesTogether >= 5, $"only {framesTogether} frames in flight together");
        Assert.InRange(closest, 0f, KnifeLength / 2);
        Assert.True(GameHarness.IsStuck(first));
    }

    private const float KnifeLength = Kelu.Game.Templates.KnifeTemplates.BladeLength + Kelu.Game.Templates.KnifeTemplates.HandleLength;

    [Fact]
    public void TheWinningKnife_MakesNoHitSoundAndNoDust_AndTheKnivesBeforeItDo()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();
        game.PressPlay();
        var dust = game.Screen.Dust.GetComponent<Kelu.Platform.Particles.ParticleSystem>()!;
        var hit = game.Controller.CurrentKnife!.GetComponent<Knife>()!.hitSfx;

        // The history keeps earlier plays, so the test compares counts from before and after a
        // throw.
        int HitSounds() => game.Engine.Audio.History.Count(p => p.Clip == hit);

        for (var i = 0; i < 4; i++)
        {
            var before = HitSounds();
            // After 0.3 s the knife has landed and its dust is still in the air; the further 0.6 s
            // lets the dust die out, so the next count holds only the next knife's particles.
            game.Throw(0.3f);
            Assert.Equal(before + 1, HitSounds());
            Assert.InRange(dust.ParticleCount, 5, 9);
            game.Host.RunFor(0.6f);
        }

        // Starting from no dust means that particles found after the winning throw could only be
        // its own.
        Assert.Equal(0, dust.ParticleCount);
        var sounds = HitSounds();
        game.Throw(0.3f);
        Assert.Equal("next", game.Controller.gameMode);
        Assert.Equal(sounds, HitSounds());
        Assert.Equal(0, dust.ParticleCount);
    }
}
