/*
 * Drives the quick play screen through its own widgets and checks what the clicks leave in the
 * filter, the Play button and the race settings. The constructor walks from the main menu to the
 * scene, keeps its controller and starts recording the preset names it reports. Each test then
 * clicks widgets by object name, lets frames run so that the screen reacts, and reads the state
 * back from the controller or from the static managers.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Screens;

/// <summary>Quick play reached as a player does (sign-in screen, no account, main menu), with the real content.</summary>
[Collection(KitCollection.Name)]
public sealed class QuickPlayTests : KitTestBase
{
    private readonly UiDriver _ui;
    private readonly QuickPlaySceneController _screen;
    private readonly List<string> _presets = new();

    public QuickPlayTests(KitServicesFixture fx)
    {
        UseServices(fx.Services);
        _ui = UiDriver.Install(Host, createEventSystem: false);
        MathRace.Tests.Screens.MenuPath.OpenFromMainMenu(Host, _ui, c => Pump(c), "Quick Play", SceneNames.QuickPlay);
        _screen = GameObject.FindObjectsOfType<QuickPlaySceneController>().Single();
        // Subscribed once the screen is open, so the list holds only what is reported from here
        // on, in order.
        _screen._gradePresetWindow!.OnFilterPresetUpdated += p => _presets.Add(p);
    }

    private void Click(string name) => MenuPath.ClickShown(_ui, name);

    private QLButton Play => _screen._playButton!;

    [Fact]
    public void The_custom_tab_opens_ready_to_play_with_every_table_additions_and_find_the_result()
    {
        var filter = _screen.ActiveFilter!;
        Assert.Equal(Enumerable.Range(1, 12), filter.GetTableFilter().OrderBy(t => t));
        Assert.Equal(OperationType.Addition, filter.GetOperationTypeFilter());
        Assert.Equal(MissingEntry.MissingResult, filter.GetMissingEntryFilter());
        Assert.True(Play.Interactable);

        Click("Addition"); // the only operation off: nothing to practise
        Host.Frames(3);
        Assert.False(Play.Interactable);
        // The alpha channel runs to 255, so it is scaled back before comparing: 153 / 255 gives
        // the 0.6 of a greyed button.
        Assert.Equal(0.6f, Play.TargetGraphic!.Color.A / 255f, 2);
        Click("Division");
        Click("Table 5");
        Click("Find The Missing Number");
        Host.Frames(3);
        Assert.True(Play.Interactable);
        Assert.Equal(OperationType.Division, filter.GetOperationTypeFilter());
        Assert.DoesNotContain(5, filter.GetTableFilter());
        // The mask keeps the three lowest bits of All, so a higher bit in All does not count here.
        Assert.Equal(MissingEntry.All & (MissingEntry)7, filter.GetMissingEntryFilter());
    }

    [Fact]
    public void A_grade_loads_its_whole_preset_and_switching_grades_never_reports_an_empty_choice()
    {
        Click("Grade Tab");
        Host.Frames(3);
        Assert.False(Play.Interactable); // no grade yet

        Click("ThirdGrade");
        Click("FourthGrade");
        Host.Frames(3);
        // Exactly two entries: had turning ThirdGrade off reported an empty name on the way to
        // FourthGrade, a third entry would stand between them.
        Assert.Equal(new[] { "ThirdGrade", "FourthGrade" }, _presets);
        var preset = QuickplayPreset.GetPresetFor("FourthGrade")!;
        var filter = _screen.ActiveFilter!;
        // Tables holds one flag per table and index 0 is table 1, hence the + 1: flags on at 0 and
        // 4 give tables 1 and 5. The filter must list them in that same rising order.
        Assert.Equal(preset.Tables.Select((on, i) => (on, i)).Where(t => t.on).Select(t => t.i + 1), filter.GetTableFilter());
        Assert.Equal(MissingEntry.MissingResult, filter.GetMissingEntryFilter());
        Assert.True(Play.Interactable);

        Click("FourthGrade"); // switched off again
        Host.Frames(3);
        Assert.Equal("", _presets[^1]);
        Assert.False(filter.IsFilterValid());
        Assert.False(Play.Interactable);

        _presets.Clear();
        // The list was just cleared, so any entry would come from these two silent calls. The
        // empty name clears the choice, which the toggle's state confirms.
        _screen._gradePresetWindow!.SetToggleOnFromPresetWithoutNotify("SecondGrade");
        _screen._gradePresetWindow.SetToggleOnFromPresetWithoutNotify("");
        Assert.Empty(_presets);
        Assert.False(_screen._gradePresetWindow._secondGradeToggle!.IsOn);
    }

    [Fact]
    public void The_carousel_wraps_both_ways_and_play_starts_the_chosen_mode_in_a_random_world()
    {
        var selector = _screen._gameModeSelector!;
        // One step back from the opening mode wraps round to STUDY. The first Next wraps forward
        // to the opening mode again and the second moves on to CHAMPIONSHIP.
        Click("Previous");
        Assert.Equal(GameModeType.STUDY, selector.GetActivityGameModeType());
        Click("Next");
        Click("Next");
        Assert.Equal(GameModeType.CHAMPIONSHIP, selector.GetActivityGameModeType());
        Assert.Equal(GameConstants.SCENE_CHAMPIONSHIP_GAMEMODE, selector.GetActivitySceneName());

        // The draw is replaced by a fixed world so that the result can be checked. The hook is
        // static and would outlive this test, so the finally block puts back a draw from 1 to 5
        // (the upper bound of Next is excluded).
        QuickPlaySceneController.DrawWorld = () => 4;
        try
        {
            Click("Play");
            Host.Frame();
            Assert.Equal(GameModeType.CHAMPIONSHIP, GameInfoManager.CurrentGameMode);
            Assert.Equal(GameEnvironment.QUICKPLAY, GameInfoManager.CurrentGameEnvironment);
            Assert.Equal(4, LevelDataManager.Instance.CurrentWorld);
            // The operations were prepared with the screen's filter (the draw itself is the operation manager's).
            Assert.True(MathOperationManager.CurrentMathOperationFilter!.IsEqual(_screen.ActiveFilter!));
        }
        finally { QuickPlaySceneController.DrawWorld = static () => Random.Shared.Next(1, 6); }
    }

    [Fact]
    public void Escape_goes_back_to_the_main_menu()
    {
        _ui.PressKey(Key.Escape);
        // The scene's name alone is not enough: the wait also lasts until the transition is over.
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == SceneNames.MainMenu && !QLSceneManager.IsInTransition));
    }
}
