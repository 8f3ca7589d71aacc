/*
 * Drives a whole game through GameHarness, with a fixed layout, and checks what a pause holds and
 * where its buttons lead. The usual path is to start and press Play, let frames run, pause by the
 * back key, a lost focus or Pause.Hold, then tap a panel button and step once so that the tap
 * takes effect before anything is read. State is sampled before a stretch of paused time and
 * compared after it. The music test reads volumes and clip starts from the silent audio backend,
 * through MusicStarts.
 */
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.Platform.Audio;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// Escape or a lost focus during play pauses it: the pause panel (Resume, Restart, Music, Quit game)
/// comes up, the barrel and the knives stand still, taps throw nothing and the sound holds. The
/// pause panel's Quit game is the way to the old Back rule: a loss, or with ten notes a save.
/// </summary>
public class PauseTests
{
    /// <summary>
    /// Returns a game one second into play, with no notes on the barrel, so the score changes only
    /// when a test adds to it. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Playing(int[] knives, float speed = 90f)
    {
        var game = new GameHarness().WithLayout(GameHarness.Layout(knives, [], speed)).Start();
        game.PressPlay();
        game.Host.RunFor(1f);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeOrALostFocus_HoldsPlay_UntilResume(bool focus)
    {
        using var game = Playing([]);
        // Taken before the tap, because the same knife is followed through its flight, the pause
        // and its landing.
        var thrown = game.Controller.CurrentKnife!;
        game.Tap();
        // Three frames leave the knife in the air, so the pause has a flight to interrupt.
        game.Host.Step(3);
        if (focus)
        {
            game.Host.SetApplicationPaused(true);
        }
        else
        {
            game.Host.PressBack();
        }

        game.Host.Step();
        Assert.Equal(GameController.ModePaused, game.Controller.gameMode);
        Assert.True(game.Screen.PauseMenu.ActiveSelf);
        Assert.True(game.Engine.Audio.Paused);

        var turn = game.Barrel.Transform.Rotation;
        var flight = thrown.Transform.Position;
        var left = game.Controller.KnivesLeft;
        // The tap falls in the middle of the pause, and the two seconds after it give a wrongly
        // accepted throw time to show in the knife count or in the knife's position.
        game.Host.RunFor(0.6f);
        game.Tap();
        game.Host.RunFor(2f);
        Assert.Equal(turn, game.Barrel.Transform.Rotation);
        Assert.Equal(flight, thrown.Transform.Position);
        Assert.Equal(left, game.Controller.KnivesLeft);

        game.TapButton(game.Screen.PauseMenu.Transform.Find("Resume")!.SceneObject);
        game.Host.Step();
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        Assert.False(game.Screen.PauseMenu.ActiveSelf);
        Assert.False(game.Engine.Audio.Paused);
        game.Host.RunFor(0.5f);
        Assert.NotEqual(turn, game.Barrel.Transform.Rotation);
        Assert.True(GameHarness.IsStuck(thrown), "the knife in flight did not go on to the barrel");
    }

    [Fact]
    public void PauseRestart_BeginsANewRun_AndKeepsTheBest()
    {
        using var game = Playing([]);
        // Set directly instead of clearing three levels; the restart must store this 3 as the best
        // and then put the stage back to 0.
        game.Controller.Stage = 3;
        game.Controller.Pause.Hold();
        game.Host.RunFor(0.5f);
        game.TapButton(game.Screen.PauseMenu.Transform.Find("Restart")!.SceneObject);
        game.Host.Step();

        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        Assert.Equal(0, game.Controller.Stage);
        Assert.Equal(3, game.Store.GetInt(GameOverPanel.BestStageKey, 0));
        Assert.False(game.Engine.PhysicsPaused);
    }

    [Theory]
    // Notes held → the mode Quit game leads to, and what the panel said about it.
    [InlineData(3, "gameover", PausePanel.QuitText)]
    [InlineData(10, "saved", PausePanel.QuitSavedText)]
    public void PauseQuit_EndsTheGameAsTheBackKeyDid_ALossOrWithTenNotesASave(int notes, string mode, string said)
    {
        using var game = Playing([]);
        for (var i = 0; i < notes; i++)
        {
            game.Controller.AddScore();
        }

        game.Host.PressBack();
        game.Host.Step();
        Assert.Equal(said, game.Screen.Pause.quitNote!.text);
        game.Host.RunFor(0.5f);
        game.TapButton(game.Screen.PauseMenu.Transform.Find("Quit")!.SceneObject);
        game.Host.Step();

        Assert.Equal(mode, game.Controller.gameMode);
        // The save costs ten notes, so 10 becomes 0, while a loss with 3 leaves the 3 on the
        // score.
        Assert.Equal(notes >= 10 ? 0 : notes, game.Controller.Score);
        Assert.False(game.Engine.QuitRequested);
        Assert.False(game.Engine.PhysicsPaused);
    }

    [Fact]
    public void TheMusic_PlaysThroughTheGame_QuieterInPlay_DuckedUnderAnAd_HeldInAPause_AndSwitchedFromThePausePanel()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        var music = game.Screen.Music;
        var backend = (SilentAudioBackend)game.Engine.Audio.Backend;
        game.Host.RunFor(1f);
        var menuVolume = backend.VolumeOf(music.clip!)!.Value;
        game.PressPlay();

        // A minute of play: the loop starts again every 8 s, at the quieter play volume.
        var before = MusicStarts(game);
        game.Host.RunFor(60f);
        // 60 s over an 8 s loop is 7.5 starts, so 7 or 8 fall in the minute, depending on where
        // the loop stood when counting began.
        Assert.InRange(MusicStarts(game) - before, 7, 8);
        Assert.True(backend.VolumeOf(music.clip!) < menuVolume, "the music is not quieter in play");
        Assert.True(game.Screen.MainMenu.ActiveSelf == false, "the menu is still up");

        var playVolume = backend.VolumeOf(music.clip!)!.Value;
        game.Controller.OnAdShow();
        Assert.True(backend.VolumeOf(music.clip!) < playVolume, "the music does not duck under an ad");
        game.Controller.OnAdClose();
        Assert.Equal(playVolume, backend.VolumeOf(music.clip!));

        // Paused: no loop starts, and its clock holds.
        game.Controller.Pause.Hold();
        before = MusicStarts(game);
        // Twenty seconds span two full loops, so a clock still running would have started the clip
        // again.
        game.Host.RunFor(20f);
        Assert.Equal(before, MusicStarts(game));

        game.TapButton(game.Screen.PauseMenu.Transform.Find("Music")!.SceneObject);
        game.Host.Step();
        Assert.All(music.captions, c => Assert.Equal("MUSIC OFF", c.text));
        // The fallback is 1, so reading 0 proves the setting was written.
        Assert.Equal(0, game.Store.GetInt(MusicLoop.SettingKey, 1));
        game.Controller.Pause.Resume();
        // Counted afresh after the resume: from here the silence is due to the setting and no
        // longer to the pause.
        before = MusicStarts(game);
        game.Host.RunFor(20f);
        Assert.Equal(before, MusicStarts(game));
    }

    /// <summary>
    /// Counts from the backend's list of played clips, which grows over the whole game, so callers
    /// compare two readings.
    /// </summary>
    private static int MusicStarts(GameHarness game) => ((SilentAudioBackend)game.Engine.Audio.Backend).Played.Count(p => p.Clip.Name == "music");
}
