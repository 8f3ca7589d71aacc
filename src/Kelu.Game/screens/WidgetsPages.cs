/*
 * Builds one menu page per call and, in a second pass, the toasts that belong to the Messages
 * pages. Build creates an inactive page, lets the method for the key fill it, then lays the title
 * bar and, for Items, the description window on top. Drawing follows creation order, which matters
 * most for pages that mask their surroundings with Surround. friendScripts carries each Messages
 * page's script to BuildNotifications, so the pages have to be built first. Heading, PressLook and
 * Switch are the building blocks that the page methods share.
 */
using System.Numerics;
using Kelu.Platform.Anim;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;
using Kelu.Game.Components;

namespace Kelu.Game.Screens;

/// <summary>
/// Builds the eleven menu pages of a theme. Each page covers the screen below the top bar, has
/// a title and a close button, and shows one or more widgets.
/// </summary>
internal sealed partial class WidgetsPages(WidgetsKit kit)
{
    /// <summary>Left edge and width of a page's content.</summary>
    private const float Left = 60;
    /// <summary>
    /// Content ends at 60 + 960 = 1020, the edge that the Close button also meets (900 + 120). The
    /// tile grids are sized to fill 960 exactly, so a new width means new column steps.
    /// </summary>
    private const float Width = 960;

    /// <summary>Top of a page's content, below its title.</summary>
    private const float Top = 350;

    /// <summary>
    /// Filled by Messages, one entry per page built, and read by BuildNotifications. Nothing
    /// empties it, so a second BuildNotifications call would build another set of toasts and point
    /// the scripts to those.
    /// </summary>
    private readonly List<(AddFriendScript Script, WidgetsTheme Theme)> friendScripts = [];

    /// <summary>
    /// The key selects the content and the icon colour and ends the object's name; the title is
    /// only displayed. The page is returned inactive, so the caller decides when it shows.
    /// </summary>
    public SceneObject Build(SceneObject panel, WidgetsTheme theme, string key, string title)
    {
        var page = kit.Fill(panel, WidgetsScreen.Prefix(theme) + key, theme.Background);
        page.SetActive(false);
        // Panel is the parent that holds the page, not the page itself.
        var close = page.AddComponent<CloseButton>(c => c.Panel = panel);

        // Content first: the map and the progress bar mask what lies around them, so the rest goes on top.
        ItemDescription? description = null;
        // Only Items returns something, because its window has to wait until the title bar exists.
        // A new page needs a case here, or its key ends in the exception.
        switch (key)
        {
            case "Store": Store(page, theme); break;
            case "Maps": Maps(page, theme); break;
            case "Items": description = Items(page, theme); break;
            case "Messages": Messages(page, theme); break;
            case "Ranking": Ranking(page, theme); break;
            case "Settings": Settings(page, theme); break;
            case "Mission": Mission(page, theme); break;
            case "LevelSelect": LevelSelect(page, theme); break;
            case "Achievements": Achievements(page, theme); break;
            case "Rewards": Rewards(page, theme); break;
            case "Login": Login(page, theme); break;
            default: throw new ArgumentOutOfRangeException(nameof(key), key, "No such menu page.");
        }

        // Has to follow the content: on Mission and Maps the top cover reaches from far above the
        // page down to the window and would hide a title drawn earlier.
        kit.Box(page, "TitleIcon", Left, 222, 76, 76, WidgetsTheme.PageColour(key));
        kit.Text(page, "Title", Left + 100, 205, 700, 110, title, 72, theme.Text);
        var closeButton = kit.Button(page, "Close", 900, 215, 120, 90, theme.SurfaceHigh, "X", 50, theme.Text);
        closeButton.onClick = close.Close;
        kit.Rule(page, Left, 330, Width, theme.Line);

        // The description window dims the whole page, its title included, so it goes on top of everything.
        if (description is not null)
        {
            ItemWindow(page, theme, description);
        }

        return page;
    }

    /// <summary>The friend notifications, one per theme, drawn above everything else.</summary>
    public void BuildNotifications(SceneObject layer)
    {
        // Completes the link that Messages began: each stored script gets its toast, text
        // component and animation here. Without this pass those three fields are not set by the
        // page builder.
        foreach (var (script, theme) in friendScripts)
        {
            // Parented to the layer and not to the Messages page, so hiding that page doesn't hide
            // its toast. The theme prefix keeps the two themes' toasts apart by name.
            var note = kit.Engine.CreateObject(WidgetsScreen.Prefix(theme) + "Notification", layer.Transform);
            // A toast at the bottom edge: it slides up from below, clear of the page's title and of the card that raised it.
            var rest = new Vector2(0, -60);
            // With y pointing down, 240 lies below the bottom edge, and as it exceeds the toast's
            // height of 170 the whole toast is out of sight.
            var away = new Vector2(0, 240);
            // Starts at the same point as the first key of SlideIn, so the toast doesn't jump when
            // the animation begins. The kit's boxes can't be used here because they hang from the
            // top left or the centre.
            note.AddComponent<UiElement>(e => e.Place(new Vector2(0.5f, 1), away, new Vector2(940, 170), new Vector2(0.5f, 1)));
            note.AddComponent<Image>(i => i.color = theme.Toast);
            kit.Box(note, "Stripe", 0, 0, 16, 170, theme.Good);
            kit.Box(note, "Avatar", 50, 35, 100, 100, WidgetsTheme.PageColour("Rewards"));
            kit.Text(note, "Heading", 180, 25, 720, 56, "New friend", 40, theme.ToastMutedText);
            var text = kit.Text(note, "Text", 180, 80, 740, 64, "", 46, theme.ToastText);
            var notification = note.AddComponent<Notification>(n => n.outPutText = text);
            var player = note.AddComponent<AnimationPlayer>();
            // The two clips mirror each other: SlideIn goes from away to rest, y 240 to -60, and
            // SlideOut goes back. Both must use the same two points, or the toast would jump
            // between them. The clip names come from AddFriendScript, so they are defined in one
            // place.
            player.AddState(new AnimationClip(AddFriendScript.SlideIn) { Easing = Kelu.Platform.Tween.Ease.OutCubic }
                .Position(0, new Vector3(away, 0))
                .Position(0.35f, new Vector3(rest, 0)));
            player.AddState(new AnimationClip(AddFriendScript.SlideOut) { Easing = Kelu.Platform.Tween.Ease.InCubic }
                .Position(0, new Vector3(rest, 0))
                .Position(0.3f, new Vector3(away, 0)));
            var slide = note.AddComponent<SlideAnimation>(s => s.anim = player);
            // Inactive until a friend is added; the references below still reach it.
            note.SetActive(false);
            script.notification = note;
            script.notificationScript = notification;
            script.slideAnimation = slide;
        }
    }

    /// <summary>A section heading inside a page.</summary>
    private void Heading(SceneObject page, float y, string text, WidgetsTheme theme) =>
        kit.Text(page, "Heading", Left, y, Width, 60, text, 44, theme.MutedText);

    /// <summary>A button with a pressed look: a raised face normally, a lower darker face while held.</summary>
    private CustomButton PressLook(SceneObject parent, string name, float x, float y, float w, float h, Color face, string caption,
        Color captionColour)
    {
        // The outer box has no colour and so no image of its own; what is seen comes from the two
        // child looks, which CustomButton receives to swap.
        var obj = kit.Box(parent, name, x, y, w, h);
        var shadow = Color.Lerp(face, Color.Black, 0.35f);
        var normal = kit.Fill(obj, "Normal");
        // The face covers all but the lowest 10 units of this darker edge. With h = 140 the edge
        // spans 10 to 140 and the face 0 to 130, leaving a strip from 130 to 140 that makes the
        // button look raised.
        kit.Box(normal, "Edge", 0, 10, w, h - 10, shadow);
        var normalFace = kit.Box(normal, "Face", 0, 0, w, h - 10, face);
        kit.Caption(normalFace, caption, 46, captionColour);
        var pressed = kit.Fill(obj, "Pressed");
        // Starts 10 lower and ends at the same bottom, so it hides the strip and seems pushed in.
        // LevelSelect moves its numbers by the same 10 units.
        var pressedFace = kit.Box(pressed, "Face", 0, 10, w, h - 10, Color.Lerp(face, Color.Black, 0.15f));
        kit.Caption(pressedFace, caption, 46, captionColour);
        // Only one look may show at a time, and the button starts released.
        pressed.SetActive(false);
        return obj.AddComponent<CustomButton>(c =>
        {
            c.NormalButton = normal;
            c.PressedButton = pressed;
        });
    }

    /// <summary>A row with a sliding switch and its "ON"/"OFF" texts.</summary>
    private Switch_Slide Switch(SceneObject page, float y, string caption, WidgetsTheme theme)
    {
        // The caption also names the row, so two switches on one page should have different
        // captions.
        var row = kit.Box(page, caption + "Row", Left, y, Width, 130, theme.Surface);
        kit.Text(row, "Caption", 40, 0, 520, 130, caption, 46, theme.Text);
        var background = kit.Box(row, "SwitchBackground", 560, 25, 200, 80, theme.Track);
        // The button sits on the switch's track, so the track is what gets the click handler, not
        // the whole row.
        var button = background.AddComponent<Button>();
        var toggle = kit.Centred(background, "Toggle", 0, 0, 64, 64);
        // Both handle images fill the same square, and OnOff's two texts below share one rectangle
        // as well; the components get both of each to show the one that fits the state.
        var off = kit.Fill(toggle, "HandleOff", theme.HandleOff).GetComponent<Image>()!;
        var on = kit.Fill(toggle, "HandleOn", theme.Accent).GetComponent<Image>()!;
        var textOn = kit.Text(row, "TextOn", 790, 0, 140, 130, "ON", 46, theme.Good, TextAlign.MiddleRight).SceneObject;
        var textOff = kit.Text(row, "TextOff", 790, 0, 140, 130, "OFF", 46, theme.MutedText, TextAlign.MiddleRight).SceneObject;
        var slide = row.AddComponent<Switch_Slide>(s =>
        {
            s.btn1 = button;
            s.Handle_Image_Off = off;
            s.Handle_Image_On = on;
            s.Background_Pixel_Dimension = background;
            s.Toggle_Pixel_Dimension = toggle;
            // Matches the gap above and below the handle: (80 - 64) / 2 = 8. Adjust it if the size
            // of the track or the handle changes.
            s.Offset_Pixel = 8;
        });
        button.onClick = slide.Switching;
        row.AddComponent<OnOff>(o =>
        {
            o.textON = textOn;
            o.textOFF = textOff;
            o.switchSlide = slide;
        });
        return slide;
    }

    private void Store(SceneObject page, WidgetsTheme theme)
    {
        var tabs = kit.Box(page, "Tabs", Left, Top + 20, Width, 120);
        // Created before the tabs because each tab needs the controller for its click handler and
        // its pointer relay. The images and views can only be assigned afterwards, once they
        // exist.
        var controller = tabs.AddComponent<Store_Controller>();
        var (gemOn, gemPressed, gemOff) = Tab(tabs, "Gems", 0, theme, controller, controller.GemButton);
        var (coinOn, coinPressed, coinOff) = Tab(tabs, "Coins", 490, theme, controller, controller.CoinButton);
        controller.Gems_On_Image = gemOn;
        controller.Gems_Pressed_Image = gemPressed;
        controller.Gems_Off_Image = gemOff;
        controller.Coins_On_Image = coinOn;
        controller.Coins_Pressed_Image = coinPressed;
        controller.Coins_Off_Image = coinOff;
        // Both views take the same place below the tabs, and the controller gets both to choose
        // between them.
        controller.Gem_view = Packs(page, "GemView", theme, Color.FromHex("#4CC9F0"), "Gems", [80, 500, 1200, 2800], ["$0.99", "$4.99", "$9.99", "$19.99"]);
        controller.Coin_view = Packs(page, "CoinView", theme, theme.Gold, "Coins", [1000, 5500, 12000, 30000], ["$0.99", "$3.99", "$7.99", "$14.99"]);
    }

    /// <summary>
    /// Stacks three full-size faces in one tab and returns them for the controller to switch. The
    /// tuple order is on, pressed, off, while they are created in reverse, which puts the "on" face
    /// on top.
    /// </summary>
    private (SceneObject On, SceneObject Pressed, SceneObject Off) Tab(SceneObject tabs, string caption, float x, WidgetsTheme theme,
        Store_Controller controller, Action onClick)
    {
        var tab = kit.Box(tabs, caption + "Tab", x, 0, 470, 120);
        var button = tab.AddComponent<Button>();
        button.onClick = onClick;
        tab.AddComponent<WidgetsPointerRelay>(r => r.target = controller);
        var off = kit.Fill(tab, caption + "Off", theme.SurfaceHigh);
        kit.Caption(off, caption, 50, theme.MutedText);
        var pressed = kit.Fill(tab, caption + "Pressed", theme.Accent);
        kit.Caption(pressed, caption, 50, theme.AccentText);
        var on = kit.Fill(tab, caption + "On", Color.Lerp(theme.Accent, Color.White, 0.25f));
        kit.Caption(on, caption, 50, theme.AccentText);
        return (on, pressed, off);
    }

    /// <summary>
    /// Amounts and prices are matched by index and the loop follows amounts, so prices needs at
    /// least as many entries; a shorter array would throw.
    /// </summary>
    private SceneObject Packs(SceneObject page, string name, WidgetsTheme theme, Color icon, string unit, int[] amounts, string[] prices)
    {
        var view = kit.Box(page, name, Left, Top + 180, Width, 1300);
        for (var i = 0; i < amounts.Length; i++)
        {
            // Two columns: the fourth pack, i = 3, goes to x = 490, y = 560, and its right edge
            // meets Width (490 + 470 = 960).
            var card = kit.Box(view, "Pack" + i, (i % 2) * 490, (i / 2) * 560, 470, 530, theme.Surface);
            // Bigger packs get bigger icons: 120, 150, 180 and 210 for the four packs.
            var size = 120 + (i * 30);
            kit.Centred(card, "Icon", 0, -90, size, size, icon);
            // A small square in the middle of the icon's upper left quarter. For size 120 it is 30
            // wide and centred 30 to the left of and 30 above the icon's centre, which itself lies
            // at y = -90.
            kit.Centred(card, "Shine", -size / 4f, -90 - (size / 4f), size / 4f, size / 4f, Color.White.WithAlpha(0.6f));
            kit.Text(card, "Amount", 0, 300, 470, 70, amounts[i].ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " " + unit,
                48, theme.Text, TextAlign.MiddleCenter);
            kit.Button(card, "Buy", 85, 400, 300, 100, theme.Good, prices[i], 46, Color.White);
        }

        return view;
    }

    /// <summary>
    /// The viewport doesn't clip; the map is simply larger than its window, and the covers drawn
    /// afterwards hide the rest. So the order is map, covers, frame, then the hint and the switch.
    /// </summary>
    private void Maps(SceneObject page, WidgetsTheme theme)
    {
        var window = new UiRect(Left, Top + 30, Width, 1180);
        var viewport = kit.Box(page, "MapViewport", window.X, window.Y, window.Width, window.Height);
        // Larger than the 960 by 1180 window, so when centred it overhangs by 320 on the left and
        // right and by 160 at the top and bottom; that is the room for dragging before an edge
        // shows.
        var mapImage = kit.Centred(viewport, "MapImage", 0, 0, 1600, 1500);
        mapImage.AddComponent<Image>(i => i.picture = WidgetsMapPicture.For(theme));
        // Positions count from the map's centre, and the pins are children of the map image, so
        // they move with it. Tower at x = -620 lies beyond the window's left edge of -480 until
        // the map is dragged right.
        var pins = new (string Name, float X, float Y, string Key)[]
        {
            ("Castle", -180, -220, "Ranking"), ("Harbour", 420, 310, "Messages"), ("Forest", -520, 380, "Maps"),
            ("Mine", 560, -420, "Store"), ("Village", 60, 120, "Rewards"), ("Tower", -620, -520, "Items"),
        };
        foreach (var (pinName, x, y, key) in pins)
        {
            var pin = kit.Centred(mapImage, pinName + "Pin", x, y, 44, 44, WidgetsTheme.PageColour(key));
            // Leaves the pointer to the map, so that a marker doesn't get in the way of a drag.
            pin.GetComponent<UiElement>()!.raycastTarget = false;
            kit.Centred(pin, "Dot", 0, 0, 16, 16, Color.White).GetComponent<UiElement>()!.raycastTarget = false;
            var tag = kit.Centred(mapImage, pinName + "Tag", x, y + 50, 200, 44, Color.Black.WithAlpha(0.45f));
            tag.GetComponent<UiElement>()!.raycastTarget = false;
            kit.Caption(tag, pinName, 32, Color.White);
        }

        viewport.AddComponent<Map>(m =>
        {
            m.MapObj = mapImage.GetComponent<UiElement>();
            m.Viewport_Dimensions = viewport.GetComponent<UiElement>();
        });
        kit.Surround(page, window, theme.Background);
        kit.Outline(page, window, theme.Line, 6);
        kit.Text(page, "Hint", Left, window.Y + window.Height + 20, Width, 60, "Drag the map to look around", 40, theme.MutedText,
            TextAlign.MiddleCenter);
        // Placed below the hint, which ends at 80 under the window, leaving a gap of 30.
        Switch(page, window.Y + window.Height + 110, "Sliding switch", theme);
    }
}
