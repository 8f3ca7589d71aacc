/*
 * Plays short runs on the game harness to check how notes score and what happens when a level is
 * won. A note scores through Collect, whether a knife, the burst or the test itself triggers it,
 * and a second Collect adds nothing. Five knives stuck in the barrel end the level: the mode turns
 * to "next", the barrel breaks, and the next level then clears what is left.
 */
using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>Notes on the barrel and the burst that ends a level.</summary>
public class NoteAndBurstTests
{
    [Fact]
    public void KnifeThroughANote_ScoresOnce_AndTheNoteFliesToTheScoreAndVanishes()
    {
        // A still barrel turned so that note slot 0 (half a slot off knife slot 0) faces the thrower.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [0], 0f)).Start();
        // Knife slots are 45° apart, so 22.5° is half a slot. The turn is set before the restart
        // and the step, and the note is fetched only after them, from the barrel then in play.
        game.Controller.barrelPos!.Transform.Rotation = EulerMath.FromEuler(0, -22.5f, 0);
        game.Controller.OnRestartGame();
        game.Host.Step();
        game.PressPlay();
        var note = game.Barrel.notes[0];

        var knife = game.Throw(0.4f);

        Assert.True(GameHarness.IsStuck(knife));
        Assert.Equal(1, game.Controller.Score);
        Assert.True(note.GetComponent<Note>()!.IsCollected);
        // A collected note stays active while it flies to the score, so ActiveSelf cannot tell
        // whether it has been taken; IsCollected does.
        Assert.True(note.ActiveSelf);
        note.GetComponent<Note>()!.Collect();
        Assert.Equal(1, game.Controller.Score);

        game.Host.RunFor(1.3f);
        Assert.False(note.ActiveSelf);
        Assert.True(Vector3.Distance(Note.FlyTo, note.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Score_RisesToTenAndStays_TurningTheHudGreen()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        // Nine points stop just below the limit, where the text is still white. The tenth turns it
        // green and the eleventh must change nothing.
        for (var i = 0; i < 9; i++)
        {
            game.Controller.AddScore();
        }

        Assert.Equal("9", game.Hud.scores!.text);
        Assert.Equal(new Color(1, 1, 1, 1), game.Hud.scores.color);
        game.Controller.AddScore();
        game.Controller.AddScore();
        Assert.Equal(10, game.Controller.Score);
        Assert.Equal("10", game.Hud.scores.text);
        Assert.Equal(new Color(0, 1, 0, 1), game.Hud.scores.color);
    }

    [Fact]
    public void Burst_CollectsTheTopNote_BreaksTheBody_AndScattersTheKnives()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([4], [], 90f)).Start();
        game.PressPlay();
        var barrel = game.Barrel;
        var body = barrel.barrel!.GetComponent<BreakableObject>()!;
        var preset = barrel.knives[4];
        // The barrel turns and carries a preset knife, and a throw that hits it would lose the
        // run, so each throw waits for a clear moment.
        for (var i = 0; i < 5; i++)
        {
            game.ThrowWhenClear();
        }

        Assert.Equal("next", game.Controller.gameMode);
        Assert.False(barrel.IsTurning);
        Assert.True(body.IsBroken);
        Assert.Null(barrel.barrel!.Transform.Find("object"));
        Assert.Equal(16, body.Fragments!.Transform.Find("fragments")!.ChildCount);
        Assert.True(barrel.noteTop!.GetComponent<Note>()!.IsCollected);
        // The layout has no other notes, so this single point can only come from the top note
        // collected by the burst.
        Assert.Equal(1, game.Controller.Score);
        Assert.NotNull(preset.GetComponent<Kelu.Platform.Physics.RigidBody>());
        // Knives that no longer exist are left out. The others get a rigid body, as the preset one
        // does, and so come under physics.
        Assert.All(game.Controller.SpawnedKnives.Where(k => k.Exists),
            k => Assert.NotNull(k.GetComponent<Kelu.Platform.Physics.RigidBody>()));
        Assert.False(game.Controller.barrelBlocker!.ActiveSelf);

        // The next level clears the burst barrel, its fragments and the old knives.
        var fragments = body.Fragments!;
        // ToList keeps hold of this level's knives, whatever SpawnedKnives contains once the next
        // level has begun.
        var old = game.Controller.SpawnedKnives.ToList();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        game.Host.Step();
        Assert.False(barrel.SceneObject.Exists);
        Assert.False(fragments.Exists);
        Assert.All(old, k => Assert.False(k.Exists));
        Assert.True(game.Controller.barrelBlocker.ActiveSelf);
        Assert.Equal(1, game.Controller.Score);
    }

    [Fact]
    public void Burst_AfterTheTopNoteWasCollected_ScoresNothingMore()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        // Takes the top note before the burst can. The burst still happens, but the score must
        // stay at 1.
        game.Barrel.noteTop!.GetComponent<Note>()!.Collect();
        Assert.Equal(1, game.Controller.Score);
        for (var i = 0; i < 5; i++)
        {
            game.Throw();
        }

        Assert.Equal("next", game.Controller.gameMode);
        Assert.Equal(1, game.Controller.Score);
    }
}
