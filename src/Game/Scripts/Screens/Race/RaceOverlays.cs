/*
 * Builds the race scene's pop-ups from code and returns their controllers with the fields already
 * assigned; showing them and reacting to choices is left to the caller. The pause menu, tutorial
 * and result pop-up follow one pattern: a stretched root, a click catcher, a centred card on top,
 * then the widgets and a pop-up animation on the card. PauseMenu and Result have generic forms so
 * that a mode can supply a derived controller over the same layout. Localized and the small button
 * helpers give labels a French text to fall back on. Positions are fixed numbers that depend on
 * each other, so changing one size usually means checking its neighbours.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>The race scene's pop-ups built in code: the pause button and menu, the tutorial and the result pop-up.</summary>
public static class RaceOverlays
{
    /// <summary>
    /// The pause menu's column is dimensioned for this size: four buttons of 84 plus three gaps of
    /// 16 make 384, within its height of 420.
    /// </summary>
    public static readonly Vector2 MenuButton = new(300, 84);

    public static QLButton PauseButton(Transform root)
    {
        var button = UiBuild.Button<QLButton>("PauseButton", root, "", new Vector2(84, 84), Color.White).Pin(0f, 1f, 20, -20);
        // The label is empty because the icon stands in for it. The ! relies on UiBuild.Button
        // putting an Image on the button; without one this line would throw.
        button.GetComponent<Image>()!.Sprite = RaceArt.Sprite("ui/icons/pause.png");
        button.GetComponent<Image>()!.PreserveAspect = true;
        return button;
    }

    /// <summary>
    /// Takes the name first like the other helpers here and swaps the arguments for ScreenKit,
    /// which expects the parent first.
    /// </summary>
    private static QLButton ClickCatcher(string name, Transform parent) => ScreenKit.ClickCatcher(parent, name);

    private static Image Card(string name, Transform parent, Vector2 size) => ScreenKit.Panel(name, parent, size).Pin(0.5f, 0.5f);

    /// <summary>
    /// The fallback is passed twice: once as the label the button is built with, and once as the
    /// text to use while textId is unknown.
    /// </summary>
    private static QLButtonWithText Button(string name, Transform parent, string textId, string fallback, Color color) =>
        Localized(QLWidgets.Button(name, parent, fallback, MenuButton, color, RaceUi.CounterText), textId, fallback);

    /// <summary>Shows the content text <paramref name="textId"/> on a button's label (the French <paramref name="fallback"/> until it is known).</summary>
    private static T Localized<T>(T button, string textId, string fallback) where T : QLButtonWithText
    {
        // Returning T lets callers go on chaining with the concrete button type; a button without
        // a Text passes through unchanged.
        button.Text?.Localized(textId, fallback);
        return button;
    }

    /// <summary>Shows the content text <paramref name="textId"/> on a toggle's label.</summary>
    private static QLToggle Localized(QLToggle toggle, string textId, string fallback)
    {
        // The label is looked up by the child name "Label", so renaming that child in
        // QLWidgets.Toggle would silently leave the toggle with its built-in text.
        toggle.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Localized(textId, fallback);
        return toggle;
    }

    public static PauseMenuController PauseMenu(Transform root) => PauseMenu<PauseMenuController>(root);

    /// <summary>The pause menu with the controller of type <typeparamref name="T"/>.</summary>
    public static T PauseMenu<T>(Transform root) where T : PauseMenuController, new()
    {
        var menuRoot = UiBuild.Stretch("PauseMenu", root).GameObject;
        var menu = menuRoot.AddComponent<T>();
        // Created before the card so that the card and the options pop-up, being later siblings,
        // lie above it and receive their own clicks.
        menu._clickCatcher = ClickCatcher("ClickCatcher", menuRoot.Transform);
        // The options button and the mute toggle share the top row; the title has its own row under them.
        var card = Card("Panel", menuRoot.Transform, new Vector2(420, 640));
        // The controller saves and restores the offsets of the card, the same object the pop-up
        // animation moves, and not those of the stretched root.
        menu._pauseMenuRectTransform = card.RectTransform;
        RaceUi.Label("Title", card.Transform, "Pause", 48, new Vector2(360, 70)).Localized("Text_Pause_Title").Pin(0.5f, 1f, 0, -100);
        var column = UiBuild.Rect("Buttons", card.Transform, new Vector2(300, 420)).Pin(0.5f, 0f, 0, 30);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With size control and expansion off, the layout group just positions the buttons and
        // they keep their MenuButton size.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // Creation order is display order: the layout group stacks the children as they were
        // added, from Resume down to Exit.
        menu._resumeButton = Button("Resume", column, "Text_Pause_Resume", "Reprendre", RaceUi.Green);
        menu._restartButton = Button("Restart", column, "Text_Pause_Restart", "Recommencer", RaceUi.Blue);
        menu._tutorialButton = Button("Tutorial", column, "Text_Pause_Help", "Aide", RaceUi.Blue);
        menu._exitButton = Button("Exit", column, "Text_Pause_Quit", "Quitter", RaceUi.Red);
        // The toggle and the options button are each 160 wide and sit 20 in from opposite edges,
        // so 60 stays free between them on a card of 420. Both end 88 below the top, above the
        // title that starts at 100.
        menu._muteToggle = Localized(QLWidgets.Toggle("Mute", card.Transform, "Muet", new Vector2(160, 64), false, RaceUi.SmallText), "Text_Pause_Mute", "Muet").Pin(1f, 1f, -20, -24);
        menu._optionsButton = Localized(QLWidgets.Button("Options", card.Transform, "Options", new Vector2(160, 64), RaceUi.Blue, RaceUi.SmallText), "Text_Options_Title", "Options").Pin(0f, 1f, 20, -24);
        menu._pauseMenuAnimation = StandardAnimations.AddPopupAnimations(card.GameObject);
        var options = MenuPopups.BuildOptions(menuRoot.Transform);
        menu._optionsPopUpController = options;
        // The menu starts hidden. ShowPopup plays an animation and switches the click catcher but
        // doesn't activate this root, so the caller has to do that before the menu can appear.
        menuRoot.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The mode decides which pages are loaded; the layout is the same for every mode.
    /// </summary>
    public static TutorialScreen Tutorial(Transform root, GameModeType mode)
    {
        var screenRoot = UiBuild.Stretch("Tutorial", root).GameObject;
        var tutorial = screenRoot.AddComponent<TutorialScreen>();
        tutorial._backgroundClickCatcher = ClickCatcher("ClickCatcher", screenRoot.Transform);
        var card = Card("Panel", screenRoot.Transform, new Vector2(900, 600));
        var picture = UiBuild.Image("Picture", card.Transform, new Vector2(820, 400), Color.White).Pin(0.5f, 1f, 0, -30);
        picture.PreserveAspect = true;
        tutorial._background = picture;
        tutorial._tutorialClickableBackground = picture.GameObject.AddComponent<QLButton>();
        tutorial._tutorialClickableBackground.TargetGraphic = picture;
        // The picture doubles as a large button. With no transition it keeps its look when
        // pressed, so nothing tints the tutorial page.
        tutorial._tutorialClickableBackground.Transition = SelectableTransition.None;
        tutorial._tutorialTextDescription = RaceUi.Label("Description", card.Transform, "", RaceUi.SmallText, new Vector2(820, 80), bold: false).Pin(0.5f, 0f, 0, 90);
        tutorial._prevButton = QLWidgets.Button("Previous", card.Transform, "<", new Vector2(84, 84), RaceUi.Blue, 40).Pin(0f, 0f, 24, 20);
        tutorial._nextButton = QLWidgets.Button("Next", card.Transform, ">", new Vector2(84, 84), RaceUi.Blue, 40).Pin(1f, 0f, -24, 20);
        // Confirm occupies the same corner as Next, both ending 24 from the right edge, so the two
        // overlap if they are visible together.
        tutorial._confirmButton = QLWidgets.Button("Confirm", card.Transform, "OK", new Vector2(160, 84), RaceUi.Green, 36).Pin(1f, 0f, -24, 20);
        tutorial._closeButton = QLWidgets.Button("Close", card.Transform, "X", new Vector2(72, 72), RaceUi.Red, 36).Pin(1f, 1f, -12, -12);
        var toggles = UiBuild.Rect("Pages", card.Transform, new Vector2(300, 40)).Pin(0.5f, 0f, 0, 34);
        var row = toggles.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var controller = toggles.GameObject.AddComponent<TutorialToggleController>();
        // The group sits on the same object as the row of page dots and is handed to the
        // controller together with the template for a dot.
        controller._toggleGroup = toggles.GameObject.AddComponent<ToggleGroup>();
        controller._toggleTemplate = new Template("PageToggle", go =>
        {
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(36, 36);
            var dot = go.AddComponent<Image>();
            dot.Color = new Color(0xC9, 0xD6, 0xEA);
            // A radius of 18 on a square of 36 gives a circle; the inner image uses the same
            // numbers so that it covers the dot exactly.
            dot.CornerRadius = 18;
            var on = UiBuild.Image("On", go.Transform, new Vector2(36, 36), RaceUi.Blue);
            on.CornerRadius = 18;
            on.RaycastTarget = false;
            var toggle = go.AddComponent<QLToggle>();
            toggle.TargetGraphic = dot;
            // The blue image is the toggle's on-mark over the pale dot, and it ignores raycasts so
            // that clicks reach the dot beneath.
            toggle.Graphic = on;
            go.AddComponent<TutorialToggleComponent>();
        });
        tutorial._toggleController = controller;
        tutorial._tutorialSceneConfig = RaceSceneData.Tutorial(mode);
        // The name includes the enum member's own name, so renaming a GameModeType member also
        // changes this string.
        tutorial._tutorialSceneConfigName = "TutorialSceneConfig_" + mode;
        tutorial._tutorialPopup = StandardAnimations.AddPopupAnimations(card.GameObject);
        return tutorial;
    }

    /// <summary>The result pop-up: trophy, stars, coins counting up, the operations, the sprint time, continue and restart.</summary>
    public static (GameResultManager Manager, ResultButtonController Buttons, AnimatedComponent Animation, GameObject ClickCatcher) Result(Transform root) =>
        Result<GameResultManager>(root);

    /// <summary>The result pop-up with the result manager of type <typeparamref name="T"/>.</summary>
    public static (GameResultManager Manager, ResultButtonController Buttons, AnimatedComponent Animation, GameObject ClickCatcher) Result<T>(Transform root)
        where T : GameResultManager, new()
    {
        // The catcher is a sibling of the pop-up root, not a child, so it has its own active
        // state. It starts switched off and is returned for the caller to enable with the pop-up.
        var catcher = ClickCatcher("ResultClickCatcher", root).GameObject;
        catcher.SetActive(false);
        var popupRoot = UiBuild.Stretch("ResultPopup", root).GameObject;
        // T picks the manager that is created, but the tuple exposes it as GameResultManager; a
        // caller needing members of T must cast.
        var manager = popupRoot.AddComponent<T>();
        var card = Card("Panel", popupRoot.Transform, new Vector2(960, 620));

        var ranking = card.GameObject.AddComponent<ResultRanking>();
        ranking._rankingImage = UiBuild.Image("Trophy", card.Transform, new Vector2(150, 150), Color.White).Pin(0f, 1f, 40, -30);
        ranking._rankingImage.PreserveAspect = true;
        for (var i = 0; i < 3; i++)
        {
            // Stars start at 230, 322 and 414, with 8 between pictures 84 wide. The empty and
            // earned versions share a spot, the earned one added second, and the two lists stay
            // parallel: index i is the same star in both.
            var x = 230 + i * 92;
            var empty = RaceUi.Picture("EmptyStar" + i, card.Transform, "ui/rewards/star_empty.png", new Vector2(84, 84)).Pin(0f, 1f, x, -60);
            var star = RaceUi.Picture("Star" + i, card.Transform, "ui/rewards/star_earned.png", new Vector2(84, 84)).Pin(0f, 1f, x, -60);
            ranking._emptyStarsContainer.Add(empty);
            ranking._starsContainer.Add(star);
        }
        manager._resultRanking = ranking;

        var coins = RaceUi.Picture("Coins", card.Transform, "ui/hud/coin_panel.png", new Vector2(240, 72), new Vector4(56, 28, 30, 28)).Pin(1f, 1f, -40, -40);
        var currency = coins.GameObject.AddComponent<CurrencyWidget>();
        currency._totalCurrencyText = RaceUi.Label("Total", coins.Transform, "0", RaceUi.CounterText, new Vector2(150, 60)).Pin(1f, 0.5f, -14, 0);
        // The gain is pinned below the coin panel rather than inside it, so it doesn't cover the
        // total, and it stays empty until there is something to show.
        currency._currencyGainedText = RaceUi.Label("Gained", coins.Transform, "", RaceUi.CounterText, new Vector2(200, 60), RaceUi.Green).Pin(0.5f, 0f, 0, -56);
        manager._currencyWidget = currency;

        var summary = card.GameObject.AddComponent<OperationSummary>();
        // The two columns are 400 wide, at 60 to 460 and 500 to 900 on a card of 960. The count
        // and icon above each one use matching positions, so they have to move with their column.
        summary._operationSucceededContainer = Column("Succeeded", card.Transform, 60);
        summary._operationFailedContainer = Column("Failed", card.Transform, 500);
        summary._goodAnswerCount = RaceUi.Label("GoodCount", card.Transform, "0", RaceUi.CounterText, new Vector2(120, 50), RaceUi.Green).Pin(0f, 1f, 330, -200);
        summary._wrongAnswerCount = RaceUi.Label("WrongCount", card.Transform, "0", RaceUi.CounterText, new Vector2(120, 50), RaceUi.Red).Pin(0f, 1f, 770, -200);
        RaceUi.Picture("GoodIcon", card.Transform, "ui/feedback/good.png", new Vector2(56, 56)).Pin(0f, 1f, 60, -196);
        RaceUi.Picture("WrongIcon", card.Transform, "ui/feedback/wrong.png", new Vector2(56, 56)).Pin(0f, 1f, 500, -196);
        summary._lineTemplate = new Template("OperationLine", go =>
        {
            // The columns don't control the size of their children, so a line keeps exactly this
            // size. At 34 high with a spacing of 2, seven lines take 250 and fit the list's 266;
            // an eighth needs 286 and makes it scroll.
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(380, 34); // within the list's viewport
            var text = go.AddComponent<Text>();
            text.FontSize = RaceUi.SmallText;
            text.Color = RaceUi.Ink;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
        });
        manager._operationSummary = summary;

        // Four labels of 100 fill the row of 400. The row ends 200 below the card's top, just
        // where the answer counts begin.
        var time = UiBuild.Rect("Time", card.Transform, new Vector2(400, 50)).Pin(0f, 1f, 200, -150);
        var display = time.GameObject.AddComponent<ResultTimeDisplay>();
        display._rank1TimeText = RaceUi.Label("Rank1", time, "", RaceUi.CounterText, new Vector2(100, 50)).Pin(0f, 0.5f, 0, 0);
        display._rank2TimeText = RaceUi.Label("Rank2", time, "", RaceUi.CounterText, new Vector2(100, 50)).Pin(0f, 0.5f, 100, 0);
        display._rank3TimeText = RaceUi.Label("Rank3", time, "", RaceUi.CounterText, new Vector2(100, 50)).Pin(0f, 0.5f, 200, 0);
        display._rank4TimeText = RaceUi.Label("Rank4", time, "", RaceUi.CounterText, new Vector2(100, 50)).Pin(0f, 0.5f, 300, 0);
        manager._timeDisplay = display;

        var missed = UiBuild.Rect("MissedOperations", card.Transform, new Vector2(420, 64)).Pin(0f, 0f, 40, 28);
        // The manager gets the wrapper as well as the toggle, so the whole option can be hidden
        // without touching the toggle's value. The toggle starts on.
        manager._showMissedOperationsGO = missed.GameObject;
        manager._showMissedOperationsToggle = Localized(QLWidgets.Toggle("Toggle", missed, "Revoir mes erreurs", new Vector2(420, 64), true, RaceUi.SmallText), "Text_Result_ShowMistakes", "Revoir mes erreurs");

        var buttons = popupRoot.AddComponent<ResultButtonController>();
        // Continue covers 24 to 244 from the right edge and Restart 260 to 460, so 16 lies between
        // them. Restart then begins at 500 from the left, clear of the mistakes toggle that ends
        // at 460.
        buttons.restartButton = Localized(QLWidgets.Button("Restart", card.Transform, "Rejouer", new Vector2(200, 84), RaceUi.Blue, RaceUi.CounterText), "Text_Result_Replay", "Rejouer").Pin(1f, 0f, -260, 24);
        buttons.continueButton = Localized(QLWidgets.Button("Continue", card.Transform, "Continuer", new Vector2(220, 84), RaceUi.Green, RaceUi.CounterText), "Text_Result_Continue", "Continuer").Pin(1f, 0f, -24, 24);
        // The animation belongs to the card, so the root and the click catcher stay in place while
        // the card moves.
        var animation = StandardAnimations.AddPopupAnimations(card.GameObject);
        return (manager, buttons, animation, catcher);
    }

    /// <summary>A list of operation lines that scrolls (mouse wheel or drag) when it holds more than it shows.</summary>
    private static Transform Column(string name, Transform parent, float x)
    {
        // The list spans 250 to 516 from the top of a card 620 high, and the toggle's upper edge
        // is at 528, which leaves 12 between them.
        var scroll = UiBuild.ScrollView<QLScrollRect>(name, parent, new Vector2(400, 266), spacing: 2); // clear of the mistakes toggle under it
        scroll.GetComponent<RectTransform>()!.Pin(0f, 1f, x, -250);
        // Relies on the scroll view's content having a VerticalLayoutGroup; if that changed, the !
        // would hide it from the compiler and the next line would throw while the pop-up is built.
        var layout = scroll.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        // Returns the content and not the scroll view, because lines must be added under the
        // content to be laid out and scrolled.
        return scroll.Content;
    }
}
