/*
 * Checks what the settings file carries from one game to the next: notes, owned and chosen knives,
 * and whether a throw has happened. Each test has a temporary folder of its own, and Game starts a
 * harness on it, either after writing a given settings file or with what an earlier game left
 * there. A restart is played by disposing one game and calling Game again without settings.
 * Results are read from the shop, the controller and the knife's handle colour, and for purchases
 * also from a store opened afresh.
 */
using Kelu.Game.Art;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// The knives to collect and the first-time hint across restarts of the settings store, on the real
/// game screen: knives bought with enough notes and only then, the choice kept and thrown after a
/// restart, a stored choice that makes no sense falling back to the first knife, and the hint never
/// shown to a player whose store says a throw happened.
/// </summary>
public sealed class KnifeCollectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps every case, theory
    /// rows included, away from the files of the others.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kelu-knives-" + Guid.NewGuid().ToString("N"));

    public KnifeCollectionTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Finds a knife by name, so that the tests do not depend on the order of the table. An unknown
    /// name gives -1.
    /// </summary>
    private static int Index(string name) => Array.FindIndex(KnifeLooks.All, l => l.Name == name);

    private static Color HandleOf(SceneObject knife) => knife.Transform.Find("handle")!.SceneObject.GetComponent<MeshLook>()!.color;

    /// <summary>
    /// Settings are written before the harness is made, so that the game begins with them. Null
    /// leaves the folder as it is, which is how a test restarts on what the last game saved.
    /// </summary>
    private GameHarness Game(string? settingsJson = null)
    {
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), settingsJson);
        }

        return new GameHarness(dataFolder: folder).WithLayout(GameHarness.Layout([], [], 60f)).Start();
    }

    /// <summary>
    /// The rows sit on both sides of each price: the cleaver costs 30, so 30 leaves 0, 31 leaves 1,
    /// and 29 is refused and stays 29. DAGGER is refused even with 500 notes, because it is not for
    /// sale.
    /// </summary>
    [Theory]
    [InlineData("CLEAVER", 30, true, 0)]
    [InlineData("CLEAVER", 31, true, 1)]
    [InlineData("CLEAVER", 29, false, 29)]
    [InlineData("BONE", 149, false, 149)]
    [InlineData("BONE", 150, true, 0)]
    [InlineData("DAGGER", 500, false, 500)]
    public void AKnifeIsBoughtWithEnoughNotes_AndOnlyThen_KeptOnDiskWithTheOtherKeysUntouched(string name, int notes, bool bought, int notesAfter)
    {
        // The best stage is stored only to show that saving a purchase leaves other keys alone.
        using var game = Game("{\"ints\":{\"notes.bank\":" + notes + ",\"best.stage\":4}}");
        game.Host.RunFor(1.2f);
        game.TapButton(game.Screen.MainMenu.Transform.Find("Knives")!.SceneObject);
        game.Host.RunFor(1.5f);
        var i = Index(name);

        game.TapButton(game.Screen.KnifeMenu.Transform.Find("Knife " + name)!.SceneObject);
        game.Host.Step();

        var shop = game.Screen.Shop;
        Assert.Equal(bought, shop.Owns(i));
        Assert.Equal(bought ? i : 0, shop.Chosen);
        Assert.Equal(bought ? i : 0, game.Controller.knifeType);
        var reopened = new SettingsStore(folder);
        Assert.Equal(notesAfter, reopened.GetInt(KnifeShop.BankKey));
        Assert.Equal(4, reopened.GetInt(GameOverPanel.BestStageKey));
    }

    [Fact]
    public void TheChoice_IsKeptAcrossARestartOfTheStore_AndTheNextGameHoldsAndThrowsThatKnife()
    {
        var frost = Index("FROST");
        // The inner block disposes the first game before the second one opens the same folder.
        using (var first = Game("{\"ints\":{\"notes.bank\":100}}"))
        {
            first.Screen.Shop.Press(frost);
            Assert.Equal(frost, first.Screen.Shop.Chosen);
        }

        using var game = Game();
        Assert.Equal(frost, game.Screen.Shop.Chosen);
        // FROST costs 90, so 10 of the 100 notes are left, read by the second game from disk.
        Assert.Equal(10, game.Screen.Shop.Bank);
        game.PressPlay();
        game.Host.RunFor(1.2f);
        Assert.Equal(KnifeLooks.All[frost].Handle, HandleOf(game.Controller.CurrentKnife!));

        var thrown = game.Throw(0.1f);
        // After only 0.1 seconds the knife may still be flying or may already be planted, so
        // either counts as thrown.
        Assert.True(thrown.GetComponent<Kelu.Game.Gameplay.Knife>()!.IsThrown || GameHarness.IsStuck(thrown), "the knife was thrown");
        Assert.Equal(KnifeLooks.All[frost].Handle, HandleOf(thrown));
        Assert.Equal(KnifeLooks.All[frost].Handle, HandleOf(game.Controller.CurrentKnife!));
    }

    /// <summary>
    /// The rows cover an index past the end, a negative one, a real knife that is not owned (with
    /// and without the owned key), values of the wrong type, and a file that is not JSON at all.
    /// None may stop the game from starting.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"knife.chosen\":99}}")]
    [InlineData("{\"ints\":{\"knife.chosen\":-3}}")]
    [InlineData("{\"ints\":{\"knife.chosen\":4}}")]
    [InlineData("{\"ints\":{\"knife.chosen\":4,\"knife.owned\":1}}")]
    [InlineData("{\"strings\":{\"knife.chosen\":\"RUBY\",\"knife.owned\":\"all\"}}")]
    [InlineData("{\"ints\":{\"knife.chosen\":[1,2]}}")]
    [InlineData("not a settings file")]
    public void ADamagedOrUnknownStoredChoice_FallsBackToTheFirstKnife(string settings)
    {
        using var game = Game(settings);
        Assert.Equal(0, game.Screen.Shop.Chosen);
        Assert.Equal(0, game.Controller.knifeType);
        game.PressPlay();
        game.Host.RunFor(1.2f);
        Assert.Equal(KnifeLooks.All[0].Handle, HandleOf(game.Controller.CurrentKnife!));
    }

    [Fact]
    public void ANegativeStoredBank_CountsAsNoNotes_AndBuysNothing()
    {
        using var game = Game("{\"ints\":{\"notes.bank\":-500}}");
        Assert.Equal(0, game.Screen.Shop.Bank);
        game.Screen.Shop.Press(Index("CLEAVER"));
        Assert.False(game.Screen.Shop.Owns(Index("CLEAVER")));
    }

    /// <summary>
    /// Any one of these keys is enough. The row with best.stage at 0 shows that it is the key's
    /// presence that counts, not a value above zero.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"hint.throw\":1}}")]
    [InlineData("{\"ints\":{\"best.stage\":0}}")]
    [InlineData("{\"ints\":{\"best.run\":3}}")]
    public void AStoreThatSaysAThrowHappened_NeverShowsTheFirstTimeHint(string settings)
    {
        using var game = Game(settings);
        game.PressPlay();
        game.Host.RunFor(1.5f);
        Assert.False(game.Controller.throwHint!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AFirstRunLeftBeforeAnyThrow_ShowsTheHintAgainNextTime_AndAfterAThrowNever()
    {
        // This game ends without a throw, so nothing may be stored that would hide the hint from
        // the next one.
        using (var game = Game())
        {
            game.PressPlay();
            game.Host.RunFor(1.5f);
            Assert.True(game.Controller.throwHint!.SceneObject.ActiveInHierarchy);
        }

        using (var game = Game())
        {
            game.PressPlay();
            game.Host.RunFor(1.5f);
            var hint = game.Controller.throwHint!;
            Assert.True(hint.SceneObject.ActiveInHierarchy, "no throw happened yet");
            // The finger taps: it dips and lifts.
            var sizes = new HashSet<float>();
            for (var i = 0; i < 40; i++)
            {
                game.Host.Step();
                sizes.Add(MathF.Round(hint.finger!.SceneObject.Transform.LocalScale.X, 3));
            }

            // Rounded to three places, a still finger would give one size; more than five over 40
            // steps means that it is moving.
            Assert.True(sizes.Count > 5, $"the finger took {sizes.Count} sizes");
            game.Throw();
            Assert.False(hint.SceneObject.ActiveInHierarchy);
        }

        // The third start has only the stored record of the throw to go by, since the game that
        // made it has been disposed.
        using var last = Game();
        last.PressPlay();
        last.Host.RunFor(1.5f);
        Assert.False(last.Controller.throwHint!.SceneObject.ActiveInHierarchy);
    }
}
