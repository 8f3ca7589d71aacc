/*
 * Checks how the stage number shapes a run, and what the player sees and hears on hits, bounces
 * and notes. The run tests play real levels through WinLevel and then read the HUD, the panel and
 * the settings store. The speed rules are tested without a game, by giving StageSpeed a Level from
 * NewLevel and comparing its fields before and after. The feedback tests sample a resting value,
 * cause the event, check the change within a few frames, and check that the resting value comes
 * back.
 */
using Kelu.Game.Art;
using Kelu.Game.Gameplay;
using Kelu.Game.Templates;
using Kelu.Platform.Scene;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>The stage counter, the best stage and run in the settings store, the stage's barrel speed, and the feedback of hits, losses and notes.</summary>
public class StageAndFeelTests
{
    /// <summary>
    /// No preset knives to hit and no notes to collect, so a level is cleared by well-timed throws
    /// alone and the score stays untouched.
    /// </summary>
    private static ObjectTemplate OpenBarrel() => GameHarness.Layout([], [], 90f);

    /// <summary>
    /// Clears one level and leaves the game in "next". It first waits for "game", because a call
    /// straight after another win starts while the mode is still "next". A loss also ends the loop,
    /// but then the closing check fails.
    /// </summary>
    private static void WinLevel(GameHarness game)
    {
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        while (game.Controller.gameMode == "game")
        {
            game.ThrowWhenClear();
        }

        Assert.Equal("next", game.Controller.gameMode);
    }

    [Fact]
    public void ClearedLevels_CountOnTheHud_AndTheGameOverPanelShowsTheStageWithTheBestKept()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel());
        // Stored before Start with a value the run will beat: two cleared levels must replace this
        // 1.
        game.Store.SetInt(GameOverPanel.BestStageKey, 1);
        game.Start();
        game.PressPlay();
        Assert.Equal("1", game.Hud.stageText!.text);

        WinLevel(game);
        // Stage counts cleared levels from 0, while the HUD shows the level being played, so 1
        // here reads "2" there.
        Assert.Equal(1, game.Controller.Stage);
        Assert.Equal("2", game.Hud.stageText.text);
        WinLevel(game);
        Assert.Equal("3", game.Hud.stageText.text);

        // Giving up (the pause panel's Quit game) loses the game at once.
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        game.Controller.OnGameOver();
        Assert.Equal("gameover", game.Controller.gameMode);
        Assert.Equal("Stage 3 \u2014 best 3", game.Controller.Panel!.resultText!.text);
        // A second store opened on the same folder sees only what was written out. It holds 2, the
        // levels cleared, which the panel shows as "best 3".
        Assert.Equal(2, new Kelu.Platform.Store.SettingsStore(game.Store.Folder).GetInt(GameOverPanel.BestStageKey));

        // A plain restart is a new run; the best stays.
        game.WaitForGameOverPanel();
        game.Host.RunFor(1f);
        game.TapButton(game.Controller.restartBut!);
        game.Host.Step();
        Assert.Equal(0, game.Controller.Stage);
        Assert.Equal("1", game.Hud.stageText.text);
        game.Controller.OnGameOver();
        // The new run is lost on its first level, so the stage reads 1, while the stored 2 still
        // reads as best 3.
        Assert.Equal("Stage 1 \u2014 best 3", game.Controller.Panel!.resultText.text);
    }

    [Fact]
    public void ARewardedContinue_KeepsTheRun()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();
        game.PressPlay();
        WinLevel(game);
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        game.Controller.OnGameOver();
        // The continue is asked for first and the reward arrives afterwards, as a message sent by
        // name from the controller's object; together they return the lost game to play.
        game.Controller.OnAdRestart();
        game.Controller.SceneObject.BroadcastMessage("OnAdReward");

        Assert.Equal("game", game.Controller.gameMode);
        Assert.Equal(1, game.Controller.Stage);
    }

    /// <summary>
    /// The factor is 1 + 0.08 × stage with a ceiling: stage 5 gives 1.4, and stage 8 would give
    /// 1.64 but is held at 1.6.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.08f)]
    [InlineData(5, 1.4f)]
    [InlineData(8, 1.6f)]
    [InlineData(30, 1.6f)]
    public void TheStageFactor_GrowsEightPercentAStage_UpTo1Point6(int stage, float factor) =>
        Assert.Equal(factor, StageSpeed.Factor(stage), 3);

    /// <summary>
    /// Three slopes meet here. Up to stage 8 it equals the stage factor; then it adds 0.05 a stage,
    /// so stage 20 gives 1.6 + 12 × 0.05 = 2.2; then 0.015 a stage, so stage 40 gives 2.5 and stage
    /// 60 gives 2.8, where it stays.
    /// </summary>
    [Theory]
    [InlineData(8, 1.6f)]
    [InlineData(9, 1.65f)]
    [InlineData(12, 1.8f)]
    [InlineData(20, 2.2f)]
    [InlineData(40, 2.5f)]
    [InlineData(60, 2.8f)]
    [InlineData(90, 2.8f)]
    public void TheSwingFactor_FollowsTheStageFactor_ThenGrowsFivePercentAStageTo2Point2_AndOnTo2Point8AtStage60(int stage, float factor) =>
        Assert.Equal(factor, StageSpeed.SwingFactor(stage), 3);

    [Theory]
    // Steady layouts turn faster; swinging ones that never reverse swing faster between their own limits.
    [InlineData(90f, 0f, 0f, 0f, 5, 126f, 0f)]
    [InlineData(-120f, 0f, 0f, 0f, 8, -192f, 0f)]
    [InlineData(220f, -120f, 220f, 40f, 8, 220f, -192f)]
    [InlineData(60f, 45f, 200f, 60f, 10, 102f, 76.5f)]
    public void TheStage_ScalesTheLayoutsSpeedRule_WithinItsLimits(float baseSpeed, float acceleration, float limitMax, float limitMin, int stage, float expectedBase, float expectedAcceleration)
    {
        var level = NewLevel(baseSpeed, acceleration, limitMax, limitMin);

        StageSpeed.Apply(level, stage);

        // Row by row: 90 × 1.4 = 126; -120 × 1.6 = -192; a base of 220 already at its upper limit
        // stays there while -120 becomes -192; and at stage 10 the swing factor 1.7 turns 60 into
        // 102 and 45 into 76.5.
        Assert.Equal(expectedBase, level.baseSpeed, 2);
        Assert.Equal(expectedAcceleration, level.acceleration, 2);
        Assert.Equal(limitMax, level.limitMax);
        Assert.Equal(limitMin, level.limitMin);
    }

    [Theory]
    // A swing that reverses sweeps limit² / acceleration degrees between reversals: the stage keeps that
    // arc (so every part of the barrel still comes round) and swings faster over it.
    [InlineData(-200f, 160f, 200f, -200f, 2)]
    [InlineData(80f, -60f, 80f, -80f, 8)]
    [InlineData(0f, 55f, 150f, -150f, 30)]
    public void AReversingSwing_KeepsItsArc_AndSwingsFaster(float baseSpeed, float acceleration, float limitMax, float limitMin, int stage)
    {
        var level = NewLevel(baseSpeed, acceleration, limitMax, limitMin);
        // For the first row this is 200² / 160 = 250 degrees. At stage 2 the factor is 1.16, so
        // the limit becomes 232; the arc stays at 250 only if the acceleration grows by the square
        // of the factor, to about 215.3.
        var arc = limitMax * limitMax / MathF.Abs(acceleration);
        var f = StageSpeed.SwingFactor(stage);

        StageSpeed.Apply(level, stage);

        Assert.Equal(limitMax * f, level.limitMax, 2);
        Assert.Equal(limitMin * f, level.limitMin, 2);
        Assert.Equal(arc, level.limitMax * level.limitMax / MathF.Abs(level.acceleration), 1);
        // The arc is worked out from the absolute acceleration, so a reversed direction would pass
        // the check above; the sign is compared on its own.
        Assert.Equal(MathF.Sign(acceleration), MathF.Sign(level.acceleration));
    }

    /// <summary>
    /// Builds a Level on a bare engine with no screen loaded and no frame run, so its fields hold
    /// just the given values until StageSpeed.Apply changes them.
    /// </summary>
    private static Level NewLevel(float baseSpeed, float acceleration, float limitMax, float limitMin)
    {
        var engine = new Kelu.Platform.Loop.Engine();
        return engine.CreateObject("Level").AddComponent<Level>(l =>
        {
            l.baseSpeed = baseSpeed;
            l.acceleration = acceleration;
            l.limitMax = limitMax;
            l.limitMin = limitMin;
        });
    }

    [Fact]
    public void ALaterStage_TurnsTheBarrelFaster()
    {
        using var game = new GameHarness().WithLayout(OpenBarrel()).Start();
        game.PressPlay();
        // The first stages teach, slower than the layout; the one after turns faster again.
        Assert.Equal(90f * StageRules.TeachingSpeed[0], game.Barrel.speed, 2);
        WinLevel(game);
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        // One level cleared means stage 1: both the stage factor 1.08 and the second teaching
        // factor apply, so 90 becomes 97.2 before the teaching factor slows it.
        Assert.Equal(90f * 1.08f * StageRules.TeachingSpeed[1], game.Barrel.speed, 2);
    }

    [Fact]
    public void AHit_RaisesAPuff_AndJoltsTheBarrel_AndANotePops()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [0], 90f)).Start();
        game.PressPlay();
        var body = game.Barrel.barrel!.Transform.Find("object")!;
        // Sampled before the throw, since the jolt moves this body within its parent and has to
        // bring it back to exactly here.
        var rest = body.LocalPosition;
        var knife = game.Controller.CurrentKnife!;
        game.Tap();
        Assert.True(game.Host.RunUntil(() => knife.GetComponent<Knife>()!.IsThrown == false, 1f));
        // The wait above only says the flight has ended; this makes sure it ended in the wood.
        Assert.True(GameHarness.IsStuck(knife));
        Assert.True(game.Screen.Puff.ParticleCount >= 12, $"{game.Screen.Puff.ParticleCount} puff particles");
        Assert.NotEqual(rest, body.LocalPosition);
        game.Host.RunFor(0.3f);
        Assert.Equal(rest, body.LocalPosition);

        var note = game.Barrel.notes[0].GetComponent<Note>()!;
        // The history keeps growing, so its length is noted first and earlier sounds are skipped
        // in the search.
        var played = game.Engine.Audio.History.Count;
        note.Collect();
        Assert.Contains(game.Engine.Audio.History.Skip(played), s => s.Clip.Name == "note pop");
    }

    [Fact]
    public void AHit_PunchesTheCamera_InAndBackToItsFieldOfView_WithoutMovingIt()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        var camera = game.Screen.MainCamera.GetComponent<Camera>()!;
        var rest = camera.fieldOfView;
        var knife = game.Controller.CurrentKnife!;
        game.Tap();
        Assert.True(game.Host.RunUntil(() => knife.GetComponent<Knife>()!.IsThrown == false, 1f));
        Assert.True(GameHarness.IsStuck(knife));
        var position = game.Screen.MainCamera.Transform.Position;

        Assert.True(game.Screen.Feel.IsPunching);
        // The upper bound shows that the zoom has visibly begun, and the lower one that it goes no
        // deeper than PunchZoom, with a little room for rounding.
        Assert.InRange(camera.fieldOfView, rest * (1f - GameFeel.PunchZoom) - 0.001f, rest - 0.01f);
        Assert.Equal(position, game.Screen.MainCamera.Transform.Position);
        // The extra 0.05 s lets the frame that ends the punch run, so the field of view can be
        // compared exactly.
        game.Host.RunFor(GameFeel.PunchSeconds + 0.05f);
        Assert.False(game.Screen.Feel.IsPunching);
        Assert.Equal(rest, camera.fieldOfView);
    }

    [Fact]
    public void EveryBarrelLook_HasAMaterialOfItsOwn_OnItsWoodAndItsBands()
    {
        var looks = LevelLayouts.Bosses.Select(b => b.Look).Prepend(BarrelTemplate.Wooden).ToArray();
        var materials = looks.Select(l => BarrelMaterial.For(l.Name)).ToArray();

        // As many distinct wood details as looks means that no two looks share one.
        Assert.Equal(looks.Length, materials.Select(m => m.WoodDetail).Distinct().Count());
        // A name outside the list must still be answered, and with an equal material on both
        // calls.
        Assert.Equal(BarrelMaterial.For("A Barrel Not Named"), BarrelMaterial.For("A Barrel Not Named"));

        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        var body = game.Barrel.barrel!.Transform.Find("object")!;
        var wood = body.Find("wood")!.SceneObject.GetComponent<MeshLook>()!;
        var hoop = body.Find("hoop high")!.SceneObject.GetComponent<MeshLook>()!;
        // The wood carries the oak detail with only its W replaced by the seed for "Barrel";
        // comparing whole tuples checks the other components too.
        Assert.Equal((Surface.Wood, BarrelMaterial.Oak.WoodDetail with { W = BarrelMaterial.For("Barrel").Seed }), (wood.surface, wood.surfaceDetail));
        Assert.Equal(Surface.Metal, hoop.surface);
        var knife = game.Engine.CreateObject("Look Test Knife");
        KnifeTemplates.BuildChefLook(knife);
        var knifeLooks = knife.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshLook>()!).ToArray();
        Assert.Contains(knifeLooks, l => l.surface == Surface.Blade);
        Assert.Contains(knifeLooks, l => l.surface == Surface.Metal);
    }

    [Fact]
    public void ABounce_FlashesTheScreenRed_ShakesTheCamera_AndBlinksTheKnife_ThenAllSettles()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Host.RunFor(1.2f);
        var camera = game.Screen.MainCamera.Transform;
        var knife = game.Controller.CurrentKnife!;
        var blade = knife.Transform.Find("blade")!.SceneObject.GetComponent<MeshLook>()!;
        // The blade's own colour, kept to recognise a blink and to check that the knife ends with
        // it.
        var steel = blade.color;
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "gameover", 1f));

        // The frame of contact is clear; the flash comes a moment later.
        Assert.False(game.Screen.Flash.SceneObject.ActiveSelf);
        Assert.True(game.Screen.Feel.IsShaking);
        Assert.True(game.Host.RunUntil(() => game.Screen.Flash.SceneObject.ActiveSelf, 0.3f), "no flash after the bounce");
        Assert.True(game.Screen.Flash.color.A > 0.2f);
        Assert.Contains(game.Engine.Audio.History, s => s.Clip.Name == "game over");
        var blinked = false;
        // A blink alternates, so a single frame might catch the normal colour; one differing frame
        // among the twenty is enough.
        for (var i = 0; i < 20; i++)
        {
            blinked |= blade.color != steel;
            game.Host.Step();
        }

        Assert.True(blinked, "the bounced knife never blinked");
        game.Host.RunFor(1f);
        Assert.False(game.Screen.Flash.SceneObject.ActiveSelf);
        Assert.False(game.Screen.Feel.IsShaking);
        Assert.Equal(steel, blade.color);
        // The shake moves the camera itself, so its resting place is checked too, with a small
        // tolerance.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(0f, 3.84f, 0.67f), camera.Position) < 1e-4f, $"camera left at {camera.Position}");
    }

    [Fact]
    public void Buttons_Click_AndTheMusicLoops_UntilSwitchedOff_WhichIsKept()
    {
        using var game = new GameHarness().Start();
        var music = game.Screen.Music;
        game.Host.RunFor(1.2f);
        Assert.Contains(game.Engine.Audio.History, s => s.Clip.Name == "music");
        Assert.Equal("MUSIC ON", music.captions[0].text);

        var played = game.Engine.Audio.History.Count;
        game.TapButton(game.Screen.MainMenu.Transform.Find("Music")!.SceneObject);
        game.Host.Step();
        Assert.Contains(game.Engine.Audio.History.Skip(played), s => s.Clip.Name == "click");
        Assert.Equal("MUSIC OFF", music.captions[0].text);
        // Read through a fresh store with 1 as the fallback, so 0 can only come from what the tap
        // saved.
        Assert.Equal(0, new Kelu.Platform.Store.SettingsStore(game.Store.Folder).GetInt(MusicLoop.SettingKey, 1));

        played = game.Engine.Audio.History.Count;
        // Nine seconds is longer than one 8 s loop, so music still switched on would have started
        // again within it.
        game.Host.RunFor(9f);
        Assert.DoesNotContain(game.Engine.Audio.History.Skip(played), s => s.Clip.Name == "music");
    }
}
