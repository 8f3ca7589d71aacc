/*
 * Checks the long-term goals of the game: boss stages, the knives won or bought, and the hint of
 * what to aim for next. Some tests read the static tables of bosses and knife looks and hold them
 * to rules that new entries must also meet. The others play on a harness, jump to a boss by
 * setting Stage before StartGame, or tap through the knife screen. Wins and purchases are read
 * back from the settings store, in places through a second store opened on the same folder to show
 * that they reached the disk.
 */
using Kelu.Game.Art;
using Kelu.Game.Templates;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>A reason to keep playing: bosses every fifth stage, knives to collect and choose, a game that keeps getting harder.</summary>
public class HookTests
{
    [Fact]
    public void EveryFifthStage_IsABoss_WithItsOwnBarrelNameAndSound_HarderThanTheStagesRoundIt()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        game.Host.RunFor(1f);
        // Taken on an ordinary stage, to be compared with the boss's barrel after the jump.
        var woodColour = game.Barrel.barrel!.Transform.Find("object")!.Find("wood")!.SceneObject.GetComponent<MeshLook>()!.color;
        // Stage counts from zero, so 4 is the stage the player sees as number 5, the first boss.
        // StartGame has to follow for the new stage to be built.
        game.Controller.Stage = 4;
        // Remembers how many sounds have been played, so that the gong is looked for only among
        // those that come after the jump.
        var played = game.Engine.Audio.History.Count;
        game.Controller.StartGame();
        game.Host.RunFor(0.5f);

        Assert.True(game.Controller.IsBossLevel);
        Assert.Equal(5, game.Controller.StageNumber);
        Assert.True(game.Screen.BossBanner.ActiveSelf);
        Assert.Equal(LevelLayouts.Bosses[0].Title, game.Screen.Banner.text!.text);
        Assert.Contains(game.Engine.Audio.History.Skip(played), s => s.Clip.Name == "boss gong");
        Assert.NotEqual(woodColour, game.Barrel.barrel!.Transform.Find("object")!.Find("wood")!.SceneObject.GetComponent<MeshLook>()!.color);
        game.Host.RunFor(2f);
        Assert.False(game.Screen.BossBanner.ActiveSelf);

        // At least eight bosses, each with a mechanic of its own, and more preset knives than the plainest stages; how much
        // harder each is than the stages round it is measured by the fair thrower (WinnableLayoutsTests).
        Assert.True(LevelLayouts.Bosses.Length >= 8);
        Assert.Equal(LevelLayouts.Bosses.Length, LevelLayouts.Bosses.Select(static b => b.Mechanic).Distinct().Count());
        foreach (var boss in LevelLayouts.Bosses)
        {
            var b = boss.Layout;
            Assert.True(b.Knives.Length >= 3, $"{boss.Title} has {b.Knives.Length} preset knives");
            // A boss may turn either way, so speeds are compared without their sign, and either
            // the limit or the base speed may reach 120.
            Assert.True(MathF.Max(MathF.Abs(b.LimitMax), MathF.Abs(b.BaseSpeed)) >= 120f, $"{boss.Title} peaks below 120°/s");
        }

        Assert.True(LevelLayouts.Bosses.Min(static b => b.Layout.Knives.Length) > LevelLayouts.All.Min(static l => l.Knives.Length));
    }

    [Fact]
    public void BeatingABoss_BanksNotes_AndWinsItsKnife_KeptInTheSettingsStore()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        game.Host.RunFor(1f);
        game.Controller.Stage = 4;
        game.Controller.StartGame();
        game.Host.Step();
        // Uses up the stage's knives without throwing them, so that none are left when ProcessWin
        // is called.
        while (game.Controller.KnivesLeft > 0)
        {
            game.Controller.AddKnife();
        }

        // Checked before the win, so that owning the knife afterwards can only come from beating
        // the boss.
        Assert.False(game.Screen.Shop.Owns(1));
        Assert.True(game.Controller.ProcessWin());
        game.Host.Step();

        // The boss's notes, and the barrel's top note collected as it burst.
        Assert.Equal(KnifeShop.BossNotes + game.Controller.RunNotes, game.Store.GetInt(KnifeShop.BankKey, 0));
        Assert.True(game.Screen.Shop.Owns(1));
        Assert.Contains("BEATEN", game.Screen.Banner.title!.text, StringComparison.Ordinal);
        Assert.Contains("new knife: " + KnifeLooks.All[1].Name, game.Screen.Banner.text!.text, StringComparison.Ordinal);
        // The owned knives are kept as bits: knife 0 gives 1 and knife 1 gives 2, together 3. A
        // new store on the same folder reads what was really written.
        Assert.Equal(3, new Kelu.Platform.Store.SettingsStore(game.Store.Folder).GetInt(KnifeShop.OwnedKey, 0));
    }

    [Fact]
    public void TheKnifeScreen_ShowsEveryKnife_ChoosesOwnedOnes_SellsForNotes_AndTheChosenKnifeIsThrown()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f));
        // Banked before Start: 35 notes are enough for the cleaver at 30 but not for the knife at
        // 60, so one balance serves both the refusal and the sale.
        game.Store.SetInt(KnifeShop.BankKey, 35);
        game.Start();
        game.Host.RunFor(1.2f);
        game.TapButton(game.Screen.MainMenu.Transform.Find("Knives")!.SceneObject);
        game.Host.Step();
        game.Host.RunFor(1.5f);
        var shop = game.Screen.Shop;
        Assert.True(game.Screen.KnifeMenu.ActiveSelf);
        Assert.True(KnifeShop.Count >= 8);
        Assert.Equal(KnifeShop.Count, shop.statusTexts.Length);
        Assert.Equal("THROWN", shop.statusTexts[0].text);
        Assert.Equal("Notes banked: 35", shop.walletText!.text);

        // A boss's knife is not for sale; the cleaver is, for 30.
        shop.Press(1);
        Assert.Contains("Beat the boss of stage 5", shop.messageText!.text, StringComparison.Ordinal);
        shop.Press(4);
        Assert.Contains("costs 60 notes", shop.messageText.text, StringComparison.Ordinal);
        game.TapButton(game.Screen.KnifeMenu.Transform.Find("Knife CLEAVER")!.SceneObject);
        game.Host.Step();
        Assert.Equal("THROWN", shop.statusTexts[2].text);
        // 35 less 30 leaves 5, which also shows that the two refused presses cost nothing. Buying
        // a knife chooses it as well, so index 2 is stored as the choice.
        Assert.Equal(5, game.Store.GetInt(KnifeShop.BankKey, 0));
        Assert.Equal(2, new Kelu.Platform.Store.SettingsStore(game.Store.Folder).GetInt(KnifeShop.ChosenKey, 0));

        game.TapButton(game.Screen.KnifeMenu.Transform.Find("Back")!.SceneObject);
        game.Host.Step();
        game.Host.RunFor(1.2f);
        game.PressPlay();
        game.Host.RunFor(1f);
        // The handle's colour tells which look the knife in hand was built with.
        var handle = game.Controller.CurrentKnife!.Transform.Find("handle")!.SceneObject.GetComponent<MeshLook>()!.color;
        Assert.Equal(KnifeLooks.All[2].Handle, handle);
    }

    [Fact]
    public void TheKnivesToCollect_EachLookTheirOwn()
    {
        var looks = KnifeLooks.All;
        Assert.True(looks.Length >= 8);
        // Compares blade colour, handle colour and shape together, so two knives may share some of
        // these but not all four.
        Assert.Equal(looks.Length, looks.Select(static l => (l.Blade, l.Handle, l.BladeWidth, l.TipLength)).Distinct().Count());
        // The first bosses each win a knife of their own (the later ones bank notes only).
        var won = looks.Where(static l => l.Boss > 0).Select(static l => l.Boss).ToList();
        Assert.True(won.Count >= 4, $"{won.Count} knives won from bosses");
        // No two knives may name the same boss.
        Assert.Equal(won.Count, won.Distinct().Count());
        // Boss is a number counted from 1, and 0 means that the knife is not won from one, so the
        // highest valid value equals the number of bosses.
        Assert.All(won, b => Assert.InRange(b, 1, LevelLayouts.Bosses.Length));
        // The exclusive or asks for exactly one way to get each knife: won with no price, or
        // bought with no boss. The first knife is skipped because the player owns it from the
        // start.
        Assert.All(looks.Skip(1), l => Assert.True(l.Boss > 0 ^ l.Price > 0, $"{l.Name} is neither won nor bought"));
    }

    [Fact]
    public void TheGameOverPanel_FillsItsLowerHalf_WithTheNextKnifeToAimFor()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Throw();
        game.WaitForGameOverPanel();

        var goal = game.Screen.NextGoal;
        Assert.True(goal.SceneObject.ActiveInHierarchy);
        Assert.Contains("NEXT KNIFE: DAGGER", goal.text, StringComparison.Ordinal);
        // Only the first knife is owned here, hence 1 of 9. The total is written out, so a change
        // in the number of knives has to be made here too.
        Assert.Contains("Knives collected: 1 of 9", goal.text, StringComparison.Ordinal);
        var rect = goal.SceneObject.GetComponent<Kelu.Platform.Ui.UiElement>()!.GetScreenRect();
        Assert.True(rect.Y > game.Engine.ViewSize.Y / 2, $"the goal is at {rect}, not in the lower half");
    }
}
