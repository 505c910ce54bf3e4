/*
 * Builds the main menu in code. Build makes a landscape canvas, puts a MainMenuSceneController on
 * it and fills that controller's fields with the widgets it creates; apart from the icon swap of
 * the sound toggle, no click behaviour is wired here. Choice, MuteToggle and ProfilePopup each
 * make one piece and return the component the controller needs. The animation sequencer is shared:
 * Build creates it first and each Choice call appends its button to it. Pictures stands outside
 * this path and lists image addresses with their borders, for decoding ahead.
 */
using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The main menu ("MainMenuScene", landscape): the logo, four big choices in a 2 × 2 grid (story, quick play,
/// online, the rabbit's store) and a row of round buttons at the top right (profile, statistics, options, sound).
/// </summary>
public static class MainMenuScreen
{
    /// <summary>
    /// Build sizes the grid from this and Choice places the buttons by it, so both follow a change
    /// here. The icon and text offsets inside Choice are fixed numbers and do not.
    /// </summary>
    public static readonly Vector2 ChoiceSize = new(360, 132);

    /// <summary>The pictures the menu and its pop-ups decode on their first entry (decoded ahead while the sign-in
    /// screen waits for the player; one missing here is simply decoded when the menu is built).</summary>
    public static IEnumerable<(string Address, Vector4 Border)> Pictures()
    {
        // As this is an iterator, nothing below runs until a caller enumerates the result, and
        // each new enumeration starts again from the top.
        string[] plain =
        {
            "ui/menu/menu_background.png", "ui/logo/logo_en.png", "ui/logo/logo_fr.png", "ui/cursor/pointer.png",
            "ui/map/level_locked.png", "ui/map/level_unlocked.png", "ui/map/level_completed.png", "ui/map/level_champion.png",
            "ui/rewards/star_earned.png", "ui/slider/handle.png", "ui/slider/handle_pressed.png",
        };
        // Bare icon names, completed in the loop below: "story" becomes ui/icons/story.png.
        string[] icons =
        {
            "story", "quickplay", "multiplayer", "shop", "profile", "statistics", "settings", "sound_on", "sound_off",
            "previous", "next", "lock", "check", "op_addition_glyph", "op_subtraction_glyph", "op_multiplication_glyph",
            "op_division_glyph", "mode_competition", "mode_championship", "mode_marathon", "mode_sprint", "mode_tugofwar", "mode_study",
        };
        // The default border is four zeros, for pictures that are not stretched around a frame.
        foreach (var address in plain) yield return (address, default);
        foreach (var icon in icons) yield return ($"ui/icons/{icon}.png", default);
        // Stretchable art carries its border along with the address; the three states give three
        // red button pictures.
        foreach (var state in new[] { "normal", "pressed", "disabled" }) yield return ($"ui/buttons/button_red_{state}.png", ScreenKit.ButtonBorder);
        yield return ("ui/slider/track.png", ScreenKit.SliderBorder);
        yield return ("ui/slider/fill.png", ScreenKit.SliderBorder);
    }

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Main Menu");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/menu/menu_background.png", ScreenKit.Cream);
        var controller = canvas.GameObject.AddComponent<MainMenuSceneController>();
        var sequencer = canvas.GameObject.AddComponent<UIAnimationSequencer>();
        // The controller holds the same sequencer that is passed to Choice, so entries added there
        // reach it without another step.
        controller._animationSequencer = sequencer;

        // The picture starts with the French logo in either language; the English sprite is handed
        // to the controller beside it.
        var logo = RaceUi.Picture("Logo", root, "ui/logo/logo_fr.png", new Vector2(440, 210)).Pin(0.5f, 1f, 0, -14);
        controller._logoImg = logo;
        controller._logoEN = RaceArt.Sprite("ui/logo/logo_en.png");

        // Exactly two buttons and one gap each way. With Choice placing centres half a button and
        // half a gap from the middle, the outer button edges meet the edges of this rectangle.
        var grid = UiBuild.Rect("Choices", root, new Vector2(2 * ChoiceSize.X + ScreenKit.Gap, 2 * ChoiceSize.Y + ScreenKit.Gap)).Pin(0.5f, 0.5f, 0, -110);
        // The order of these four calls is the order of the entries in the sequencer: story, quick
        // play, online, store.
        controller._storyModeButton = Choice(grid, "Story", "story", "Text_Menu_Story", ScreenKit.Say("Histoire", "Story"), ButtonArt.Orange, 0, 0, sequencer);
        controller._quickPlayButton = Choice(grid, "Quick Play", "quickplay", "Text_Menu_QuickPlay", ScreenKit.Say("Partie rapide", "Quick play"), ButtonArt.Green, 1, 0, sequencer);
        controller._multiplayerButton = Choice(grid, "Multiplayer", "multiplayer", "Text_Menu_Multiplayer", ScreenKit.Say("En ligne", "Online"), ButtonArt.Blue, 0, 1, sequencer);
        controller._storeButton = Choice(grid, "Store", "shop", "Text_Menu_Shop", ScreenKit.Say("Boutique", "Shop"), ButtonArt.Red, 1, 1, sequencer);

        // A row pinned to the top right: a button whose pop-up is missing is hidden and the others close up.
        var bar = UiBuild.Rect("Top Buttons", root, new Vector2(4 * 84 + 3 * 16, 84)).Pin(1f, 1f, -ScreenKit.Margin, -ScreenKit.Margin);
        // The layout group sets the positions, so the buttons are added without a Pin. It neither
        // resizes nor spreads them, and right alignment keeps a shortened row against the corner.
        // The bar is 384 wide: four places of 84 and three gaps of 16.
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        controller._logoutButton = ScreenKit.IconButton("Profile", bar, "profile");
        controller._statsButton = ScreenKit.IconButton("Statistics", bar, "statistics");
        controller._settingsButton = ScreenKit.IconButton("Settings", bar, "settings");
        controller._muteToggle = MuteToggle(bar);

        // Added to the root after the grid and the bar, so pop-ups placed in this layer are drawn
        // over them.
        var popups = UiBuild.Stretch("Popups", root);
        controller._popupLayer = popups;
        controller._logOutController = ProfilePopup(popups);
        // A missing pointer picture gives a null cursor texture here instead of an exception.
        controller._cursor = RaceArt.Sprite("ui/cursor/pointer.png")?.Texture;
        controller._mainMenuThemeAudio = RaceArt.Clip("audio/music/menu.ogg");
        // Has to come after the story button is made, and needs an event system to exist already:
        // the "!" silences the compiler but does not guard against null.
        EventSystem.Current!.FirstSelected = controller._storyModeButton!.GameObject;
    }

    private static QLButtonWithText Choice(RectTransform grid, string name, string icon, string textId, string fallback, ButtonArt art, int column, int row, UIAnimationSequencer sequencer)
    {
        // Turns a column and row of 0 or 1 into an offset from the grid's centre. Column 0 gives
        // minus half of (360 + gap) and column 1 plus half; y is flipped so that row 0 is the
        // upper one.
        var x = (column - 0.5f) * (ChoiceSize.X + ScreenKit.Gap);
        var y = (0.5f - row) * (ChoiceSize.Y + ScreenKit.Gap);
        var button = ScreenKit.Button(name, grid, fallback, ChoiceSize, art, 34).Pin(0.5f, 0.5f, x, y);
        button.Text?.Localized(textId, fallback);
        if (button.Text is { } text)
        {
            // Keeps the text clear of the icon added below, which starts at 20 and is 84 wide, so
            // it ends at 104; the text starts at 110.
            text.RectTransform.OffsetMin = new Vector2(110, 10);
            text.RectTransform.OffsetMax = new Vector2(-10, -4);
            text.Alignment = TextAnchor.MiddleLeft;
        }
        RaceUi.Picture("Icon", button.Transform, $"ui/icons/{icon}.png", new Vector2(84, 84)).Pin(0f, 0.5f, 20, 4);
        var pop = StandardAnimations.AddPopupAnimations(button.GameObject);
        // Only registers the show animation under its standard name; nothing is played while the
        // menu is being built.
        sequencer._animationSequenceData.Add(new AnimationSequenceData { AnimationName = StandardAnimations.ShowPopupName, AnimComponent = pop });
        return button;
    }

    /// <summary>
    /// On means muted: the toggle's own graphic is the crossed-out icon, and the listener hides the
    /// sound-on icon whenever the toggle turns on, so the two are not shown together.
    /// </summary>
    private static QLToggle MuteToggle(RectTransform parent)
    {
        var image = UiBuild.Image("Mute", parent, ScreenKit.IconButtonSize, Color.White, RaceArt.Sprite("ui/buttons/round_normal.png"));
        image.PreserveAspect = true;
        var toggle = image.GameObject.AddComponent<QLToggle>();
        var soundOn = RaceUi.Picture("Sound On", image.Transform, "ui/icons/sound_on.png", ScreenKit.IconButtonSize * 0.62f);
        var muted = RaceUi.Picture("Muted", image.Transform, "ui/icons/sound_off.png", ScreenKit.IconButtonSize * 0.62f);
        toggle.Graphic = muted;
        toggle.ToggleTransition = ToggleTransition.None;
        toggle.TargetGraphic = image;
        toggle.OnValueChanged.AddListener(on => soundOn.Enabled = !on);
        // Starts unmuted without calling the listener, which is fine because the sound-on picture
        // has not been switched off at this point.
        toggle.SetIsOnWithoutNotify(false);
        FocusFrame.Add(toggle);
        return toggle;
    }

    /// <summary>The profile pop-up: the player's e-mail (or the no-account text) and the log-out button.</summary>
    private static LogOutController ProfilePopup(RectTransform layer)
    {
        // Made before the card so that it lies beneath it: clicks on the card reach the card, and
        // clicks beside it reach the catcher.
        var catcher = ScreenKit.ClickCatcher(layer, "Profile Catcher");
        var card = ScreenKit.Panel("Profile", layer, new Vector2(620, 360)).Pin(0.5f, 0.5f);
        var controller = card.GameObject.AddComponent<LogOutController>();
        ScreenKit.Label("Title", card.RectTransform, "", ScreenKit.TitleText, new Vector2(500, 64), bold: true).Pin(0.5f, 1f, 0, -26)
            .Localized("Text_Menu_Profile", ScreenKit.Say("Profil", "Profile"));
        controller._emailText = ScreenKit.Label("Email", card.RectTransform, "", ScreenKit.BodyText, new Vector2(540, 110)).Pin(0.5f, 0.5f, 0, 10);
        var logOut = ScreenKit.Button("Log Out", card.RectTransform, "", new Vector2(340, 90), ButtonArt.Blue).Pin(0.5f, 0f, 0, 28);
        logOut.Text?.Localized("Text_LogOut_Button", ScreenKit.Say("Se déconnecter", "Log out"));
        controller._logOutButtonText = logOut.Text;
        controller._logOutPopupButton = logOut;
        controller._closePopupButton = ScreenKit.IconButton("Close", card.RectTransform, "close", new Vector2(72, 72)).Pin(1f, 1f, -14, -14);
        controller._clickCatcher = catcher;
        controller._animatedRectTransform = StandardAnimations.AddPopupAnimations(card.GameObject);
        return controller;
    }
}
