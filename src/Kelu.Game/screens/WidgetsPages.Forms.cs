/*
 * Fills the menu pages that consist mainly of controls: switches, an amount field with a progress
 * bar, level tiles, reward tiles and login fields. Build, in the same partial class, picks one of
 * these methods by key and hands it an inactive page, which the method fills with child objects
 * and components. Positions are mostly offsets from Left and Top, and later children are drawn
 * over earlier ones. The rows and tiles show sample values written here; reacting to input is left
 * to the components that receive the references.
 */
using System.Globalization;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>Pages made of controls: settings, mission, level select, daily rewards, login.</summary>
internal sealed partial class WidgetsPages
{
    /// <summary>
    /// Each Switch call builds a complete row with its own Switch_Slide and OnOff, so nothing is
    /// wired here. Rows are 130 high at a step of 150, which leaves gaps of 20.
    /// </summary>
    private void Settings(SceneObject page, WidgetsTheme theme)
    {
        Heading(page, Top + 20, "Sound", theme);
        Switch(page, Top + 100, "Music", theme);
        Switch(page, Top + 250, "Sound effects", theme);
        Heading(page, Top + 430, "Game", theme);
        Switch(page, Top + 510, "Vibration", theme);
        Switch(page, Top + 660, "Notifications", theme);
        var language = kit.Box(page, "LanguageRow", Left, Top + 810, Width, 130, theme.Surface);
        kit.Text(language, "Caption", 40, 0, 500, 130, "Language", 46, theme.Text);
        kit.Text(language, "Value", 500, 0, 420, 130, "English", 46, theme.MutedText, TextAlign.MiddleRight);
        kit.Text(page, "Version", Left, Top + 1000, Width, 60, "Kelu 1.0 - menu widgets", 38, theme.MutedText, TextAlign.MiddleCenter);
    }

    /// <summary>
    /// The order matters: the bar comes first, then the covers that hide what lies outside its
    /// window, then the frame and the other content. Anything outside the window that is added
    /// before Surround gets painted over.
    /// </summary>
    private void Mission(SceneObject page, WidgetsTheme theme)
    {
        const float barWidth = 760;
        const float barHeight = 70;
        var window = new UiRect(Left + 100, Top + 150, barWidth, barHeight);
        var background = kit.Box(page, "ProgressBackground", window.X, window.Y, barWidth, barHeight, theme.Track);
        // Centred one whole bar width to the left, the fill spans -760 to 0 in the background's
        // own coordinates, so the bar starts out empty. A shift of 760 to the right would fill the
        // window exactly.
        var fill = kit.Centred(background, "ProgressFill", -barWidth, 0, barWidth, barHeight, theme.Good);
        kit.Surround(page, window, theme.Background);
        kit.Outline(page, window, theme.Line, 4);

        Heading(page, Top + 20, "Mission progress", theme);
        kit.Text(page, "Target", Left, Top + 80, Width, 60, "Reach 100 points to finish the mission", 38, theme.MutedText);
        // The window runs from x = 160 to 920, so "0" ends 10 units before it and "100" starts 10
        // units after it.
        kit.Text(page, "Zero", Left, window.Y, 90, barHeight, "0", 40, theme.MutedText, TextAlign.MiddleRight);
        kit.Text(page, "Hundred", window.X + barWidth + 10, window.Y, 120, barHeight, "100", 40, theme.MutedText);

        var input = kit.Box(page, "AmountField", Left + 100, Top + 270, 460, 110, theme.Surface);
        var field = input.AddComponent<InputField>(f =>
        {
            f.placeholder = "Amount, e.g. 25";
            f.fontSize = 44;
            f.textColor = theme.Text;
            f.placeholderColor = theme.MutedText;
            f.characterLimit = 8;
        });
        var add = kit.Button(page, "AddButton", Left + 590, Top + 270, 270, 110, theme.Accent, "Add", 48, theme.AccentText);
        page.AddComponent<ProgressBarScript>(p =>
        {
            // Has to agree with the "100" beside the bar and with the target sentence, which are
            // fixed texts and don't follow this value.
            p.targetValue = 100;
            // An Image is found on both rectangles because they were built with a colour; without
            // one the kit adds none.
            p.fillImage = fill.GetComponent<Image>();
            p.backGroundImage = background.GetComponent<Image>();
            p.inputField = field;
            p.addBtn = add;
        });

        Heading(page, Top + 450, "Today's missions", theme);
        // The rewards add up to the bar's target (30 + 20 + 25 + 25 = 100), but no code here ties
        // the two together.
        var missions = new (string Title, string Reward)[]
        {
            ("Win 3 levels", "+30"), ("Collect 10 notes", "+20"), ("Break 5 barrels", "+25"), ("Play with a friend", "+25"),
        };
        for (var i = 0; i < missions.Length; i++)
        {
            var row = kit.Box(page, "Mission" + i, Left, Top + 530 + (i * 170), Width, 150, theme.Surface);
            kit.Box(row, "Check", 30, 45, 60, 60, i == 0 ? theme.Good : theme.SurfaceHigh);
            kit.Text(row, "Title", 120, 0, 600, 150, missions[i].Title, 46, theme.Text);
            kit.Text(row, "Reward", 700, 0, 220, 150, missions[i].Reward, 46, theme.Gold, TextAlign.MiddleRight);
        }
    }

    /// <summary>
    /// Four tiles of 225 at a step of 245 fill Width exactly (3 * 245 + 225 = 960). Level 6, with i
    /// = 5, lands in column 1 of row 1: x = 60 + 245 = 305, y = 460 + 290 = 750.
    /// </summary>
    private void LevelSelect(SceneObject page, WidgetsTheme theme)
    {
        Heading(page, Top + 20, "World 1", theme);
        for (var i = 0; i < 12; i++)
        {
            // Decides colours only; open and closed tiles get the same components.
            var open = i < 8;
            var x = Left + ((i % 4) * 245);
            var y = Top + 110 + ((i / 4) * 290);
            var face = open ? WidgetsTheme.PageColour("LevelSelect") : theme.SurfaceHigh;
            // The caption stays empty because the number is a single label of its own, added after
            // both faces so that it is drawn over them.
            var tile = PressLook(page, "Level" + (i + 1), x, y, 225, 250, face, "", Color.White).SceneObject;
            var number = kit.Centred(tile, "Number", 0, 0, 225, 120);
            number.AddComponent<Label>(l =>
            {
                // The lambdas of a for loop share one i, so the callback has to run before the
                // loop moves on.
                l.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                l.fontSize = 80;
                l.color = open ? Color.White : theme.MutedText;
            });
            tile.AddComponent<TextPressed>(t =>
            {
                t.text = number.GetComponent<UiElement>();
                // Equals the 10 units by which PressLook's pressed face sits lower, so keep the
                // two in step.
                t.UnitsToMove = 10;
            });
        }

        kit.Text(page, "Hint", Left, Top + 1020, Width, 60, "Finish a level to open the next", 40, theme.MutedText, TextAlign.MiddleCenter);
    }

    private void Rewards(SceneObject page, WidgetsTheme theme)
    {
        Heading(page, Top + 20, "Come back every day", theme);
        var rewards = new[] { "50", "80", "120", "200", "300", "450", "1,000" };
        for (var i = 0; i < rewards.Length; i++)
        {
            var wide = i == rewards.Length - 1;
            // Three tiles of 300 at a step of 330 fill Width; the seventh, alone in its row, takes
            // all 960. For i = 6 the row is 2, so y = 460 + 660 = 1120.
            var x = wide ? Left : Left + ((i % 3) * 330);
            var y = Top + 110 + ((i / 3) * 330);
            var today = i == 2;
            var claimed = i < 2;
            var tile = kit.Box(page, "Day" + (i + 1), x, y, wide ? Width : 300, 300, today ? theme.Accent : theme.Surface);
            var text = today ? theme.AccentText : theme.Text;
            kit.Text(tile, "Day", 0, 20, wide ? Width : 300, 60, "Day " + (i + 1).ToString(CultureInfo.InvariantCulture), 42, text,
                TextAlign.MiddleCenter);
            kit.Centred(tile, "Coin", 0, 0, 90, 90, claimed ? theme.SurfaceHigh : theme.Gold);
            kit.Text(tile, "Amount", 0, 210, wide ? Width : 300, 60, claimed ? "Claimed" : rewards[i] + " coins", 40,
                claimed ? theme.MutedText : text, TextAlign.MiddleCenter);
        }

        PressLook(page, "ClaimButton", Left + 230, Top + 1170, 500, 140, theme.Good, "Claim", Color.White);
    }

    /// <summary>
    /// The logo is placed from the page's centre and the rest from its top left, so changing Top
    /// moves everything except the logo.
    /// </summary>
    private void Login(SceneObject page, WidgetsTheme theme)
    {
        kit.Centred(page, "Logo", 0, -460, 180, 180, WidgetsTheme.PageColour("Login"));
        kit.Text(page, "Welcome", Left, Top + 340, Width, 90, "Welcome back", 64, theme.Text, TextAlign.MiddleCenter);
        var fields = new[] { ("Player name", "NameField"), ("E-mail", "EmailField") };
        for (var i = 0; i < fields.Length; i++)
        {
            var (label, name) = fields[i];
            // The label ends where its field begins (470 + 60 = 530), and the step of 220 leaves
            // 50 free below each field.
            kit.Text(page, name + "Label", Left + 80, Top + 470 + (i * 220), 800, 60, label, 40, theme.MutedText);
            var box = kit.Box(page, name, Left + 80, Top + 530 + (i * 220), 800, 110, theme.Surface);
            box.AddComponent<InputField>(f =>
            {
                f.placeholder = label;
                f.fontSize = 44;
                f.textColor = theme.Text;
                f.placeholderColor = theme.MutedText;
                f.characterLimit = 40;
            });
        }

        PressLook(page, "LoginButton", Left + 80, Top + 1010, 800, 140, theme.Accent, "Log in", theme.AccentText);
        kit.Text(page, "Forgot", Left, Top + 1190, Width, 60, "Forgot your password?", 40, theme.Accent, TextAlign.MiddleCenter);
    }
}
