/*
 * Builds the widgets that surround the answer HUD from code: the boost button with its charge bar,
 * a top panel for the race, sprint, energy or tug-of-war display, and the study counters. Each
 * public method creates its objects under the given canvas root, adds the view or controller
 * component and assigns that component's fields, so callers receive something already wired.
 * StudyCounters differs in that it fills in a HUD passed by the caller. The small private helpers
 * produce the track panel, the markers and the row of objective stars, and hold the layout
 * arithmetic the panels share.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>The race widgets around the answer HUD, built in code on the race canvas.</summary>
public static class RaceHudWidgets
{
    /// <summary>
    /// Shared by the race and sprint tracks, which draw the same picture at widths of 440 and 300.
    /// </summary>
    private static readonly Vector4 TrackBorder = new(20, 14, 24, 14);

    /// <summary>The carrot button (key B too) beside the keypad and the bar of charges above it.</summary>
    public static BoostController Boost(Transform root)
    {
        var area = UiBuild.Rect("Boost", root, new Vector2(140, 300)).Pin(1f, 0f, -410, 20);
        // The controller sits on the outer area, while the button and the bar are separate
        // children, so each can be animated without the other.
        var boost = area.GameObject.AddComponent<BoostController>();

        var buttonContainer = UiBuild.Rect("BoostButtonContainer", area, new Vector2(130, 130)).Pin(0.5f, 0f, 0, 0);
        var image = UiBuild.Image("BoostButton", buttonContainer, new Vector2(130, 130), Color.White, RaceArt.Sprite("ui/boost/boost_button_normal.png"));
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectableTransition.SpriteSwap;
        // Pressed and disabled have their own pictures; the two null entries supply no replacement
        // sprite for the other states.
        button.SpriteState = new SpriteState(null, RaceArt.Sprite("ui/boost/boost_button_pressed.png"), null, RaceArt.Sprite("ui/boost/boost_button_disabled.png"));
        button.Navigation = NavigationMode.None;
        var controller = image.GameObject.AddComponent<ButtonController>();
        controller._button = button;
        controller._visualElements.Add(image);
        // Reuses the Boost action when the keypad map already has one, so building the widget
        // again doesn't add a second binding to B. If the map itself is missing, both lookups give
        // null and the button is left without a key.
        controller._inputAction = Input.State.FindMap(GameHudBuilder.KeypadMapName)?.FindAction("Boost")
                                  ?? Input.State.FindMap(GameHudBuilder.KeypadMapName)?.AddAction("Boost", Key.B);
        controller._buttonClickSound = RaceArt.Clip("audio/sfx/button_click.wav");
        boost._boostButtonController = controller;
        // Hiding acts on the container and wiggling on the image inside it, so the two animations
        // drive different objects.
        boost._containerHideAnimation = StandardAnimations.AddHideButton(buttonContainer.GameObject);
        boost._buttonWiggleAnimation = StandardAnimations.AddWiggle(image.GameObject);
        var loop = image.GameObject.AddComponent<UIAnimationLoop>();
        // The loop refers to its animation by name, so the component and WiggleName must belong
        // together: AddWiggle above supplies the one this name refers to.
        loop._animComponent = boost._buttonWiggleAnimation;
        loop._animationName = StandardAnimations.WiggleName;
        boost._wiggleAnimationLoop = loop;

        var bar = RaceUi.Picture("BoostBar", area, "ui/boost/boost_bar_container.png", new Vector2(70, 280)).Pin(0.5f, 0f, 0, 10);
        var view = area.GameObject.AddComponent<BoostView>();
        view._boostBarContainer = bar.GameObject;
        var slider = UiBuild.Slider("Fill", bar.Transform, new Vector2(40, 240), 1f);
        slider.Direction = SliderDirection.BottomToTop;
        slider.MaxValue = 1f;
        // The slider serves as a gauge filled from the bottom, with 1 as full; players can't drag
        // it, which is also why the handle is hidden below.
        slider.Interactable = false;
        if (slider.HandleRect is { } handle) handle.GameObject.SetActive(false);
        if (slider.FillRect?.GetComponent<Image>() is { } fill)
        {
            // A white tint leaves the colours of the fill sprite unchanged.
            fill.Color = Color.White;
            fill.Sprite = RaceArt.Sprite("ui/boost/boost_bar_fill.png");
        }
        view._boostFillBar = slider;
        boost._boostView = view;
        boost._boostBarContainerAnimation = StandardAnimations.AddBoostBarAnimations(bar.GameObject);
        return boost;
    }

    /// <summary>
    /// Returns the panel and hands out the track inside it, because the view is added to the first
    /// and places icons on the second. The track runs from 24 to 464 of the panel's 600, which
    /// leaves the right end free for the rank icon and number.
    /// </summary>
    private static Image TrackPanel(Transform root, out RectTransform track)
    {
        var panel = RaceUi.Picture("TrackView", root, "ui/panels/panel_white.png", new Vector2(600, 96), new Vector4(40, 40, 40, 40)).Pin(0.5f, 1f, -40, -170);
        track = RaceUi.Picture("Track", panel.Transform, "ui/hud/track.png", new Vector2(440, 32), TrackBorder).Pin(0f, 0.5f, 24, -6).RectTransform;
        return panel;
    }

    /// <summary>
    /// The marker starts centred on its parent; callers get the GameObject because that is the type
    /// the views' _playerIcon field takes.
    /// </summary>
    private static GameObject Marker(string name, Transform parent, string picture)
    {
        var marker = RaceUi.Picture(name, parent, picture, new Vector2(48, 52)).Pin(0.5f, 0.5f);
        return marker.GameObject;
    }

    public static RaceTrackView RaceTrack(Transform root, bool champion)
    {
        var panel = TrackPanel(root, out var track);
        var view = panel.GameObject.AddComponent<RaceTrackView>();
        view._raceTrackRectTransform = track;
        // Opponent icons go under the same track as the player marker, so positions of both are
        // measured in the same space.
        view._opponentContainer = track;
        var opponentPicture = champion ? "ui/hud/marker_champion.png" : "ui/hud/marker_opponent.png";
        // The lambda captures opponentPicture, so every icon made from this template shows the
        // picture chosen by the champion flag, whenever the template is used.
        view._opponentIconTemplate = new Template("OpponentIcon", go =>
        {
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(44, 48);
            // Centred anchors and pivot match the centre pin used in Marker, so equal positions
            // put player and opponent icons at the same point of the track.
            rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            rt.Pivot = new Vector2(0.5f, 0.5f);
            var image = go.AddComponent<Image>();
            image.Sprite = RaceArt.Sprite(opponentPicture);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        });
        view._playerIcon = Marker("PlayerIcon", track, "ui/hud/marker_player.png");
        RaceUi.Picture("RankIcon", panel.Transform, "ui/rewards/trophy_rank1.png", new Vector2(52, 52)).Pin(1f, 0.5f, -64, 0);
        view._trackText = RaceUi.Label("Rank", panel.Transform, "1", 44, new Vector2(60, 70)).Pin(1f, 0.5f, -10, 0);
        return view;
    }

    /// <summary>
    /// Builds one objective: an icon, a star face inside it and a label below, empty at first. The
    /// label is 80 wide and the icon 56, so starting it 12 further left centres it: for x = 470
    /// both have their middle at 498.
    /// </summary>
    private static StarObjective Star(Transform parent, string name, float x)
    {
        var icon = RaceUi.Picture(name, parent, "ui/feedback/objective_succeeded.png", new Vector2(56, 56)).Pin(0f, 0.5f, x, 8);
        var face = RaceUi.Picture("Face", icon.Transform, "ui/rewards/star_earned.png", new Vector2(34, 34));
        var text = RaceUi.Label("Objective", parent, "", 22, new Vector2(80, 30)).Pin(0f, 0f, x - 12, -2);
        return new StarObjective { StarIcon = icon, StartFace = face, ObjectiveText = text };
    }

    private static void Stars(List<StarObjective> stars, Transform parent, int count, float x0)
    {
        // A step of 72 leaves 16 between icons 56 wide. With x0 = 470 the stars start at 470, 542
        // and 614, and the last ends at 670, inside a panel of 720. They are appended from left to
        // right, so the list index follows the position.
        for (var i = 0; i < count; i++) stars.Add(Star(parent, "Star" + i, x0 + i * 72));
    }

    /// <summary>
    /// Lays out three zones from left to right: the track from 24 to 324, the time from 340 to 450,
    /// and the stars from 470. Widening one means moving those after it.
    /// </summary>
    public static SprintTrackView SprintTrack(Transform root)
    {
        var panel = RaceUi.Picture("TrackView", root, "ui/panels/panel_white.png", new Vector2(720, 100), new Vector4(40, 40, 40, 40)).Pin(0.5f, 1f, -40, -170);
        var track = RaceUi.Picture("Track", panel.Transform, "ui/hud/track.png", new Vector2(300, 32), TrackBorder).Pin(0f, 0.5f, 24, 0).RectTransform;
        var view = panel.GameObject.AddComponent<SprintTrackView>();
        view._raceTrackRectTransform = track;
        view._playerIcon = Marker("PlayerIcon", track, "ui/hud/marker_player.png");
        view._trackText = RaceUi.Label("Time", panel.Transform, "0:00", 40, new Vector2(110, 70)).Pin(0f, 0.5f, 340, 0);
        // Both result pictures are handed to the view because the star icons are built with the
        // succeeded one and need the other to show a failure.
        view._objectiveSucceededImage = RaceArt.Sprite("ui/feedback/objective_succeeded.png");
        view._objectiveFailedImage = RaceArt.Sprite("ui/feedback/objective_failed.png");
        Stars(view._starObjectives, panel.Transform, 3, 470);
        return view;
    }

    public static EnergyMeterView EnergyMeter(Transform root)
    {
        var panel = RaceUi.Picture("EnergyMeter", root, "ui/panels/panel_white.png", new Vector2(720, 100), new Vector4(40, 40, 40, 40)).Pin(0.5f, 1f, -40, -170);
        var frame = RaceUi.Picture("Frame", panel.Transform, "ui/hud/energy_frame.png", new Vector2(300, 56)).Pin(0f, 0.5f, 24, 0);
        var fill = UiBuild.Image("Fill", frame.Transform, new Vector2(280, 40), Color.White, RaceArt.Sprite("ui/hud/energy_fill.png"));
        // The fill is drawn partially rather than resized: FillMethod takes effect because the
        // type is Filled, and the image keeps its size of 280 by 40.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var view = panel.GameObject.AddComponent<EnergyMeterView>();
        view._energyFillImage = fill;
        view._goodAnswerCountText = RaceUi.Label("GoodAnswers", panel.Transform, "0", 40, new Vector2(110, 70), RaceUi.Green).Pin(0f, 0.5f, 340, 0);
        view._objectiveSucceededImage = RaceArt.Sprite("ui/feedback/objective_succeeded.png");
        view._objectiveFailedImage = RaceArt.Sprite("ui/feedback/objective_failed.png");
        Stars(view._starObjectives, panel.Transform, 3, 470);
        return view;
    }

    /// <summary>
    /// The timer label is a child of the panel, not of the clock picture, yet lies over it: the
    /// clock spans 16 to 196 and the label 80 to 190. Moving the clock therefore means moving the
    /// label too. The stars begin at 220, right after the clock.
    /// </summary>
    public static TugOfWarTimeView TugOfWarTime(Transform root)
    {
        var panel = RaceUi.Picture("TimeView", root, "ui/panels/panel_white.png", new Vector2(520, 100), new Vector4(40, 40, 40, 40)).Pin(0.5f, 1f, -40, -170);
        var view = panel.GameObject.AddComponent<TugOfWarTimeView>();
        RaceUi.Picture("Clock", panel.Transform, "ui/hud/timer_panel.png", new Vector2(180, 90)).Pin(0f, 0.5f, 16, 0);
        view._timerText = RaceUi.Label("Timer", panel.Transform, "0:00", 40, new Vector2(110, 70)).Pin(0f, 0.5f, 80, 0);
        view._objectiveSucceededImage = RaceArt.Sprite("ui/feedback/objective_succeeded.png");
        view._objectiveFailedImage = RaceArt.Sprite("ui/feedback/objective_failed.png");
        Stars(view._starObjectives, panel.Transform, 3, 220);
        return view;
    }

    /// <summary>
    /// Adds no view of its own: the three labels are stored in the given hud, which must exist
    /// before this call.
    /// </summary>
    public static void StudyCounters(Transform root, StudyGameHud hud)
    {
        var panel = RaceUi.Picture("StudyCounters", root, "ui/panels/panel_white.png", new Vector2(520, 100), new Vector4(40, 40, 40, 40)).Pin(0.5f, 1f, -40, -170);
        // Places an icon at x and its number 60 further right, and returns the number so it can be
        // stored. A pair is 150 wide and the starts are 166 apart, which leaves 16 between pairs;
        // the last one ends at 356 + 150 = 506 in a panel of 520.
        Text Counter(string name, string icon, float x, Color color)
        {
            RaceUi.Picture(name + "Icon", panel.Transform, icon, new Vector2(54, 54)).Pin(0f, 0.5f, x, 0);
            return RaceUi.Label(name, panel.Transform, "0", 40, new Vector2(90, 70), color).Pin(0f, 0.5f, x + 60, 0);
        }
        hud._operationRemainingText = Counter("Remaining", "ui/icons/mode_study.png", 24, RaceUi.Ink);
        hud._goodAnswerCountText = Counter("Good", "ui/feedback/good.png", 190, RaceUi.Green);
        hud._failedAnswerCountText = Counter("Failed", "ui/feedback/wrong.png", 356, RaceUi.Red);
    }
}
