/*
 * Assembles the race HUD as a tree of objects under one stretched root and wires the components to
 * each other through their fields. Build runs the three part builders in turn and stores their
 * results on the new HUD. BuildKeypad first registers the input actions through KeypadMap, then
 * makes one key per face and hands each its action. Pictures and sounds come from RaceArt, which
 * keeps what it has read, so building again reuses them. No callback is attached to the keys here;
 * that happens in NumberSelectorController.Initialize.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>
/// Builds the answer HUD of a race in code: the operation window at the top, the keypad at the bottom right (keys
/// 112 px, digits on the keyboard and the numeric pad, Backspace erases, Enter confirms), the countdown in the middle
/// and the answer feedback on the window. <typeparamref name="THud"/> picks the HUD variant.
/// </summary>
public static class GameHudBuilder
{
    /// <summary>
    /// KeypadMap finds and replaces the registered map by this name, so there is at most one keypad
    /// map from this builder at a time.
    /// </summary>
    public const string KeypadMapName = "Keypad";
    /// <summary>
    /// BuildKeypad derives its grid from this size, but the panel size is fixed: three columns end
    /// at 12 + 3 × 112 + 2 × 6 = 360 of 376, four rows at 12 + 4 × 104 + 3 × 6 = 446 of 456. Larger
    /// keys need a larger panel.
    /// </summary>
    public static readonly Vector2 KeySize = new(112, 104);

    /// <summary>
    /// The fields are filled after AddComponent returns, so code that runs while the component is
    /// being added still sees them null. Fields that a variant adds, such as the energy meter or
    /// the study counts, stay null here and are left to the caller.
    /// </summary>
    public static THud Build<THud>(Transform root) where THud : GameHud, new()
    {
        var hudObject = UiBuild.Stretch("GameHud", root).GameObject;
        var hud = hudObject.AddComponent<THud>();
        hud._mathOperationWindow = BuildWindow(hudObject.Transform, out var feedback);
        hud._answerFeedback = feedback;
        hud._numberSelectorController = BuildKeypad(hudObject.Transform);
        hud._countdownWidget = BuildCountdown(hudObject.Transform);
        return hud;
    }

    private static MathOperationWindow BuildWindow(Transform parent, out AnswerFeedback feedback)
    {
        var frame = RaceUi.Picture("MathOperationWindow", parent, "ui/panels/operation_background.png", new Vector2(600, 136), new Vector4(44, 44, 44, 44))
            .Pin(0.5f, 1f, -40, -20);
        var foreground = RaceUi.Picture("Foreground", frame.Transform, "ui/panels/operation_foreground.png", new Vector2(572, 108), new Vector4(40, 40, 40, 40));
        // Added before the labels because they take their colour from window.baseColor.
        var window = frame.GameObject.AddComponent<MathOperationWindow>();
        // Name, centre x and width of each text, measured from the middle of the frame. The boxes
        // run from -275 (-200 - 75) to 285 (210 + 75), inside the frame's ±300. The order matters,
        // since the code below picks the texts by index.
        var slots = new[] { ("LeftOperand", -200f, 150f), ("Operator", -95f, 70f), ("RightOperand", 10f, 150f), ("Equals", 110f, 60f), ("Result", 210f, 150f) };
        var texts = new Text[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var (name, x, width) = slots[i];
            texts[i] = RaceUi.Label(name, frame.Transform, name == "Equals" ? "=" : "", RaceUi.OperationText, new Vector2(width, 110), window.baseColor)
                .Pin(0.5f, 0.5f, x, 0);
        }
        // Index 3, the equals sign, is left out: its text is set once above and does not change
        // with the operation.
        window._leftOperandText = texts[0];
        window._operationTypeText = texts[1];
        window._rightOperandText = texts[2];
        window._resultText = texts[4];

        // Pin uses the same point as anchor and pivot, so the icon's right edge lies 120 beyond
        // the frame's right edge. At 110 wide, the icon starts 10 outside the frame.
        var icon = UiBuild.Image("AnswerIcon", frame.Transform, new Vector2(110, 114), Color.White).Pin(1f, 0.5f, 120, 0);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var good = RaceArt.Sprite("ui/feedback/good.png");
        var wrong = RaceArt.Sprite("ui/feedback/wrong.png");

        feedback = frame.GameObject.AddComponent<AnswerFeedback>();
        feedback._windowBackground = frame;
        feedback._windowForeground = foreground;
        feedback._regularBackgroundTint = Color.White;
        feedback._goodAnswerBackgroundTint = new Color(0x8F, 0xE3, 0x9F);
        feedback._wrongAnswerBackgroundTint = new Color(0xF7, 0x9A, 0x9A);
        feedback._regularForegroundTint = Color.White;
        feedback._goodAnswerForegroundTint = new Color(0xE6, 0xFF, 0xEA);
        feedback._wrongAnswerForegroundTint = new Color(0xFF, 0xE4, 0xE4);
        feedback._answerIcon = icon;
        feedback._goodAnswerIcon = good;
        feedback._wrongAnswerIcon = wrong;
        feedback._feedbackDuration = 1.2f;
        feedback._answerIconAnimator = Animate(icon.GameObject, FeedbackPulse.CreateController(good, wrong));
        // One controller without sprites serves the three number texts, while each text gets its
        // own Animator. The icon has a separate controller, built with the two feedback sprites.
        var texts3 = FeedbackPulse.CreateController();
        feedback._leftOperandAnimator = Animate(texts[0].GameObject, texts3);
        feedback._rightOperandAnimator = Animate(texts[2].GameObject, texts3);
        feedback._resultAnimator = Animate(texts[4].GameObject, texts3);
        return window;
    }

    /// <summary>
    /// FeedbackPulse needs its Animator assigned, so both go on the same object and are linked
    /// here; the caller keeps the returned Animator for AnswerFeedback.
    /// </summary>
    private static Animator Animate(GameObject target, AnimatorController controller)
    {
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        target.AddComponent<FeedbackPulse>().Animator = animator;
        return animator;
    }

    private static NumberSelectorController BuildKeypad(Transform parent)
    {
        var panel = RaceUi.Picture("NumberSelector", parent, "ui/keypad/keypad_panel.png", new Vector2(376, 456), new Vector4(40, 40, 40, 40))
            .Pin(1f, 0f, -20, 20);
        var keypad = panel.GameObject.AddComponent<NumberSelectorController>();
        var map = KeypadMap();
        // Reading order, left to right and top to bottom. Each name is also the key into the
        // action map and part of the picture's file name, so a name missing from KeypadMap throws
        // at the lookup.
        string[] order = ["7", "8", "9", "4", "5", "6", "1", "2", "3", "erase", "0", "confirm"];
        for (var i = 0; i < order.Length; i++)
        {
            var name = order[i];
            // Column is i % 3 and row is i / 3, offset from the panel's top left corner with y
            // pointing up. For "0", i = 10 gives column 1, row 3, so x = 12 + 118 = 130 and y =
            // -12 - 330 = -342.
            var x = 12 + (i % 3) * (KeySize.X + 6);
            var y = -12 - (i / 3) * (KeySize.Y + 6);
            var key = BuildKey("Key_" + name, panel.Transform, name, map[name]).Pin(0f, 1f, x, y);
            switch (name)
            {
                case "erase": keypad._buttonControllerErase = key; break;
                case "confirm": keypad._buttonControllerConfirm = key; break;
                default: SetDigit(keypad, name[0] - '0', key); break;
            }
        }
        // Non-null because the order above contains "confirm".
        var confirm = keypad._buttonControllerConfirm!.GameObject;
        var loop = confirm.AddComponent<UIAnimationLoop>();
        loop._animComponent = StandardAnimations.AddWiggle(confirm);
        loop._animationName = StandardAnimations.WiggleName;
        keypad._confirmWiggleAnimation = loop;
        return keypad;
    }

    private static ButtonController BuildKey(string objectName, Transform parent, string face, InputAction action)
    {
        // Made with UiBuild.Image rather than RaceUi.Picture, which would switch off
        // RaycastTarget, and the key has to receive the pointer.
        var image = UiBuild.Image(objectName, parent, KeySize, Color.White, RaceArt.Sprite($"ui/keypad/key_{face}.png"));
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState(null, RaceArt.Sprite($"ui/keypad/key_{face}_pressed.png"), null, null);
        button.Navigation = NavigationMode.None;
        var controller = image.GameObject.AddComponent<ButtonController>();
        controller._button = button;
        controller._visualElements.Add(image);
        controller._inputAction = action;
        controller._buttonClickSound = RaceArt.Clip("audio/sfx/button_click.wav");
        controller._buttonNavigationSound = RaceArt.Clip("audio/sfx/button_navigation.wav");
        return controller;
    }

    /// <summary>The keypad's input actions ("Keypad" map): digits on both rows of keys, Backspace, Enter.</summary>
    public static Dictionary<string, InputAction> KeypadMap()
    {
        // The input state outlives a HUD, so a map left by an earlier build is removed first.
        // Actions returned by an earlier call then belong to a map that is no longer registered.
        var state = Input.State;
        var existing = state.FindMap(KeypadMapName);
        if (existing is not null) state.RemoveMap(existing);
        var map = new InputActionMap(KeypadMapName);
        var actions = new Dictionary<string, InputAction>();
        // Adding d to the first key relies on the digit keys having consecutive values in Key: 7
        // gives Key.D0 + 7 and Key.Keypad0 + 7.
        for (var d = 0; d <= 9; d++) actions[d.ToString()] = map.AddAction("Digit" + d, Key.D0 + d, Key.Keypad0 + d);
        actions["erase"] = map.AddAction("Erase", Key.Backspace);
        actions["confirm"] = map.AddAction("Confirm", Key.Enter, Key.KeypadEnter);
        state.AddMap(map);
        return actions;
    }

    /// <summary>
    /// Expects 0 to 9; the default branch stores any other value as the 9 key.
    /// </summary>
    private static void SetDigit(NumberSelectorController keypad, int digit, ButtonController key)
    {
        switch (digit)
        {
            case 0: keypad._buttonController0 = key; break;
            case 1: keypad._buttonController1 = key; break;
            case 2: keypad._buttonController2 = key; break;
            case 3: keypad._buttonController3 = key; break;
            case 4: keypad._buttonController4 = key; break;
            case 5: keypad._buttonController5 = key; break;
            case 6: keypad._buttonController6 = key; break;
            case 7: keypad._buttonController7 = key; break;
            case 8: keypad._buttonController8 = key; break;
            default: keypad._buttonController9 = key; break;
        }
    }

    private static CountdownWidget BuildCountdown(Transform parent)
    {
        var image = UiBuild.Image("Countdown", parent, new Vector2(320, 320), Color.White).Pin(0.5f, 0.5f, -120, 40);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var countdown = image.GameObject.AddComponent<CountdownWidget>();
        countdown._countdownImage = image;
        // Sprites are added in the order 3, 2, 1. A missing picture is skipped rather than stored
        // as null, so the list gets shorter and later sprites move up one index.
        foreach (var n in new[] { 3, 2, 1 })
            if (RaceArt.Sprite($"ui/countdown/countdown_{n}.png") is { } sprite) countdown._sprites.Add(sprite);
        countdown._goSpriteFR = RaceArt.Sprite("ui/countdown/go_fr.png");
        countdown._goSpriteEN = RaceArt.Sprite("ui/countdown/go_en.png");
        return countdown;
    }
}
