/*
 * Plays through the story's save slots, its world map and the pop-ups of both, on a freshly booted
 * game without an account. The constructor clears the player records, boots and stops at the main
 * menu; a test may then write progress straight into the story records with StartSlot, and must do
 * so before it opens the screen that reads them. OpenSaveSlots and OpenMap take the player's route
 * and return the scene's controller. Checks compare widgets with the saved story, and events with
 * the requests the local server received.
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

/// <summary>The story's save slots and world map, reached as a player does (no account, main menu, story).</summary>
[Collection(KitCollection.Name)]
public sealed class StoryScreenTests : KitTestBase
{
    private readonly UiDriver _ui;

    public StoryScreenTests(KitServicesFixture fx)
    {
        UseServices(fx.Services);
        // The records outlive a test, so they are cleared before the game boots; otherwise a slot
        // started by one test would not be empty in the next.
        SavedRecords.ResetAll(); // the player records of an earlier test
        _ui = UiDriver.Install(Host, createEventSystem: false);
        GameScenes.RegisterAll(Host.Host.Scenes);
        Host.Boot(GameStartup.Install(Host.Host));
        Assert.True(Pump(() => Active == SceneNames.CreateUser && Global.CDN_INITIALIZED && !Global.UI.IsLoading()));
        Host.Frames(20);
        Click("Play Without Account");
        Assert.True(Pump(() => Active == SceneNames.MainMenu && !QLSceneManager.IsInTransition));
        Host.Frames(30);
    }

    private static string Active => QLSceneManager.ActiveScene.Name;
    private static StoryModeProgression Story => StoryModeProgression.Instance;

    private void Click(string name) => _ui.Click(GameObject.FindObjectsOfType<Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy));

    /// <summary>
    /// Clicks, waits until the scene is active and its transition over, then leaves ten frames for
    /// it to settle.
    /// </summary>
    private void Open(string button, string scene)
    {
        Click(button);
        Assert.True(Pump(() => Active == scene && !QLSceneManager.IsInTransition), "no " + scene + ": " + Active);
        Host.Frames(10);
    }

    private SaveFileManager OpenSaveSlots()
    {
        Open("Story", SceneNames.SaveGameSelection);
        return GameObject.FindObjectsOfType<SaveFileManager>().Single();
    }

    /// <summary>
    /// Events travel as requests and may arrive after the click, so the recorded requests are
    /// polled for a limited time. The quotes round the name make it match as a whole: a longer name
    /// that merely starts the same way does not count.
    /// </summary>
    private bool EventSent(string name) =>
        Pump(() => Http.To("/backend/sendevent").Any(r => r.Body.Contains("\"" + name + "\"", StringComparison.Ordinal)), 5);

    /// <summary>
    /// Joins the flags of the toggles that are on: Addition and Division give Addition | Division,
    /// and no toggle at all gives None.
    /// </summary>
    private static OperationType TogglesOn(SaveFile file) =>
        file._operationTypeFilterController!._filterToggleCmps.Where(t => t.Toggle!.IsOn).Aggregate(OperationType.None, (all, t) => all | t.Value);

    /// <summary>
    /// Writes a slot as if it had been played. The slot has to be selected before the types are
    /// set, because the last call acts on the current slot.
    /// </summary>
    private static void StartSlot(SaveGameSlot slot, OperationType types)
    {
        Story.SetHasProgressStartedFor(slot, true);
        Story.SelectSaveGameSlot(slot);
        Story.SetSelectedOperationTypesForCurrentSaveGameSlot(types);
    }

    [Fact]
    public void A_new_game_starts_with_additions_and_its_play_button_follows_the_chosen_types()
    {
        var slots = OpenSaveSlots();
        Assert.All(slots._saveFiles, f => Assert.False(f.ShowsProgress));
        Assert.True(_ui.IsTextVisible("Partie 1") && _ui.IsTextVisible("Nouvelle partie"));
        var first = slots._saveFiles[0];

        Click("New Game 1");
        Host.Frames(3);
        Assert.True(first.ShowsProgress);
        // The toggles and the filter are checked separately, as the display could agree with the
        // player while the data behind it does not.
        Assert.Equal(OperationType.Addition, TogglesOn(first));
        Assert.Equal(OperationType.Addition, first.Filter.GetOperationTypeFilter());
        Assert.True(first._playButton!.Interactable);
        Assert.False(Story.HasProgressionStartedFor(SaveGameSlot.FirstSlot)); // nothing saved before play
        Assert.True(EventSent("nouvelle_partie_histoire"));

        // Addition was the only type on, so switching it off leaves nothing to practise and Play
        // must be refused.
        Click("Addition 1");
        Host.Frames(3);
        Assert.False(first._playButton.Interactable);
        Assert.Equal(0.6f, first._playButton.TargetGraphic!.Color.A / 255f, 2);

        Click("Division 1");
        Host.Frames(3);
        Assert.True(first._playButton.Interactable);
        // With Addition off and Division on, the saved types and the prepared operations must be
        // Division alone; a leftover default would show up in the checks below.
        Open("Play 1", SceneNames.WorldMap);
        Assert.True(Story.HasProgressionStartedFor(SaveGameSlot.FirstSlot));
        Assert.Equal(SaveGameSlot.FirstSlot, Story.CurrentSaveGameSlot);
        Assert.Equal(OperationType.Division, Story.GetSelectedOperationTypeFlagsFor(SaveGameSlot.FirstSlot));
        Assert.All(MathOperationManager.OperationsToUse!, o => Assert.Equal(OperationType.Division, o.Operator!.Iv));
    }

    [Fact]
    public void A_slot_in_progress_shows_its_saved_types_and_deleting_it_needs_the_confirmation()
    {
        // Two types, and not the default Addition alone, so that the toggles can only match if
        // they were read from the saved slot.
        StartSlot(SaveGameSlot.SecondSlot, OperationType.Addition | OperationType.Division);
        var slots = OpenSaveSlots();
        var second = slots._saveFiles[1];
        Assert.True(second.ShowsProgress);
        Assert.Equal(OperationType.Addition | OperationType.Division, TogglesOn(second));
        var popup = slots._deleteFilePopup!;

        // Closing the question erases nothing; Escape closes it too.
        Click("Delete 2");
        Host.Frames(30);
        Assert.True(popup.IsShown);
        Assert.True(_ui.IsTextVisible("Partie 2"));
        Click("Keep");
        Host.Frames(30);
        Assert.False(popup.IsShown);
        Assert.True(Story.HasProgressionStartedFor(SaveGameSlot.SecondSlot));
        Click("Delete 2");
        Host.Frames(30);
        _ui.PressKey(Key.Escape);
        Host.Frames(30);
        Assert.False(popup.IsShown);
        Assert.Equal(SceneNames.SaveGameSelection, Active);

        // A double tap on confirm erases once; a confirmation with no slot remembered does nothing.
        Click("Delete 2");
        Host.Frames(30);
        var confirm = popup._deleteConfirmedButton!;
        // Both clicks aim at the same point with no frames run between them here, so the second
        // comes before the pop-up has had time to close.
        _ui.QuickClickAt(UiDriver.PointOf(confirm));
        _ui.QuickClickAt(UiDriver.PointOf(confirm));
        Host.Frames(30);
        Assert.False(Story.HasProgressionStartedFor(SaveGameSlot.SecondSlot));
        Assert.False(second.ShowsProgress);
        Assert.Null(slots.SaveFileToDelete);
        Assert.True(EventSent("suppression_partie_histoire"));
        // Makes another slot the current one and fires the button's event directly, since the
        // pop-up is closed. With no slot remembered, the handler must not fall back on the current
        // slot and erase it.
        StartSlot(SaveGameSlot.FirstSlot, OperationType.Multiplication);
        confirm.OnClick.Invoke();
        Assert.True(Story.HasProgressionStartedFor(SaveGameSlot.FirstSlot));
    }

    /// <summary>
    /// Both ends are held: indexes 0 and 1 stay at 0, the last index (39 of 40) gives 1, and 52,
    /// beyond the list, is still 1. Between them the position is not plainly index / (count - 1):
    /// index 2 would give about 0.051, but 0.04 is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0f)]
    [InlineData(1, 40, 0f)]
    [InlineData(2, 40, 0.04f)]
    [InlineData(9, 40, 0.21f)]
    [InlineData(38, 40, 0.94f)]
    [InlineData(39, 40, 1f)]
    [InlineData(52, 40, 1f)]
    public void The_map_scrolls_to_the_highest_unlocked_level(int index, int count, float expected) =>
        Assert.Equal(expected, WorldMap.ScrollPositionFor(index, count), 4);

    private WorldMapSceneController OpenMap(SaveGameSlot slot)
    {
        var slots = OpenSaveSlots();
        // Relies on the enum's number being the one in the button's name: the first slot must give
        // "Play 1". The slot needs saved progress, or its Play button is not the one on show.
        Click("Play " + (int)slot);
        Assert.True(Pump(() => Active == SceneNames.WorldMap && !QLSceneManager.IsInTransition));
        Host.Frames(40);
        _ = slots;
        return GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
    }

    private void CloseDialogues(WorldMapSceneController map)
    {
        // At most forty presses, so a dialogue that never ends fails the assertion after the loop
        // instead of hanging the test.
        for (var i = 0; i < 40 && map._dialoguePlayer!.GameObject.ActiveSelf; i++)
        {
            _ui.PressKey(Key.Enter);
            Host.Frames(2);
        }
        Assert.False(map._dialoguePlayer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_map_shows_each_level_by_its_state_and_a_level_opens_its_pop_up()
    {
        StartSlot(SaveGameSlot.FirstSlot, OperationType.Addition);
        var levels = Story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot);
        // Sets up three states: level 0 won with two stars, level 1 unlocked without a win, level
        // 2 locked. The loop gives levels 1 to 7 zero stars, so the first world's counter must
        // read 2.
        levels[0].UpdateNbStarsObtained(2);
        levels[1].SetIsUnlocked(true);
        for (var i = 1; i < 8; i++) levels[i].UpdateNbStarsObtained(0);
        var map = OpenMap(SaveGameSlot.FirstSlot);
        var selectors = map._worldMap!._levelSelectors;

        // An unlocked level shows its star container even with no star won, while the checkmark
        // and the trails appear only on the level that was won.
        var cases = new (int Index, bool Clickable, bool Stars, bool Check, int Won)[] { (0, true, true, true, 2), (1, true, true, false, 0), (2, false, false, false, 0) };
        foreach (var c in cases)
        {
            var s = selectors[c.Index];
            Assert.Equal(c.Clickable, s._button!.Interactable);
            Assert.Equal(c.Stars, s._starContainer!.ActiveSelf);
            Assert.Equal(c.Check, s._checkmark!.ActiveSelf);
            Assert.Equal(c.Check, s._trailsContainer!.ActiveSelf);
            Assert.Equal(c.Won, s._stars.Count(i => i.Sprite == s._starSprite));
        }
        // The highest unlocked level has index 1, which still belongs to the very start of the
        // map.
        Assert.Equal(0f, map._worldMap._scrollRect!.VerticalNormalizedPosition, 3);
        Assert.Equal("2/24", map._worldMap._worldStarCounters[0]!._nbStarsText!.Value);

        // Dialogues are finished first, so that the click and the Escape presses below go to the
        // map.
        CloseDialogues(map);
        _ui.Click(selectors[0]._button!);
        Host.Frames(40);
        var popup = map._worldMap._worldLevelPopupController!;
        Assert.True(popup.IsShown);
        Assert.True(_ui.IsTextVisible("Niveau 1"));
        Assert.Equal(2, popup._stars.Count(i => i.Sprite == popup._starSprite));
        // Escape acts on one layer at a time: the first press closes the pop-up and stays on the
        // map, the second leaves for the main menu.
        _ui.PressKey(Key.Escape);
        Host.Frames(40);
        Assert.False(popup.IsShown);
        Assert.Equal(SceneNames.WorldMap, Active);
        _ui.PressKey(Key.Escape);
        Assert.True(Pump(() => Active == SceneNames.MainMenu && !QLSceneManager.IsInTransition));
    }

    [Fact]
    public void The_mastered_operations_pop_up_adds_one_type_and_a_refusal_holds_for_the_slot()
    {
        StartSlot(SaveGameSlot.ThirdSlot, OperationType.Addition);
        // Written before the map opens, because the pop-up is expected to be there already on
        // arrival.
        FBProgressionEntry.GetData("ProgressionEntry_ThirdSlot").AdditionMasterCount = new MasterCountData(10, true);
        var map = OpenMap(SaveGameSlot.ThirdSlot);
        var mastered = map._masteredOperationsPopup!;
        Assert.True(map.CanShowPopup && mastered.IsShown);
        // Addition is already in the slot, so it is shown but cannot be changed; the three other
        // types remain to choose from.
        Assert.False(mastered._additionToggleCmp!.Toggle!.Interactable);
        Assert.Equal(3, mastered.ChoosableToggles.Count);
        CloseDialogues(map);

        // The choice is exclusive: picking Division after Multiplication must switch
        // Multiplication off.
        Click("Mastered Multiplication");
        Click("Mastered Division");
        Host.Frames(3);
        Assert.False(mastered._multiplicationToggleCmp!.Toggle!.IsOn);
        Assert.True(mastered._divisionToggleCmp!.Toggle!.IsOn);
        Click("Confirm Mastered");
        Host.Frames(40);
        Assert.False(mastered.IsShown);
        // The chosen type is added to those of the slot and does not replace them.
        Assert.Equal(OperationType.Addition | OperationType.Division, Story.GetSelectedOperationTypeFlagsFor(SaveGameSlot.ThirdSlot));
        Assert.True(EventSent("popup_mastered_yes"));

        // Both types mastered: offered again, and declining keeps it away from this slot.
        FBProgressionEntry.GetData("ProgressionEntry_ThirdSlot").DivisionMasterCount = new MasterCountData(10, true);
        Open("Home", SceneNames.MainMenu);
        // The map's scene is built again on the way back, so the controller and its pop-up are
        // fetched anew instead of using those of the scene that was left.
        map = OpenMap(SaveGameSlot.ThirdSlot);
        Assert.True(map._masteredOperationsPopup!.IsShown);
        Click("Cancel Mastered");
        Host.Frames(40);
        Assert.False(Story.CanShowMasteredOperationsPopup);
        Assert.True(EventSent("popup_mastered_no"));
    }
}
