using System.Numerics;
using Kelu.Game.Art;
using Kelu.Game.Gameplay;
using Kelu.Game.Templates;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Screens;

/// <summary>The bosses (their barrels, layouts and banner) and the knife screen, where the knives to collect are chosen.</summary>
public sealed partial class GameScreen
{
    public const string KnifeMenuName = "KnifeMenu";
    public const string BossBannerName = "BossBanner";

    private static readonly Color KnifeScreenBack = Color.FromHex("#1E1730");

    public SceneObject KnifeMenu { get; private set; } = null!;

    public SceneObject BossBanner { get; private set; } = null!;

    public KnifeShop Shop { get; private set; } = null!;

    /// <summary>The boss banner's own state (carried by <see cref="BossBanner"/>).</summary>
    public BossBanner Banner { get; private set; } = null!;

    private Kelu.Platform.Audio.AudioClip? bossGong;

    private void BuildBosses(SoundSet sounds, NoteMaterial noteMaterial)
    {
        bossGong = sounds.BossGong;
        Controller.bosses = new BossStages
        {
            levels = LevelLayouts.BossTemplates(),
            barrels = [.. LevelLayouts.Bosses.Select(b => BarrelTemplate.Create(sounds, noteMaterial, b.Look))],
            titles = [.. LevelLayouts.Bosses.Select(static b => b.Title)],
        };

    }

    /// <summary>The banner strip's centre, from the screen's centre: its 220 units end above the barrel's top.</summary>
    public const float BannerY = -840f;

    private void BuildBossBanner()
    {
        // A strip along the top of the screen, over the stage and score for its moment, above the barrel: the
        // barrel's lower edge (where knives land) and the "saved" panel's words stay in view.
        var panel = UiKit.Panel(Canvas, BossBannerName);
        panel.GetComponent<UiElement>()!.raycastTarget = false;
        var menu = panel.GetComponent<Menu>()!;
        menu.inDelay = 0.05f;
        menu.inSpeed = 0.35f;
        UiKit.Box(panel, "Strip", Centre, new Vector2(0, BannerY), new Vector2(1080, 220), new Color(0.35f, 0.05f, 0.08f, 0.9f));
        var title = UiKit.Text(panel, "Title", "BOSS STAGE", Centre, new Vector2(0, BannerY - 45), new Vector2(1040, 100), 76f, Palette.Title);
        var name = UiKit.Text(panel, "Name", "", Centre, new Vector2(0, BannerY + 50), new Vector2(1040, 84), 60f, Color.White);
        Banner = panel.AddComponent<BossBanner>(b =>
        {
            b.title = title;
            b.text = name;
            b.gong = bossGong;
        });
        panel.SetActive(false);
        BossBanner = panel;
    }

    private void BuildKnifeMenu()
    {
        var panel = UiKit.Panel(Canvas, KnifeMenuName);
        var menu = panel.GetComponent<Menu>()!;
        menu.inDelay = 0.02f;
        menu.inSpeed = 0.3f;
        menu.outDelay = 0.01f;
        menu.outSpeed = 0.2f;
        // Opaque: the barrel turning behind the cards would muddle the knives' pictures.
        panel.AddComponent<Image>(i => i.color = KnifeScreenBack);
        UiKit.Text(panel, "Title", "KNIVES", Centre, new Vector2(0, -770), new Vector2(1000, 160), 120f, Palette.Title);
        var wallet = UiKit.Text(panel, "Wallet", "", Centre, new Vector2(0, -660), new Vector2(1000, 70), 48f, Color.White);
        var message = UiKit.Text(panel, "Message", "Win knives from the bosses of every fifth stage, or buy them with notes.", Centre, new Vector2(0, 560), new Vector2(1000, 110), 40f, Color.White);
        message.wrap = true;

        var count = KnifeShop.Count;
        var status = new Label[count];
        var frames = new Image[count];
        var icons = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var look = KnifeLooks.All[i];
            var x = ((i % 3) - 1) * 330f;
            var y = -430f + ((i / 3) * 330f);
            var card = UiKit.Button(panel, "Knife " + look.Name, "", new Vector2(x, y), new Vector2(300, 310), Palette.ButtonMuted, () => Shop.Press(index));
            frames[i] = card.GetComponent<Image>()!;
            UiKit.Box(card, "Face", Centre, Vector2.Zero, new Vector2(280, 290), Palette.Background);
            icons[i] = KnifeIcon(card, look);
            UiKit.Text(card, "Name", look.Name, Centre, new Vector2(0, 95), new Vector2(280, 50), 40f, Color.White);
            status[i] = UiKit.Text(card, "Status", "", Centre, new Vector2(0, 130), new Vector2(280, 40), 30f, Palette.Title);
        }

        UiKit.Button(panel, "Back", "BACK", new Vector2(0, 690), new Vector2(480, 120), Palette.ButtonBlue, () => Shop.Close());
        Shop = panel.AddComponent<KnifeShop>(s =>
        {
            s.walletText = wallet;
            s.messageText = message;
            s.statusTexts = status;
            s.frames = frames;
            s.icons = icons;
        });
        Shop.SetUp(i =>
        {
            Controller.UseKnife(i);
            GameMenu.GetComponent<Kelu.Game.Ui.GameMenu>()?.ShowKnife(i);
        });
        panel.SetActive(false);
        KnifeMenu = panel;
    }

    /// <summary>A knife standing point up: its picture, drawn from the parts it is built of.</summary>
    private static Image KnifeIcon(SceneObject card, KnifeLooks.Look look) =>
        UiKit.Box(card, "Picture", Centre, new Vector2(0, -38), new Vector2(KnifePictures.Width * 0.8f, KnifePictures.Height * 0.8f), Color.White,
            KnifePictures.Of(look.Name, KnifeShapes.PartsOf(look)));
}
