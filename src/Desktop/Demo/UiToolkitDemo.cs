/*
 * Lays out a page of two cards that lets every widget event and animation be tried by hand.
 * BuildWidgets makes the left card and returns a delegate that writes to its event log;
 * BuildAnimations and BuildStar take that delegate, so the widgets have to be built first. Almost
 * everything is wired up once through event handlers that capture local variables, and no state is
 * kept outside them. Elements are placed by hand, as offsets from a single anchor point.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The toolkit page: the game's button, toggle (alone and in a group) and slider with a live log of their events,
/// every standard animation on its own target (one button each), a dispatcher that pulses a star on hover, and a
/// sprite frame animation that counts its laps. Mouse and keyboard (Tab, arrows, Enter, Space) both work.
/// </summary>
public static class UiToolkitDemo
{
    private static readonly Color Sky = new(236, 244, 232);
    private static readonly Color Ink = new(34, 40, 49);
    private static readonly Color Soft = new(96, 108, 124);
    private static readonly Color Orange = new(240, 128, 40);
    private static readonly Color Green = new(60, 160, 90);

    public static void Build(Scene scene)
    {
        var root = DemoArt.ScaledCanvas("Toolkit Canvas", Sky, match: 0.5f).RectTransform;

        var title = UiBuild.Text("Title", root, "<b>Boîte à outils</b> · UI toolkit   <size=70%><color=#606C7C>Tab, flèches · arrows, Entrée · Enter, Espace · Space</color></size>",
            32, new Vector2(1240, 50), Ink);
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -40));

        var log = BuildWidgets(Card(root, "Widgets Card", -315, "<b>Widgets</b>"));
        BuildAnimations(Card(root, "Animations Card", 315, "<b>Animations</b>"), log);
    }

    /// <summary>
    /// Setting both anchors to one point keeps the element at its own size however its parent is
    /// resized; position is then the offset from that point, with y upwards.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Measures from the parent's top left corner, so going down needs a negative y. The cast means
    /// the component must sit on an object with a RectTransform.
    /// </summary>
    private static void Top(Component c, float x, float y) => Place((RectTransform)c.Transform, new Vector2(0, 1), new Vector2(x, y));

    /// <summary>
    /// Returns the card's own transform for the caller to fill. With a width of 590 and centres at
    /// -315 and 315, the cards leave a gap of 40 in the middle; the heading's x of 295 is half a
    /// card's width.
    /// </summary>
    private static RectTransform Card(RectTransform root, string name, float x, string heading)
    {
        var card = UiBuild.Image(name, root, new Vector2(590, 590), Color.White);
        card.CornerRadius = 20f;
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, -25));
        var text = UiBuild.Text("Heading", card.Transform, heading, 28, new Vector2(550, 40), Ink, TextAnchor.MiddleLeft);
        Top(text, 295, -32);
        return card.RectTransform;
    }

    /// <summary>The widgets and a text that shows their last events; returns the log writer.</summary>
    private static Action<string> BuildWidgets(RectTransform card)
    {
        var lines = new List<string>();
        var logText = UiBuild.Text("Event Log", card, "", 19, new Vector2(550, 120), Soft, TextAnchor.UpperLeft);
        Top(logText, 295, -515);
        // The newest line goes on top. The fifth, at index 4, is dropped, so at most four are
        // shown.
        void Log(string line)
        {
            lines.Insert(0, line);
            if (lines.Count > 4) lines.RemoveAt(4);
            logText.Value = string.Join("\n", lines);
        }

        var play = QLWidgets.Button("Play", card, "Jouer · Play", new Vector2(250, 72), Green);
        Top(play, 150, -100);
        play.SelectOnPointerEnter = true;
        play.DeselectOnPointerExit = true;
        play.Pressed += _ => Log("Pressed : Jouer · Play");
        var soon = QLWidgets.Button("Soon", card, "Bientôt · Soon", new Vector2(250, 72));
        Top(soon, 430, -100);
        soon.SetInteractabilityAndTargetGraphicAlpha(false, 0.6f);
        // A handler is attached although the button is not interactable, so a press that got
        // through would show up in the log.
        soon.Pressed += _ => Log("Pressed (non interactif · not interactable)");

        var music = QLWidgets.Toggle("Music", card, "Musique · Music", new Vector2(300, 64), isOn: true);
        Top(music, 175, -190);
        music.HideGraphicWhenOn = true;
        music.ToggleOn += _ => Log("ToggleOn : Musique");
        music.ToggleOff += _ => Log("ToggleOff : Musique");

        var groupRow = UiBuild.Rect("Tables", card, new Vector2(550, 64));
        Top(groupRow, 295, -270);
        var group = groupRow.GameObject.AddComponent<ToggleGroup>();
        var tables = new[] { 2, 5, 10 };
        for (var i = 0; i < tables.Length; i++)
        {
            // Declared inside the loop so that each handler captures its own number. A handler
            // that captured i would read its final value, 3, whichever toggle was used.
            var n = tables[i];
            var t = QLWidgets.Toggle($"Table {n}", groupRow, $"× {n}", new Vector2(170, 64), isOn: i == 0);
            // Centres at 90, 275 and 460 with widths of 170 leave 15 between the toggles and keep
            // all three within the 550 wide row.
            Place(t.RectTransform, new Vector2(0, 0.5f), new Vector2(90 + i * 185, 0));
            t.Group = group;
            // Attached after the toggle has been created and put in its group, so the first one
            // starting switched on is not logged.
            t.ToggleOn += _ => Log($"ToggleOn : table × {n}");
        }

        var volume = QLWidgets.Slider("Volume", card, new Vector2(360, 64), 0.6f);
        Top(volume, 200, -360);
        // The starting text is typed in to agree with the slider's 0.6, because the listener below
        // only runs when the value changes. Change the two together.
        var value = UiBuild.Text("Volume Value", card, "Volume : 60 %", 24, new Vector2(190, 64), Ink, TextAnchor.MiddleLeft);
        Top(value, 480, -360);
        volume.OnValueChanged.AddListener(v => value.Value = $"Volume : {MathF.Round(v * 100)} %");
        // The label follows every change, while the log takes only the end of an edit, so one drag
        // does not push the other events out of its four lines.
        volume.OnEndEditValueChanged += (_, v) => Log($"OnEndEditValueChanged : {MathF.Round(v * 100)} %");

        var hint = UiBuild.Text("Hint", card, "Boutons d'au moins 64 px · targets of 64 px or more", 18, new Vector2(550, 30), Soft, TextAnchor.MiddleLeft);
        Top(hint, 295, -420);
        Log("Événements · Events");
        return Log;
    }

    private static void BuildAnimations(RectTransform card, Action<string> log)
    {
        var stage = UiBuild.Image("Stage", card, new Vector2(550, 250), new Color(244, 247, 251));
        stage.CornerRadius = 14f;
        Top(stage, 295, -190);
        var s = stage.RectTransform;

        var popup = UiBuild.Image("Popup", s, new Vector2(170, 120), new Color(52, 120, 246));
        popup.CornerRadius = 16f;
        Place(popup.RectTransform, new Vector2(0, 1), new Vector2(100, -75));
        UiBuild.Text("Text", popup.Transform, "<b>Pause</b>", 28, new Vector2(170, 120), Color.White);
        var popupAnim = StandardAnimations.AddPopupAnimations(popup.GameObject);

        var fade = UiBuild.Image("Fade", s, new Vector2(150, 120), Green);
        fade.CornerRadius = 16f;
        Place(fade.RectTransform, new Vector2(0, 1), new Vector2(275, -75));
        UiBuild.Text("Text", fade.Transform, "Fondu\nFade", 24, new Vector2(150, 120), Color.White);
        var fadeAnim = StandardAnimations.AddFadeAnimations(fade.GameObject);

        var price = UiBuild.Text("Price", s, "<b>50</b> carottes\n<size=80%>not enough!</size>", 24, new Vector2(150, 120), Orange);
        Place(price.RectTransform, new Vector2(0, 1), new Vector2(445, -75));
        var wiggle = StandardAnimations.AddWiggle(price.GameObject);

        var bar = UiBuild.Image("Boost Bar", s, new Vector2(250, 30), new Color(214, 220, 228));
        bar.CornerRadius = 15f;
        Place(bar.RectTransform, new Vector2(0, 0), new Vector2(150, 50));
        var fill = UiBuild.Image("Fill", bar.Transform, new Vector2(180, 30), Orange);
        fill.CornerRadius = 15f;
        // An x of 90 is half the fill's width, which sets its left edge flush with the bar's; 180
        // of 250 then shows the bar 72 % full.
        Place(fill.RectTransform, new Vector2(0, 0.5f), new Vector2(90, 0));
        var barAnim = StandardAnimations.AddBoostBarAnimations(bar.GameObject);

        var boost = QLWidgets.Button("Boost", s, "Boost !", new Vector2(120, 64), Orange, 24);
        Place(boost.RectTransform, new Vector2(0, 0), new Vector2(345, 50));
        var boostAnim = StandardAnimations.AddHideButton(boost.GameObject);
        boost.OnClick.AddListener(() => boostAnim.PlayAnimation(StandardAnimations.HideButtonName));

        BuildStar(s, log);

        // Pairs each animation name with the component that holds it, since PlayAnimation looks
        // the name up on that target alone. The cast in the first entry lets the compiler settle
        // on one tuple type for components of different classes.
        var names = new[]
        {
            (StandardAnimations.ShowPopupName, (AnimatedComponent)popupAnim), (StandardAnimations.HidePopupName, popupAnim),
            (StandardAnimations.FadeInName, fadeAnim), (StandardAnimations.FadeOutName, fadeAnim),
            (StandardAnimations.WiggleName, wiggle), (StandardAnimations.ShowBoostBarName, barAnim),
            (StandardAnimations.HideBoostBarName, barAnim), (StandardAnimations.HideButtonName, boostAnim),
        };
        for (var i = 0; i < names.Length; i++)
        {
            var (name, target) = names[i];
            var b = QLWidgets.Button(name, card, name, new Vector2(128, 64), new Color(90, 100, 120), 17);
            // Four buttons to a row: index 5 is column 1 of row 1, so x = 85 + 140 = 225 and y =
            // -362 - 76 = -438.
            Top(b, 85 + i % 4 * 140, -362 - i / 4 * 76);
            b.OnClick.AddListener(() =>
            {
                // After the boost button has shrunk away, the next press brings it back instead of
                // hiding it again. IsPlaying is checked so that a hide still under way is not
                // reset halfway.
                if (name == StandardAnimations.HideButtonName && !boostAnim.IsPlaying && boost.RectTransform.LocalScale.X < 0.01f)
                {
                    boostAnim.ResetToInitialValue(); // bring the button back first
                    return;
                }
                target.PlayAnimation(name);
            });
        }
        // Goes over the components and not the table above, where three of them appear twice and
        // would be subscribed, and so logged, twice.
        foreach (var a in new AnimatedComponent[] { popupAnim, fadeAnim, wiggle, barAnim, boostAnim })
            a.OnAnimationInfoCompleted += n => log($"OnAnimationInfoCompleted : {n}");

        var hint = UiBuild.Text("Hint", card, "Survole l'étoile · hover the star (dispatcher)", 18, new Vector2(550, 30), Soft, TextAnchor.MiddleLeft);
        Top(hint, 295, -555);
    }

    /// <summary>A spinning star (sprite frames) that pulses on hover through a dispatcher and counts its laps.</summary>
    private static void BuildStar(RectTransform stage, Action<string> log)
    {
        var (_, frames) = DemoArt.StarFrames(8, 64, new Color(255, 200, 40));
        var image = UiBuild.Image("Star", stage, new Vector2(90, 90), Color.White, frames[0]);
        Place(image.RectTransform, new Vector2(0, 0), new Vector2(480, 70));
        var star = image.GameObject.AddComponent<QLButton>();
        star.Transition = SelectableTransition.None;
        FocusFrame.Add(star);
        var pulse = image.GameObject.AddComponent<AnimatedRectTransform>();
        // Grows to 1.25 in 0.12 seconds, then returns to the initial state in 0.18. Rotation and
        // movement are switched off, so the star keeps its place on the stage. The name "Pulse"
        // must be the same here and in the dispatcher entry below.
        pulse.With(new AnimationInfo<RectTransformAnimationValues>("Pulse",
            new RectTransformAnimationValues { Duration = 0.12f, Scale = new Vector2(1.25f, 1.25f), AnimateRotation = false, PositionValues = new RectPositionValues { AnimateMoveX = false, AnimateMoveY = false } },
            new RectTransformAnimationValues { ResetInitialState = true, Duration = 0.18f }) { OverridePendingAnimation = true });
        var dispatcher = image.GameObject.AddComponent<AnimationsDispatcher>();
        dispatcher.Add(new AnimationDispatchInfos("Pulse", star, AnimationDispatchEvent.PointerEntered | AnimationDispatchEvent.Pressed, pulse));

        var laps = 0;
        var counter = UiBuild.Text("Laps", stage, "Tours · laps : 0", 16, new Vector2(130, 24), Soft);
        counter.WordWrap = false;
        Place(counter.RectTransform, new Vector2(0, 0), new Vector2(480, 16));
        var player = SpriteAnimator.Create<ImageAnimator>(image.GameObject, new SpriteAnimation("Spin", 12, frames), SpriteAnimator.PlayOnAwakeOption.PlayLoop);
        // The trigger sits on the last frame, so a lap counts when the loop reaches its end and
        // not when it starts. The handler does not look at the trigger's name, so any trigger
        // added later would count as a lap too.
        player.AddTempTrigger(frames.Length - 1, "lap");
        player.OnTriggerFired += (_, trigger) => counter.Value = $"Tours · laps : {++laps}";
        star.Pressed += _ => log("Pressed : étoile · star");
    }
}
