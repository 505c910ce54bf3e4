/*
 * Builds the options, privacy policy and statistics cards in code and hands their widgets to
 * controller components, which do the work at run time. Each public builder makes a full-size root
 * under the given layer, adds a click catcher and then the card over it, and returns the card's
 * controller with its fields filled. The statistics card is split into three sections, whose rows
 * all come from Row. Positions are fixed numbers measured from card or section edges, so a change
 * of size or row count has to be followed through the offsets that depend on it. Nothing is kept
 * here between calls except constant tables and sizes.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// Builds the options pop-up (with the privacy policy) and the statistics pop-up into any scene. A scene calls
/// <see cref="BuildOptions"/> or <see cref="BuildStatistics"/> with a full-screen layer of its canvas (drawn above
/// the rest), then drives the returned controller: Initialize in its scene initialisation, Register after it,
/// Unregister when it leaves. <see cref="Install"/> hands both builders to the main menu.
/// </summary>
public static class MenuPopups
{
    /// <summary>
    /// The cards are laid out for these sizes: the policy text area and the section height are
    /// derived from them, while the section columns and volume rows use fixed offsets.
    /// </summary>
    public static readonly Vector2 OptionsSize = new(760, 500), PolicySize = new(1000, 640), StatisticsSize = new(1240, 660);
    /// <summary>
    /// Step between the text rows in the statistics sections. The quick-play section also uses it
    /// to find where its second block begins.
    /// </summary>
    private const float RowHeight = 35;

    /// <summary>Gives the main menu its statistics and options pop-ups.</summary>
    public static void Install()
    {
        // Only stores the builders; a pop-up is made when the menu calls one with its layer. These
        // are plain assignments, so calling Install again replaces them and does not build
        // anything twice.
        MainMenuSceneController.PopupFactories.Options = layer => BuildOptions(layer);
        MainMenuSceneController.PopupFactories.Statistics = layer => BuildStatistics(layer);
    }

    /// <summary>The options pop-up under <paramref name="layer"/>: its click catcher, the card and the policy card over it.</summary>
    public static OptionPopUpController BuildOptions(Transform layer)
    {
        var root = UiBuild.Stretch("Options Popup", layer);
        var catcher = ScreenKit.ClickCatcher(root, "Options Catcher");
        var card = ScreenKit.Panel("Options", root, OptionsSize).Pin(0.5f, 0.5f);
        var controller = card.GameObject.AddComponent<OptionPopUpController>();
        controller._clickCatcher = catcher;
        // The controller sits on the card itself, so this is the rectangle of its own object.
        controller._optionsRectTransform = card.RectTransform;
        Title(card.RectTransform, "Text_Options_Title", "Options", "Options");
        controller._closePopupButton = CloseButton(card.RectTransform);

        controller._scrollbarMusic = VolumeRow(card.RectTransform, 0, "Music", "Text_Options_Music", ScreenKit.Say("Musique", "Music"));
        controller._scrollbarSFX = VolumeRow(card.RectTransform, 1, "Sounds", "Text_Options_Sounds", ScreenKit.Say("Effets sonores", "Sound effects"));
        controller._scrollbarTTS = VolumeRow(card.RectTransform, 2, "Voice", "Text_Options_Voice", ScreenKit.Say("Lecture des opérations", "Operations read aloud"));

        var policy = ScreenKit.Button("Privacy Policy", card.RectTransform, "", new Vector2(460, 84), ButtonArt.Blue, ScreenKit.SmallText).Pin(0.5f, 0f, 0, 30);
        policy.Text?.Localized("Text_Options_PrivacyPolicy", ScreenKit.Say("Politique de confidentialité", "Privacy policy"));
        controller._policyButton = policy;
        controller._sliderDownAudioClip = RaceArt.Clip("audio/sfx/slider_down.wav");
        controller._sliderUpAudioClip = RaceArt.Clip("audio/sfx/slider_up.wav");
        controller._optionMenuAnimation = StandardAnimations.AddPopupAnimations(card.GameObject);

        // Built last and under the same root, so the policy card covers the options card while it
        // is open.
        var (popup, close) = BuildPolicy(root);
        controller._policyManagerPopup = popup;
        // The options controller holds the button that closes the policy, which is why BuildPolicy
        // returns it beside the pop-up.
        controller._closePolicyButton = close;
        return controller;
    }

    private static QLSlider VolumeRow(RectTransform card, int row, string name, string textId, string fallback)
    {
        // Height of the row's centre relative to the card's centre: rows 0, 1 and 2 sit at 110, 14
        // and -82. The last one ends at -117, and the policy button below starts at -136, so a
        // fourth row would not fit without moving it.
        var y = 110 - row * 96f;
        ScreenKit.Label(name + " Label", card, "", ScreenKit.BodyText, new Vector2(300, 70)).Pin(0f, 0.5f, 40, y)
            .Localized(textId, fallback).Alignment = TextAnchor.MiddleLeft;
        // The slider is pinned to the right edge and the label to the left. On the 760 wide card
        // the label ends at 340 and the slider begins at 350.
        var slider = ScreenKit.Slider(name, card, new Vector2(370, 64)).Pin(1f, 0.5f, -40, y);
        return slider;
    }

    private static (PolicyManagerPopup Popup, QLButton Close) BuildPolicy(RectTransform root)
    {
        var card = ScreenKit.Panel("Privacy Policy", root, PolicySize).Pin(0.5f, 0.5f);
        var popup = card.GameObject.AddComponent<PolicyManagerPopup>();
        popup._policyRectTransform = card.RectTransform;
        Title(card.RectTransform, "Text_Options_PrivacyPolicy", "Politique de confidentialité", "Privacy policy");
        var close = CloseButton(card.RectTransform);

        // The text area is 920 × 470 and starts 36 above the bottom, so it ends 134 below the top
        // of the card, clear of the title and the close button, which both end at 86.
        var scroll = UiBuild.ScrollView("Policy Text", card.RectTransform, PolicySize - new Vector2(80, 170), 0, ScreenKit.Cream).Pin(0.5f, 0f, 0, 36);
        scroll.MovementType = MovementType.Clamped;
        // Relies on the scroll view coming with a content object that has a vertical layout group;
        // if either were missing, the build would stop here with a null reference.
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        // Lets the column size the text, so the content can grow to the length of the policy. The
        // height of 40 given to the label below is just a starting value.
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.Padding = new RectOffset(16, 16, 12, 12);
        var text = ScreenKit.Label("Policy", scroll.Content, "", ScreenKit.SmallText, new Vector2(PolicySize.X - 120, 40));
        text.FontStyle = FontStyles.Normal;
        text.WordWrap = true;
        text.RichTextEnabled = true;
        text.Alignment = TextAnchor.UpperLeft;
        popup._policy_Text = text;
        popup._scrollViewGO = scroll.GameObject;
        popup._scrollRect = scroll;

        // Placed over the text area as a sibling of the scroll view, so the pop-up can show either
        // one without the other.
        var wheel = UiBuild.Image("Busy", card.RectTransform, new Vector2(96, 96), Color.Clear).Pin(0.5f, 0.5f, 0, -30);
        FrameLoop.Add(wheel, "ui/loading/loading_{0}.png", 8);
        popup._throbberGO = wheel.GameObject;
        popup._policyAnimation = StandardAnimations.AddPopupAnimations(card.GameObject);
        return (popup, close);
    }

    /// <summary>The statistics pop-up under <paramref name="layer"/>: story, quick-play and all-modes sections side by side.</summary>
    public static StatisticsPopupController BuildStatistics(Transform layer)
    {
        var root = UiBuild.Stretch("Statistics Popup", layer);
        var catcher = ScreenKit.ClickCatcher(root, "Statistics Catcher");
        var card = ScreenKit.Panel("Statistics", root, StatisticsSize).Pin(0.5f, 0.5f);
        var controller = card.GameObject.AddComponent<StatisticsPopupController>();
        controller._clickCatcher = catcher;
        Title(card.RectTransform, "Text_Statistics_Title", "Statistiques", "Statistics");
        controller._closePopupButton = CloseButton(card.RectTransform);

        // Gives 540. The sections start 28 above the bottom of the card, so they end 92 below its
        // top, just under the title, which ends at 86.
        var height = StatisticsSize.Y - 120;
        // The columns run from 30 to 420, 440 to 830 and 850 to 1210 on a 1240 wide card: gaps of
        // 20 and margins of 30. Widening one means shifting those to its right.
        controller._statisticsStoryDisplay = StorySection(Section(card.RectTransform, "Story", 30, 390, height, "Text_Statistics_Story", "Histoire", "Story"));
        controller._statisticsQuickPlayDisplay = QuickPlaySection(Section(card.RectTransform, "Quick Play", 440, 390, height, "Text_Menu_QuickPlay", "Partie rapide", "Quick play"));
        controller._statisticsGlobalDisplay = GlobalSection(Section(card.RectTransform, "All Modes", 850, 360, height, "Text_Statistics_Global", "Tous les modes", "All modes"));
        controller._animatedRectTransform = StandardAnimations.AddPopupAnimations(card.GameObject);
        return controller;
    }

    /// <summary>
    /// Makes one white column and returns its rectangle; x is measured from the card's left edge to
    /// the column's left edge. The width and height must be real sizes, as Row later reads the
    /// width back from the rectangle.
    /// </summary>
    private static RectTransform Section(RectTransform card, string name, float x, float width, float height, string textId, string french, string english)
    {
        var section = ScreenKit.Panel(name, card, new Vector2(width, height), "panel_white").Pin(0f, 0f, x, 28);
        // The background does not take the pointer, so it cannot come between the pointer and the
        // card behind it.
        section.RaycastTarget = false;
        ScreenKit.Label("Header", section.RectTransform, "", ScreenKit.BodyText, new Vector2(width - 20, 44), ScreenKit.Blue, bold: true)
            .Pin(0.5f, 1f, 0, -12).Localized(textId, ScreenKit.Say(french, english));
        return section.RectTransform;
    }

    /// <summary>A "label ... value" row; returns the value's text. <paramref name="icon"/> goes before the label.</summary>
    private static Text Row(RectTransform section, int row, string textId, string fallback, string? icon = null, float top = 64)
    {
        // Reads the width from the size delta, which equals the real width only because sections
        // have a fixed size and are not stretched to a parent.
        var width = section.SizeDelta.X;
        // Rows are counted from 0 and go downwards from "top": with the default of 64, row 0 is at
        // -64 and row 1 at -99. A second block in the same section starts again at row 0 with a
        // larger "top".
        var y = -top - row * RowHeight;
        var left = 18f;
        if (icon is not null)
        {
            RaceUi.Picture("Icon", section, $"ui/icons/{icon}.png", new Vector2(32, 32)).Pin(0f, 1f, left, y - 4);
            // The label moves right by the icon's 32 and a space of 8, from 18 to 58, and its
            // width below shrinks by the same amount.
            left += 40;
        }
        var label = ScreenKit.Label(textId, section, "", 22, new Vector2(width - left - 90, RowHeight), bold: false).Pin(0f, 1f, left, y);
        label.Alignment = TextAnchor.MiddleLeft;
        // A translation that is too long for the row is cut with an ellipsis and does not run on
        // past its box.
        label.Overflow = TextOverflow.Ellipsis;
        // With no text id there is nothing to look up, so the fallback is shown as it stands.
        if (textId.Length > 0) label.Localized(textId, fallback);
        else label.Value = fallback;
        // Shows 0 until the section's display component writes a real count into the returned
        // text.
        var value = ScreenKit.Label(textId + " Value", section, "0", 24, new Vector2(90, RowHeight), bold: true).Pin(1f, 1f, -16, y);
        value.Alignment = TextAnchor.MiddleRight;
        return value;
    }

    /// <summary>
    /// The order matters: AnswerRows returns the counts in this order after the total, and its
    /// callers unpack them by position. Both languages are stored because the table is filled once,
    /// while the choice between them is made each time the rows are built.
    /// </summary>
    private static readonly (string TextId, string Fr, string En, string Icon)[] Operations =
    [
        ("Text_Operation_Addition", "Additions", "Additions", "op_addition_glyph"),
        ("Text_Operation_Substraction", "Soustractions", "Subtractions", "op_subtraction_glyph"),
        ("Text_Operation_Multiplication", "Multiplications", "Multiplications", "op_multiplication_glyph"),
        ("Text_Operation_Division", "Divisions", "Divisions", "op_division_glyph"),
    ];

    /// <summary>
    /// Makes the five rows that two of the sections share. Index 0 is the total and operation i
    /// goes to index i + 1, so additions are at 1 and divisions at 4. The array has room for
    /// exactly four operations; a fifth entry in the table would run past its end.
    /// </summary>
    private static Text[] AnswerRows(RectTransform section)
    {
        var texts = new Text[5];
        texts[0] = Row(section, 0, "Text_Statistics_TotalAnswers", ScreenKit.Say("Bonnes réponses", "Right answers"), "check");
        for (var i = 0; i < Operations.Length; i++)
            texts[i + 1] = Row(section, i + 1, Operations[i].TextId, ScreenKit.Say(Operations[i].Fr, Operations[i].En), Operations[i].Icon);
        return texts;
    }

    private static StatisticsGlobalDisplay GlobalSection(RectTransform section)
    {
        var display = section.GameObject.AddComponent<StatisticsGlobalDisplay>();
        var answers = AnswerRows(section);
        (display._totalAnswerCountText, display._additionCountText, display._substractionCountText, display._multiplicationCountText, display._divisionCountText) =
            (answers[0], answers[1], answers[2], answers[3], answers[4]);
        // Row 5 is left empty on purpose of spacing: the answers end at -239 and this row starts
        // at -274.
        display._accessoriesCountText = Row(section, 6, "Text_Statistics_Accessories", ScreenKit.Say("Accessoires", "Accessories"), "shop");
        return display;
    }

    private static StatisticsQuickPlayDisplay QuickPlaySection(RectTransform section)
    {
        var display = section.GameObject.AddComponent<StatisticsQuickPlayDisplay>();
        var answers = AnswerRows(section);
        (display._totalAnswerCountText, display._additionCountText, display._substractionCountText, display._multiplicationCountText, display._divisionCountText) =
            (answers[0], answers[1], answers[2], answers[3], answers[4]);
        // The heading stands where row 5 would be: 64 + 5 × 35 + 4 puts it 243 below the top of
        // the section.
        ScreenKit.Label("Games", section, "", 22, new Vector2(section.SizeDelta.X - 20, 34), ScreenKit.Blue).Pin(0.5f, 1f, 0, -64 - 5 * RowHeight - 4)
            .Localized("Text_Statistics_GamesFinished", ScreenKit.Say("Courses terminées", "Races finished"));
        // Gives 274, the place of row 6 in the first block, so the counts start below the heading.
        // The seven rows end at 274 + 7 × 35 = 519, inside the section's 540.
        const float top = 64 + 6 * RowHeight;
        display._competitionFinishedText = Row(section, 0, "Text_Mode_Competition_Title", ScreenKit.Say("Course", "Race"), "mode_competition", top);
        display._championshipFinishedText = Row(section, 1, "Text_Mode_Championship_Title", ScreenKit.Say("Championnat", "Championship"), "mode_championship", top);
        display._marathonFinishedText = Row(section, 2, "Text_Mode_Marathon_Title", "Marathon", "mode_marathon", top);
        display._sprintFinishedText = Row(section, 3, "Text_Mode_Sprint_Title", "Sprint", "mode_sprint", top);
        // The field says duel, but the row it fills carries the tug-of-war name and icon.
        display._duelFinishedText = Row(section, 4, "Text_Mode_TugOfWar_Title", ScreenKit.Say("Tir à la corde", "Tug of war"), "mode_tugofwar", top);
        display._studyFinishedText = Row(section, 5, "Text_Mode_Study_Title", ScreenKit.Say("Étude", "Study"), "mode_study", top);
        display._totalGameModeFinished = Row(section, 6, "Text_Statistics_Total", "Total", null, top);
        return display;
    }

    private static StatisticsStoryDisplay StorySection(RectTransform section)
    {
        var display = section.GameObject.AddComponent<StatisticsStoryDisplay>();
        // One text id for each save slot, in slot order; the arrows and the name label built below
        // belong to the same choice of slot.
        display._storyFileNameID = ["Text_SaveSlot_1", "Text_SaveSlot_2", "Text_SaveSlot_3"];
        display._leftArrow = ScreenKit.IconButton("Previous Slot", section, "previous", new Vector2(64, 64)).Pin(0f, 1f, 14, -58);
        display._rightArrow = ScreenKit.IconButton("Next Slot", section, "next", new Vector2(64, 64)).Pin(1f, 1f, -14, -58);
        display._saveFileName = ScreenKit.Label("Slot Name", section, ScreenKit.Say("Partie 1", "Game 1"), ScreenKit.BodyText, new Vector2(240, 64)).Pin(0.5f, 1f, 0, -58);

        // One set of icons is shared by the displays of all worlds, so changing a sprite in it
        // affects each row.
        var worldIcons = new WorldIconDisplay
        {
            Locked = RaceArt.Sprite("ui/map/level_locked.png"),
            Unlocked = RaceArt.Sprite("ui/map/level_unlocked.png"),
            Complete = RaceArt.Sprite("ui/map/level_completed.png"),
        };
        var championIcons = new ChampionIconDisplay { Locked = RaceArt.Sprite("ui/icons/lock.png"), Unlocked = RaceArt.Sprite("ui/map/level_champion.png") };
        var world = ScreenKit.Say("Monde", "World");
        for (var w = 0; w < GameConstants.MAX_WORLD_COUNT; w++)
        {
            // Rows are 50 apart and start at 136, below the slot name, which ends at 122: world 1
            // is at -136 and world 5 at -336.
            var y = -136 - w * 50f;
            // The word and the number are separate labels, so one translated text serves every row
            // and the number stays out of the translation.
            ScreenKit.Label("World " + (w + 1), section, world, 22, new Vector2(100, 46), bold: false).Pin(0f, 1f, 18, y)
                .Localized("Text_World", world).Alignment = TextAnchor.MiddleLeft;
            ScreenKit.Label("World Number " + (w + 1), section, (w + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, new Vector2(40, 46))
                .Pin(0f, 1f, 112, y).Alignment = TextAnchor.MiddleLeft;
            // The displays are added to the section's own object, one of each kind per world, so
            // looking one up by type would not tell them apart. The two lists filled in this loop
            // do: index w belongs to world w + 1.
            var stars = section.GameObject.AddComponent<StatisticsWorldStarDisplay>();
            stars._worldIconDisplay = worldIcons;
            stars._worldcon = UiBuild.Image("World Icon", section, new Vector2(46, 46), Color.White).Pin(0f, 1f, 156, y);
            stars._worldcon.PreserveAspect = true;
            RaceUi.Picture("Star", section, "ui/rewards/star_earned.png", new Vector2(30, 30)).Pin(0f, 1f, 212, y - 8);
            stars._worldStarsNumber = ScreenKit.Label("Stars", section, "0/0", 22, new Vector2(80, 46), bold: true).Pin(0f, 1f, 244, y);
            stars._worldStarsNumber.Alignment = TextAnchor.MiddleLeft;
            display._statisticsWorldStarDisplays.Add(stars);
            var champion = section.GameObject.AddComponent<StatisticsChampionDisplay>();
            champion._championIcon = championIcons;
            // Pinned to the right edge, while the other parts of the row are measured from the
            // left.
            champion._championImage = UiBuild.Image("Champion Icon", section, new Vector2(42, 42), Color.White).Pin(1f, 1f, -16, y - 2);
            champion._championImage.PreserveAspect = true;
            display._statisticsChampionDisplays.Add(champion);
        }
        // The totals start at 136 + 5 × 50 + 8 = 394, which leaves room for five worlds. The 5 is
        // written out here, so if MAX_WORLD_COUNT were larger the world rows would run into the
        // totals.
        display._globalStarsNumberText = Row(section, 0, "Text_Statistics_Stars", ScreenKit.Say("Étoiles", "Stars"), null, 136 + 5 * 50 + 8);
        display._championVanquishedNumberText = Row(section, 1, "Text_Statistics_Champions", ScreenKit.Say("Champions battus", "Champions beaten"), null, 136 + 5 * 50 + 8);
        return display;
    }

    /// <summary>
    /// The title is 200 narrower than the card, leaving 100 free on each side. That keeps it clear
    /// of the close button, which takes up 14 + 72 = 86 at the right. The card needs a fixed size
    /// for its size delta to be its width.
    /// </summary>
    private static void Title(RectTransform card, string textId, string french, string english) =>
        ScreenKit.Label("Title", card, "", ScreenKit.TitleText, new Vector2(card.SizeDelta.X - 200, 64), bold: true).Pin(0.5f, 1f, 0, -22)
            .Localized(textId, ScreenKit.Say(french, english));

    /// <summary>
    /// Adds no click action: the button does nothing until the caller hands it to a controller that
    /// listens to it.
    /// </summary>
    private static QLButton CloseButton(RectTransform card) =>
        ScreenKit.IconButton("Close", card, "close", new Vector2(72, 72)).Pin(1f, 1f, -14, -14);
}
