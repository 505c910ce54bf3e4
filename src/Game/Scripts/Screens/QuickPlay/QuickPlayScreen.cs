/*
 * Builds the quick-play menu in code and runs it. Build creates the tabs, two filter panels, mode
 * carousel and play button, and stores them in the controller's public fields. SceneInitHandler
 * then prepares the filter rows and carousel, while Register and Unregister attach and detach the
 * listeners. Whether the grade window is active decides which filter counts, and FixedUpdate keeps
 * the play button in step with that filter. Play hands the world, mode and filter to shared
 * managers before it loads the race scene, which relies on them.
 */
using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// Quick play: choose what to practise (a school grade, or a custom set of operations, tables and formats), choose
/// a game mode in the carousel, then play. The play button is usable only when the active filter is valid.
/// </summary>
public sealed class QuickPlaySceneController : QLSceneController
{
    /// <summary>
    /// Build assigns these fields after adding the component, so the methods below test them for
    /// null instead of assuming a complete scene.
    /// </summary>
    public QLButton? _playButton, _backButton;
    public QLToggle? _customFilterToggle, _gradeFilterToggle;
    /// <summary>
    /// White at an alpha of 128 out of 255, about half opacity. SceneInitHandler gives it to both
    /// tabs, the selected one included, because the selected look comes from a separate picture.
    /// </summary>
    public Color _unactiveTab = new(255, 255, 255, 128);
    public OperationFilterManager? _operationFilterManager;
    public GradePresetWindow? _gradePresetWindow;
    public GameModeSelector? _gameModeSelector;
    public AudioClip? _quickPlayThemeAudio;
    public GameObject? _customFilterPanel;

    /// <summary>Draws the world of a quick-play race, 1 to 5 (tests replace it).</summary>
    public static Func<int> DrawWorld { get; set; } = static () => Random.Shared.Next(1, 6);

    /// <summary>The grade window's filter while it is shown, else the custom one.</summary>
    public MathOperationFilter? ActiveFilter =>
        _gradePresetWindow is { } grades && grades.GameObject.ActiveInHierarchy ? grades.Filter : _operationFilterManager?.Filter;

    /// <summary>
    /// Being an iterator, it does nothing until the caller enumerates it. The filter rows are
    /// initialised before the loop asks them whether anything is selected, and a row that already
    /// has a selection keeps it.
    /// </summary>
    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        _operationFilterManager?.Initialize();
        // The custom filter opens with every table, additions and "find the result": ready to play at once.
        foreach (var row in new IFilterRow?[] { _operationFilterManager?._operationTypeFilterController, _operationFilterManager?._missingEntryFilterController })
            if (row is { } r && !r.HasAnySelected()) r.ResetAndToggleOnFirst();
        _gameModeSelector?.Initialize();
        // Build leaves both panels active and sets the custom tab on without notifying, so this
        // call is what hides the grade window and makes ActiveFilter fall back to the custom
        // filter.
        ShowCustomFilter();
        AudioManager.Instance?.PlayTrack(_quickPlayThemeAudio, true, true, 0.5f);
        if (_customFilterToggle?.TargetGraphic is { } a) a.Color = _unactiveTab;
        if (_gradeFilterToggle?.TargetGraphic is { } b) b.Color = _unactiveTab;
        yield return null;
    }

    /// <summary>
    /// Call it once per Unregister: the ToggleOn events are added to without a check, so a second
    /// Register would make each tab handler run twice.
    /// </summary>
    public override void Register()
    {
        _operationFilterManager?.Register();
        _gradePresetWindow?.Register();
        _gameModeSelector?.Register();
        _playButton?.OnClick.AddListener(Play);
        _backButton?.OnClick.AddListener(Back);
        if (_customFilterToggle is not null) _customFilterToggle.ToggleOn += OnCustomTab;
        if (_gradeFilterToggle is not null) _gradeFilterToggle.ToggleOn += OnGradeTab;
    }

    /// <summary>
    /// Mirrors Register line for line. Passing the method names again is enough, because delegates
    /// to the same method on the same object compare equal. A listener added there needs its
    /// removal here.
    /// </summary>
    public override void Unregister()
    {
        _operationFilterManager?.Unregister();
        _gradePresetWindow?.Unregister();
        _gameModeSelector?.Unregister();
        _playButton?.OnClick.RemoveListener(Play);
        _backButton?.OnClick.RemoveListener(Back);
        if (_customFilterToggle is not null) _customFilterToggle.ToggleOn -= OnCustomTab;
        if (_gradeFilterToggle is not null) _gradeFilterToggle.ToggleOn -= OnGradeTab;
    }

    private void OnCustomTab(IToggleEventHandler _) => ShowCustomFilter();

    /// <summary>
    /// Activating the window also switches ActiveFilter to the grade filter. Only the "on" events
    /// are handled, since the tab being turned on already decides both panels.
    /// </summary>
    private void OnGradeTab(IToggleEventHandler _)
    {
        _customFilterPanel?.SetActive(false);
        _gradePresetWindow?.GameObject.SetActive(true);
    }

    private void ShowCustomFilter()
    {
        _gradePresetWindow?.GameObject.SetActive(false);
        _customFilterPanel?.SetActive(true);
    }

    /// <summary>
    /// Polls the filter at each fixed step, so chips need not report their changes to this
    /// controller. With no active filter the result is false, and the button is disabled and dimmed
    /// to 0.6.
    /// </summary>
    protected override void FixedUpdate()
    {
        var valid = ActiveFilter?.IsFilterValid() ?? false;
        _playButton?.SetInteractabilityAndTargetGraphicAlpha(valid, valid ? 1f : 0.6f);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
        // The arrows turn the carousel only while no control has the focus, so a focused control
        // does not share the key press with it. Having no event system counts as having no focus.
        if (Input.GetKeyDown(Key.Right) && EventSystem.Current?.CurrentSelected is null) _gameModeSelector?.Next();
        if (Input.GetKeyDown(Key.Left) && EventSystem.Current?.CurrentSelected is null) _gameModeSelector?.Previous();
    }

    /// <summary>
    /// Leaves everything the race scene reads in shared managers, so the scene load has to stay
    /// last.
    /// </summary>
    private void Play()
    {
        // Checks the filter again because the button's state dates from the last fixed step, and a
        // chip may have changed since then.
        if (_gameModeSelector is null || ActiveFilter is not { } filter || !filter.IsFilterValid()) return;
        var mode = _gameModeSelector.GetActivityGameModeType();
        // A new world is drawn at each start. The upper bound of Random.Next is exclusive, so
        // Next(1, 6) gives 1 to 5.
        LevelDataManager.Instance.SetCurrentLevelData(DrawWorld());
        // The QUICKPLAY environment is what later makes ActivitySceneController count the race in
        // the quick-play statistics and come back to this menu on exit or continue.
        GameInfoManager.SetGameInfos(mode, GameEnvironment.QUICKPLAY);
        MathOperationManager.PrepareMathOperationsWithFilter(filter);
        SceneNames.Load(_gameModeSelector.GetActivitySceneName());
    }

    private static void Back() => SceneNames.Load(SceneNames.MainMenu);
}

/// <summary>Builds the quick-play scene ("QuickPlayScene", landscape).</summary>
public static class QuickPlayScreen
{
    /// <summary>The six modes of the carousel, in order.</summary>
    public static List<ActivityInformation> Activities() => new()
    {
        Activity("Competition", "mode_competition", GameConstants.SCENE_COMPETITION_GAMEMODE, GameModeType.COMPETITION),
        Activity("Championship", "mode_championship", GameConstants.SCENE_CHAMPIONSHIP_GAMEMODE, GameModeType.CHAMPIONSHIP),
        Activity("Sprint", "mode_sprint", GameConstants.SCENE_SPRINT_GAMEMODE, GameModeType.SPRINT),
        Activity("TugOfWar", "mode_tugofwar", GameConstants.SCENE_TUGOFWAR_GAMEMODE, GameModeType.DUEL),
        Activity("Marathon", "mode_marathon", GameConstants.SCENE_MARATHON_GAMEMODE, GameModeType.MARATHON),
        Activity("Study", "mode_study", GameConstants.SCENE_STUDY_GAMEMODE, GameModeType.STUDY),
    };

    /// <summary>
    /// The mode argument only forms the text ids: "TugOfWar" gives Text_Mode_TugOfWar_Title,
    /// although its game mode type is DUEL. Renaming it therefore breaks the text lookup, not the
    /// mode.
    /// </summary>
    private static ActivityInformation Activity(string mode, string icon, string scene, GameModeType type) => new()
    {
        TitleID = $"Text_Mode_{mode}_Title",
        DescriptionID = $"Text_Mode_{mode}_Description",
        Icon = RaceArt.Sprite($"ui/icons/{icon}.png"),
        SceneName = scene,
        GameModeType = type,
    };

    /// <summary>
    /// Positions are given as an anchor, from 0 to 1 on each axis, followed by an offset from it.
    /// The top-left back button uses (0, 1) with a positive x and a negative y.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Quick Play");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/menu/menu_background.png", ScreenKit.Cream);
        var controller = canvas.GameObject.AddComponent<QuickPlaySceneController>();
        controller._quickPlayThemeAudio = RaceArt.Clip("audio/music/quickplay.ogg");

        controller._backButton = ScreenKit.IconButton("Back", root, "back").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
        ScreenKit.Label("Title", root, "", ScreenKit.TitleText, new Vector2(600, 70), bold: true).Pin(0.5f, 1f, 0, -22)
            .Localized("Text_Menu_QuickPlay", ScreenKit.Say("Partie rapide", "Quick play"));

        // What to practise: two tabs over one panel.
        var panel = ScreenKit.Panel("Practice", root, new Vector2(720, 540)).Pin(0f, 0f, ScreenKit.Margin, ScreenKit.Margin);
        // The panel is 540 high and starts at Margin, so its top is at Margin + 540. The tab strip
        // starts at Margin + 536 and overlaps it by 4, leaving no gap between them.
        var tabs = UiBuild.Rect("Tabs", root, new Vector2(720, 72)).Pin(0f, 0f, ScreenKit.Margin, ScreenKit.Margin + 536);
        var group = tabs.GameObject.AddComponent<ToggleGroup>();
        // Each tab is 340 wide and centred 180 from the middle of the 720 strip, so they span -350
        // to -10 and 10 to 350 with a gap of 20. The tab set on here must match the panel
        // SceneInitHandler shows.
        controller._customFilterToggle = Tab("Custom Tab", tabs, ScreenKit.Say("Sur mesure", "Custom"), -180, group, isOn: true);
        controller._gradeFilterToggle = Tab("Grade Tab", tabs, ScreenKit.Say("Par classe", "By grade"), 180, group, isOn: false);

        // Both filters are stretched over the same panel, so only one may be active at a time. The
        // tab handlers keep to that by hiding one before showing the other.
        controller._customFilterPanel = CustomFilter(panel.RectTransform, controller);
        controller._gradePresetWindow = GradeWindow(panel.RectTransform);

        // The game mode and play.
        var modes = ScreenKit.Panel("Modes", root, new Vector2(480, 430), "panel_white").Pin(1f, 0f, -ScreenKit.Margin, 150);
        var selector = modes.GameObject.AddComponent<GameModeSelector>();
        selector._activityInformations = Activities();
        // Starts with the icon of the first entry in Activities(). If the order of that list
        // changes, this picture should change with it.
        selector._activityIcon = RaceUi.Picture("Icon", modes.RectTransform, "ui/icons/mode_competition.png", new Vector2(150, 150)).Pin(0.5f, 1f, 0, -30);
        selector._activityName = ScreenKit.Label("Name", modes.RectTransform, "", 38, new Vector2(300, 56), bold: true).Pin(0.5f, 1f, 0, -190);
        selector._activityDescription = ScreenKit.Label("Description", modes.RectTransform, "", ScreenKit.SmallText, new Vector2(420, 140)).Pin(0.5f, 0f, 0, 24);
        selector._previousActivityButton = ScreenKit.IconButton("Previous", modes.RectTransform, "previous").Pin(0f, 1f, 20, -190);
        selector._nextActivityButton = ScreenKit.IconButton("Next", modes.RectTransform, "next").Pin(1f, 1f, -20, -190);
        controller._gameModeSelector = selector;

        // The play button shares the mode panel's width and right margin and sits below it. The
        // panel starts at 150 and the button is 110 high, so they stay apart only while Margin is
        // below 40.
        var play = ScreenKit.Button("Play", root, "", new Vector2(480, 110)).Pin(1f, 0f, -ScreenKit.Margin, ScreenKit.Margin);
        play.Text?.Localized("Text_Play", ScreenKit.Say("Jouer", "Play"));
        controller._playButton = play;
        // The exclamation mark only silences the compiler: an event system must exist by now, or
        // this line throws.
        EventSystem.Current!.FirstSelected = play.GameObject;
    }

    /// <summary>
    /// Builds one tab from two pictures: the normal one, which takes the clicks, and the selected
    /// one, which the toggle uses as its on-state graphic.
    /// </summary>
    private static QLToggle Tab(string name, RectTransform tabs, string label, float x, ToggleGroup group, bool isOn)
    {
        var image = RaceUi.Picture(name, tabs, "ui/tabs/tab_normal.png", new Vector2(340, 72), new Vector4(30, 34, 30, 20)).Pin(0.5f, 0.5f, x, 0);
        image.RaycastTarget = true;
        var selected = RaceUi.Picture("Selected", image.RectTransform, "ui/tabs/tab_selected.png", new Vector2(340, 80), new Vector4(30, 30, 30, 24)).Pin(0.5f, 0f);
        var toggle = image.GameObject.AddComponent<QLToggle>();
        toggle.Graphic = selected;
        toggle.Group = group;
        // Sets the starting state without raising ToggleOn, so building the screen does not count
        // as a tab choice.
        toggle.SetIsOnWithoutNotify(isOn);
        FocusFrame.Add(toggle);
        ScreenKit.Label("Label", image.RectTransform, label, 30, new Vector2(320, 60), bold: true).Pin(0.5f, 0.5f, 0, 4);
        // One tab must stay on, because no handler reacts to a tab being turned off. The group is
        // shared, so the second call merely repeats the setting.
        group.AllowSwitchOff = false;
        return toggle;
    }

    /// <summary>A choice chip: white when off, coloured with a tick when on; a toggle carrying a value.</summary>
    public static TComponent Chip<TComponent, T>(string name, Transform parent, string label, T value, Vector2 size, float fontSize = 28, string? icon = null)
        where TComponent : ToggleComponentBase<T>, new()
    {
        var border = new Vector4(36, 36, 36, 36);
        var image = RaceUi.Picture(name, parent, "ui/toggles/chip_off.png", size, border);
        image.RaycastTarget = true;
        var on = RaceUi.Picture("On", image.RectTransform, "ui/toggles/chip_on.png", size, border);
        // Makes the "on" picture follow the size of the chip, so that it covers the "off" picture
        // completely.
        on.RectTransform.StretchToParent();
        var toggle = image.GameObject.AddComponent<QLToggle>();
        toggle.Graphic = on;
        toggle.ToggleOnAudioClip = RaceArt.Clip("audio/sfx/toggle_on.wav");
        toggle.ToggleOffAudioClip = RaceArt.Clip("audio/sfx/toggle_off.wav");
        FocusFrame.Add(toggle);
        if (icon is not null)
        {
            // The icon is a square 20 smaller than the chip's height. For a 330 by 70 chip it is
            // 50 wide and spans 12 to 62; the label is 330 - 70 - 10 = 250 wide and spans 72 to
            // 322, so the two never touch.
            RaceUi.Picture("Icon", image.RectTransform, icon, new Vector2(size.Y - 20, size.Y - 20)).Pin(0f, 0.5f, 12, 0);
            ScreenKit.Label("Label", image.RectTransform, label, fontSize, new Vector2(size.X - size.Y - 10, size.Y), bold: true).Pin(1f, 0.5f, -8, 0);
        }
        else ScreenKit.Label("Label", image.RectTransform, label, fontSize, size, bold: true).Pin(0.5f, 0.5f);
        // The toggle is already on the object when the component joins it. Value is assigned
        // afterwards, so code that runs while the component is being added cannot rely on it yet.
        var component = image.GameObject.AddComponent<TComponent>();
        component.Value = value;
        return component;
    }

    /// <summary>
    /// Puts the manager and its three row controllers on one object and links them, then fills each
    /// row's list with chips. Besides returning the panel, it stores the manager in the controller.
    /// </summary>
    private static GameObject CustomFilter(RectTransform panel, QuickPlaySceneController controller)
    {
        var root = UiBuild.Stretch("Custom Filter", panel).GameObject;
        var manager = root.AddComponent<OperationFilterManager>();
        var types = root.AddComponent<OperationTypeFilterController>();
        var tables = root.AddComponent<TableFilterController>();
        var formats = root.AddComponent<MissingEntryFilterController>();
        manager._operationTypeFilterController = types;
        manager._tableFilterController = tables;
        manager._missingEntryFilterController = formats;
        // The tables are not among the rows that SceneInitHandler gives a first selection, so they
        // get their starting state from this flag instead.
        tables._isOnByDefault = true;

        // Additions must stay first, because SceneInitHandler turns on the first chip of a row
        // that has no selection.
        var ops = new (OperationType Type, string Id, string Glyph, string Fr, string En)[]
        {
            (OperationType.Addition, "Text_Operation_Addition", "op_addition_glyph", "Additions", "Additions"),
            (OperationType.Substraction, "Text_Operation_Substraction", "op_subtraction_glyph", "Soustractions", "Subtractions"),
            (OperationType.Multiplication, "Text_Operation_Multiplication", "op_multiplication_glyph", "Multiplications", "Multiplications"),
            (OperationType.Division, "Text_Operation_Division", "op_division_glyph", "Divisions", "Divisions"),
        };
        for (var i = 0; i < ops.Length; i++)
        {
            // Fills two columns, row by row, using integer division. Division, at i = 3, is in
            // column 1 and row 1: x = 20 + 350 = 370 and y = -20 - 80 = -100. It ends at 700,
            // which leaves 20 on the right of the 720 panel.
            var chip = Chip<OperationTypeToggleComponent, OperationType>(ops[i].Type.ToString(), root.Transform, ScreenKit.Say(ops[i].Fr, ops[i].En), ops[i].Type,
                new Vector2(330, 70), 28, $"ui/icons/{ops[i].Glyph}.png").Pin(0f, 1f, 20 + i % 2 * 350, -20 - i / 2 * 80);
            // Finds the text by the child name "Label" that Chip gives it. If that name changed,
            // the null checks would skip the localisation without an error.
            chip.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Localized(ops[i].Id);
            types._filterToggleCmps.Add(chip);
        }

        ScreenKit.Label("Tables Title", root.Transform, "", ScreenKit.SmallText, new Vector2(400, 34), bold: true).Pin(0f, 1f, 24, -178)
            .Localized("Text_Operation_Tables", "Tables");
        for (var n = 1; n <= 12; n++)
        {
            // Two rows of six. Table 8 has column 7 % 6 = 1 and row 7 / 6 = 1, so it is placed at
            // x = 20 + 114 = 134 and y = -214 - 86 = -300.
            var column = (n - 1) % 6;
            var row = (n - 1) / 6;
            var chip = Chip<TableFilterToggleComponent, int>("Table " + n, root.Transform, n.ToString(System.Globalization.CultureInfo.InvariantCulture), n,
                new Vector2(104, 76), 32).Pin(0f, 1f, 20 + column * 114, -214 - row * 86);
            tables._filterToggleCmps.Add(chip);
        }

        var result = Chip<MissingEntryToggleComponent, MissingEntry>("Find The Result", root.Transform, ScreenKit.Say("Trouve le résultat", "Find the result"),
            MissingEntry.MissingResult, new Vector2(330, 84), 26).Pin(0f, 0f, 20, 24);
        result.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Localized("Text_Operation_MissingResult");
        // Combines two flags in one value, so this single chip stands for a missing number on
        // either side of the operation.
        var operand = Chip<MissingEntryToggleComponent, MissingEntry>("Find The Missing Number", root.Transform, ScreenKit.Say("Trouve le nombre manquant", "Find the missing number"),
            MissingEntry.MissingLeftOperand | MissingEntry.MissingRightOperand, new Vector2(330, 84), 22).Pin(1f, 0f, -20, 24);
        operand.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Localized("Text_Operation_MissingOperand");
        // The order counts here too: the first chip is the one turned on when the row has no
        // selection.
        formats._filterToggleCmps.Add(result);
        formats._filterToggleCmps.Add(operand);

        controller._operationFilterManager = manager;
        return root;
    }

    /// <summary>
    /// Builds the six grade chips in one exclusive group and hands each toggle to the window's
    /// field for that grade.
    /// </summary>
    internal static GradePresetWindow GradeWindow(RectTransform panel)
    {
        var root = UiBuild.Stretch("Grade Presets", panel).GameObject;
        var window = root.AddComponent<GradePresetWindow>();
        var group = root.AddComponent<ToggleGroup>();
        // No chip is turned on here, so the group has to accept having none selected, unlike the
        // group of the two tabs.
        group.AllowSwitchOff = true;
        window._toggleGroup = group;
        ScreenKit.Label("Hint", root.Transform, ScreenKit.Say("Choisis ta classe :", "Choose your grade:"), ScreenKit.BodyText, new Vector2(660, 50), bold: true).Pin(0.5f, 1f, 0, -30);
        var toggles = new QLToggle[6];
        for (var i = 0; i < 6; i++)
        {
            // The index i runs through the preset names, the French names and the text ids
            // together, so the three arrays must keep the same order and hold at least six
            // entries.
            var name = GradePresetWindow.PresetNames[i];
            // Three columns centred on the panel, in two rows. For i = 4 the column is 4 % 3 - 1 =
            // 0, so x = 0, and y = 50 - 1 * 130 = -80. With chips 200 wide, a step of 220 leaves
            // gaps of 20.
            var chip = Chip<GradeToggleComponent, string>(name, root.Transform, ScreenKit.Say(FrenchGrades[i], "Grade " + (i + 1)), name, new Vector2(200, 110), 40)
                .Pin(0.5f, 0.5f, (i % 3 - 1) * 220, 50 - i / 3 * 130);
            chip.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Localized(GradeTextIds[i]);
            // The component may not have its Toggle yet just after being built. The fallback reads
            // the QLToggle that Chip puts on the same object, so it finds one.
            toggles[i] = chip.Toggle ?? chip.GetComponent<QLToggle>()!;
            toggles[i].Group = group;
        }
        window._firstGradeToggle = toggles[0];
        window._secondGradeToggle = toggles[1];
        window._thirdGradeToggle = toggles[2];
        window._fourthGradeToggle = toggles[3];
        window._fifthGradeToggle = toggles[4];
        window._sixthGradeToggle = toggles[5];
        return window;
    }

    /// <summary>
    /// Entry i is the French name of "Grade i + 1": "CP" goes with Grade 1 and "6e" with Grade 6.
    /// </summary>
    private static readonly string[] FrenchGrades = { "CP", "CE1", "CE2", "CM1", "CM2", "6e" };

    private static readonly string[] GradeTextIds =
        { "Text_Grade_FirstGrade", "Text_Grade_SecondGrade", "Text_Grade_ThirdGrade", "Text_Grade_FourthGrade", "Text_Grade_FifthGrade", "Text_Grade_SixthGrade" };
}

/// <summary>A school grade's chip (its value is the preset name).</summary>
public sealed class GradeToggleComponent : ToggleComponentBase<string> { }
