using System.Globalization;
using Kelu.Game.Art;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The knives to collect and the knife screen: which are owned (won from bosses or bought with
/// notes), which one is thrown, and the notes banked over all runs to buy with. All of it is kept
/// in the settings store ("knife.owned" as a bit per knife, "knife.chosen", "notes.bank").
/// </summary>
public sealed class KnifeShop : Component
{
    public const string OwnedKey = "knife.owned";
    public const string ChosenKey = "knife.chosen";
    public const string BankKey = "notes.bank";

    /// <summary>Notes banked for beating a boss.</summary>
    public const int BossNotes = 20;

    /// <summary>The panel the knife screen was opened from, where BACK returns (null while it is closed).</summary>
    public SceneObject? OpenedFrom => back.From;

    private Action<int>? useKnife;
    private readonly ReturnPath back = new();

    /// <summary>The banked notes, on the knife screen.</summary>
    public Label? walletText;

    /// <summary>What the last press on a knife did, or why it did nothing.</summary>
    public Label? messageText;

    /// <summary>Per knife: its state under its name ("THROWN", "TAP TO USE", "BOSS 2", "30 NOTES").</summary>
    public Label[] statusTexts = [];

    /// <summary>Per knife: the frame round its card, lit for the knife thrown.</summary>
    public Image[] frames = [];

    /// <summary>Per knife: its picture, dimmed while the knife is not the player's.</summary>
    public Image[] icons = [];

    private static readonly Color NotOwned = new(0.45f, 0.45f, 0.5f, 1f);

    public static int Count => KnifeLooks.All.Length;

    /// <summary>The banked notes; a damaged (negative) stored count is none.</summary>
    public int Bank => Math.Max(Engine.Settings.GetInt(BankKey, 0), 0);

    public int Chosen => ChosenIn(Engine.Settings);

    /// <summary>The knife chosen in a settings store (the first when none is, or the one stored is not owned).</summary>
    public static int ChosenIn(Kelu.Platform.Store.SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var i = store.GetInt(ChosenKey, 0);
        return i > 0 && i < Count && OwnedIn(store, i) ? i : 0;
    }

    public bool Owns(int i) => OwnedIn(Engine.Settings, i);

    private static bool OwnedIn(Kelu.Platform.Store.SettingsStore store, int i) => i == 0 || ((store.GetInt(OwnedKey, 1) >> i) & 1) == 1;

    /// <summary>A note collected in play: one more in the bank (kept at the next save).</summary>
    public void AddNote() => Engine.Settings.SetInt(BankKey, Bank + 1);

    /// <summary>A boss beaten: its notes into the bank, and its knife won; the knife's name, or null when it was owned already.</summary>
    public string? BossBeaten(int boss)
    {
        var store = Engine.Settings;
        store.SetInt(BankKey, Bank + BossNotes);
        store.SetInt(RecordsPanel.BossesKey, store.GetInt(RecordsPanel.BossesKey, 0) + 1);
        string? won = null;
        for (var i = 0; i < Count; i++)
        {
            if (KnifeLooks.All[i].Boss == boss && !Owns(i))
            {
                Own(i);
                won = KnifeLooks.All[i].Name;
            }
        }

        store.Save();
        Refresh();
        return won;
    }

    /// <summary>A press on a knife's card: use it if owned; buy it if its price is banked; else say what it takes.</summary>
    public void Press(int i)
    {
        if (i < 0 || i >= Count)
        {
            return;
        }

        var look = KnifeLooks.All[i];
        var store = Engine.Settings;
        if (!Owns(i))
        {
            if (look.Boss > 0)
            {
                Say(string.Create(CultureInfo.InvariantCulture, $"Beat the boss of stage {look.Boss * 5} to win the {look.Name}."));
                return;
            }

            if (Bank < look.Price)
            {
                Say(string.Create(CultureInfo.InvariantCulture, $"The {look.Name} costs {look.Price} notes: you have {Bank}."));
                return;
            }

            store.SetInt(BankKey, Bank - look.Price);
            Own(i);
            Say(string.Create(CultureInfo.InvariantCulture, $"Bought the {look.Name}!"));
        }
        else
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"The {look.Name} it is."));
        }

        store.SetInt(ChosenKey, i);
        store.Save();
        useKnife?.Invoke(i);
        Refresh();
    }

    /// <summary>What to aim for next, for the game-over panel: the next knife to win or buy, and the knives collected.</summary>
    public string NextGoal()
    {
        var owned = 0;
        string? next = null;
        for (var i = 0; i < Count; i++)
        {
            var look = KnifeLooks.All[i];
            if (Owns(i))
            {
                owned++;
            }
            else if (next is null)
            {
                next = look.Boss > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"NEXT KNIFE: {look.Name}\nbeat the boss of stage {look.Boss * 5} to win it")
                    : string.Create(CultureInfo.InvariantCulture, $"NEXT KNIFE: {look.Name}\n{look.Price} notes ({Bank} banked)");
            }
        }

        var collected = string.Create(CultureInfo.InvariantCulture, $"Knives collected: {owned} of {Count}");
        return next is null ? collected : next + "\n" + collected;
    }

    /// <summary>Shows the bank, each knife's state and which is thrown.</summary>
    public void Refresh()
    {
        if (walletText is not null)
        {
            walletText.text = string.Create(CultureInfo.InvariantCulture, $"Notes banked: {Bank}");
        }

        var chosen = Chosen;
        for (var i = 0; i < Count && i < statusTexts.Length; i++)
        {
            var look = KnifeLooks.All[i];
            statusTexts[i].text = i == chosen ? "THROWN" :
                Owns(i) ? "TAP TO USE" :
                look.Boss > 0 ? string.Create(CultureInfo.InvariantCulture, $"BOSS {look.Boss * 5}") :
                string.Create(CultureInfo.InvariantCulture, $"{look.Price} NOTES");
            if (i < icons.Length)
            {
                icons[i].color = Owns(i) ? Color.White : NotOwned;
            }

            if (i < frames.Length)
            {
                frames[i].color = i == chosen ? Palette.Title : Owns(i) ? Palette.ButtonMuted : Palette.PanelDim;
            }
        }
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>What a knife chosen here does in the game: <paramref name="use"/> is given the knife's index.</summary>
    public void SetUp(Action<int> use) => useKnife = use;

    /// <summary>The knife screen comes in from <paramref name="from"/>, which BACK returns to.</summary>
    public void Open(SceneObject? from) => back.Open(this, from, Refresh);

    /// <summary>BACK: the panel the screen was opened from comes back.</summary>
    public void Close() => back.Close(this);

    /// <summary>
    /// The run goes on while the knife screen is up (a reward confirmed meanwhile): the screen goes at once, and BACK
    /// no longer leads to the panel it was opened from.
    /// </summary>
    public void Dismiss()
    {
        back.Forget();
        SceneObject.SetActive(false);
    }

    private void Own(int i) => Engine.Settings.SetInt(OwnedKey, Engine.Settings.GetInt(OwnedKey, 1) | (1 << i) | 1);

    private void Say(string text)
    {
        if (messageText is not null)
        {
            messageText.text = text;
        }
    }
}
