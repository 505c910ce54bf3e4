/*
 * Builds the interface of two scenes in code and connects the objects to the components that run
 * them. Register hands the scene manager one builder per scene; a builder creates the canvas, adds
 * a controller, and fills the underscore fields of that controller and its helpers with the
 * buttons, labels and pop-ups it makes. The builders read no saved progress: on the map, levels
 * and star totals arrive later, when WorldMap.Initialize runs. The order of creation matters,
 * since pop-up layers are added after the content they cover. StoryRaceResults, installed by
 * Register as the default target, passes race results on to StoryModeProgression.
 */
using System.Globalization;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>The story's scenes, built in code: the save-game selection and the world map (landscape).</summary>
public static class StoryScenes
{
    /// <summary>
    /// Passes the two builders as delegates, so nothing is built at this point. It has to run
    /// before either scene is loaded by name.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.SaveGameSelection, BuildSaveGameSelection);
        scenes.Register(SceneNames.WorldMap, BuildWorldMap);
        // A delegate rather than an object is stored, so StoryRaceResults.Instance is looked up
        // when the sentry asks for its target. The lambda is static and captures nothing.
        StoryModeProgressionSentry.DefaultTarget = static () => StoryRaceResults.Instance;
    }

    /// <summary>The four operation types of the story, in toggle order, with their text ids and glyphs.</summary>
    public static readonly (OperationType Type, string Id, string Glyph, string Fr, string En)[] Operations =
    {
        (OperationType.Addition, "Text_Operation_Addition", "op_addition_glyph", "Additions", "Additions"),
        (OperationType.Substraction, "Text_Operation_Substraction", "op_subtraction_glyph", "Soustractions", "Subtractions"),
        (OperationType.Multiplication, "Text_Operation_Multiplication", "op_multiplication_glyph", "Multiplications", "Multiplications"),
        (OperationType.Division, "Text_Operation_Division", "op_division_glyph", "Divisions", "Divisions"),
    };

    private static readonly Vector2 CardSize = new(380, 480);
    /// <summary>
    /// Indexed by slot number minus one, so the entries must stay in slot order and there must be
    /// one for each card that BuildSaveGameSelection creates; a fourth slot would throw an index
    /// error in SaveCard.
    /// </summary>
    private static readonly string[] SlotNameIds = { "Text_SaveSlot_1", "Text_SaveSlot_2", "Text_SaveSlot_3" };

    // ---------------------------------------------------------------- save-game selection

    private static void BuildSaveGameSelection(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Save Games");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/menu/menu_background.png", ScreenKit.Cream);
        var controller = canvas.GameObject.AddComponent<SaveGameSelectionSceneController>();
        controller._themeAudio = RaceArt.Clip("audio/music/menu.ogg");
        // Pin takes an anchor as fractions of the parent, here the top left corner, and then an
        // offset whose y points up. That is why the top margin is negative.
        controller._backButton = ScreenKit.IconButton("Back", root, "back").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
        ScreenKit.Label("Title", root, "", ScreenKit.TitleText, new Vector2(760, 70), bold: true).Pin(0.5f, 1f, 0, -28)
            .Localized("Text_SaveSlot_Title", ScreenKit.Say("Choisis ta partie", "Choose your game"));

        var manager = canvas.GameObject.AddComponent<SaveFileManager>();
        controller._saveFileManager = manager;
        for (var slot = 1; slot <= 3; slot++)
        {
            // Centres the row on slot 2: a card is 380 wide with a gap of 24, so slots 1, 2 and 3
            // land at x = -404, 0 and 404. Another number of slots needs another centre than 2.
            var x = (slot - 2) * (CardSize.X + 24);
            manager._saveFiles.Add(SaveCard(root, slot, x));
        }
        // Added after the cards, so the layer comes later among the root's children. One pop-up
        // serves the three cards.
        manager._deleteFilePopup = DeletePopup(UiBuild.Stretch("Popups", root));
        // Needs an event system to exist already, and the cards to be built, because it reads the
        // button that SaveCard stored in the first file. Index 0 is slot 1.
        EventSystem.Current!.FirstSelected = manager._saveFiles[0]._newGameButton!.GameObject;
    }

    /// <summary>
    /// Builds one card and returns its SaveFile with the button and container fields filled. Slot
    /// counts from 1 and x is the offset from the middle of the screen. The slot number is also
    /// added to the names of the buttons and chips, which keeps them distinct between cards.
    /// </summary>
    private static SaveFile SaveCard(RectTransform root, int slot, float x)
    {
        var card = ScreenKit.Panel("Slot " + slot, root, CardSize, "card").Pin(0.5f, 0.5f, x, -40);
        var file = card.GameObject.AddComponent<SaveFile>();
        var number = slot.ToString(CultureInfo.InvariantCulture);
        // The number is joined only to the fallback wording ("Game 2"); the localized text has its
        // own id per slot, so that text must contain the number itself.
        file._fileName = ScreenKit.Label("Name", card.RectTransform, "", ScreenKit.TitleText, new Vector2(340, 64), bold: true).Pin(0.5f, 1f, 0, -22)
            .Localized(SlotNameIds[slot - 1], ScreenKit.Say("Partie ", "Game ") + number);

        // This container and the progress one below both stretch over the whole card and so
        // overlap. Neither is hidden here: SaveFile receives both, and just one of them should be
        // visible at a time.
        var fresh = UiBuild.Stretch("New Slot", card.RectTransform).GameObject;
        RaceUi.Picture("Story", fresh.Transform, "ui/icons/story.png", new Vector2(150, 150)).Pin(0.5f, 0.5f, 0, 40);
        var newGame = ScreenKit.Button("New Game " + number, fresh.Transform, "", new Vector2(320, 96), ButtonArt.Orange, 30).Pin(0.5f, 0f, 0, 32);
        newGame.Text?.Localized("Text_SaveSlot_New", ScreenKit.Say("Nouvelle partie", "New game"));
        file._newGameButton = newGame;
        file._newSaveFileContainer = fresh;

        var progress = UiBuild.Stretch("Progress", card.RectTransform).GameObject;
        ScreenKit.Label("Operations Title", progress.Transform, "", ScreenKit.SmallText, new Vector2(340, 34), bold: true).Pin(0.5f, 1f, 0, -92)
            .Localized("Text_SaveSlot_Operations", ScreenKit.Say("Ce que tu pratiques", "What you practise"));
        var types = progress.AddComponent<OperationTypeFilterController>();
        // Lays the chips out two by two. The remainder of i / 2 picks the column (x = -82 or 82)
        // and the whole quotient picks the row (y = -170 or -256), so the fourth chip, i = 3, sits
        // at (82, -256). A fifth operation would open a third row at -342, towards the buttons at
        // the bottom of the card.
        for (var i = 0; i < Operations.Length; i++)
        {
            var op = Operations[i];
            var chip = GlyphChip(op.Type.ToString() + " " + number, progress.Transform, op.Type, op.Glyph, new Vector2(150, 74))
                .Pin(0.5f, 1f, (i % 2 - 0.5f) * 164, -170 - i / 2 * 86);
            types._filterToggleCmps.Add(chip);
        }
        file._operationTypeFilterController = types;
        var play = ScreenKit.Button("Play " + number, progress.Transform, "", new Vector2(236, 96), ButtonArt.Green).Pin(0f, 0f, 26, 28);
        play.Text?.Localized("Text_Play", ScreenKit.Say("Jouer", "Play"));
        file._playButton = play;
        // Built with an empty text because the picture added next is its only face; there is no
        // wording to localize.
        var delete = ScreenKit.Button("Delete " + number, progress.Transform, "", new Vector2(96, 96), ButtonArt.Red).Pin(1f, 0f, -26, 28);
        RaceUi.Picture("Icon", delete.Transform, "ui/icons/close.png", new Vector2(52, 52)).Pin(0.5f, 0.5f, 0, 3);
        file._deleteButton = delete;
        file._saveFileWithProgressContainer = progress;
        return file;
    }

    /// <summary>An operation-type chip showing only the operation's sign, large and centred.</summary>
    private static OperationTypeToggleComponent GlyphChip(string name, Transform parent, OperationType type, string glyph, Vector2 size)
    {
        // The chip's own caption is left empty so that it doesn't sit under the sign. The type
        // argument is what ties the chip to its operation.
        var chip = QuickPlayScreen.Chip<OperationTypeToggleComponent, OperationType>(name, parent, "", type, size);
        // The sign is square and sized from the chip's height less 18, so a chip 74 high gets a 56
        // by 56 picture whatever its width. The chip must therefore be higher than 18.
        RaceUi.Picture("Sign", chip.Transform, $"ui/icons/{glyph}.png", new Vector2(size.Y - 18, size.Y - 18)).Pin(0.5f, 0.5f);
        return chip;
    }

    /// <summary>
    /// Builds the card that asks before a save is erased. The file name label starts empty and
    /// without a text id, since the name depends on the slot concerned; the question above it is
    /// the same for all slots.
    /// </summary>
    private static DeleteFilePopup DeletePopup(RectTransform layer)
    {
        // The catcher is a sibling of the card, added before it, and not a child. Hiding the card
        // alone therefore leaves the catcher active, so the pop-up keeps a reference to it in
        // _clickCatcher.
        var catcher = ScreenKit.ClickCatcher(layer, "Delete Catcher");
        var card = ScreenKit.Panel("Delete Popup", layer, new Vector2(640, 380)).Pin(0.5f, 0.5f);
        var popup = card.GameObject.AddComponent<DeleteFilePopup>();
        ScreenKit.Label("Question", card.RectTransform, "", ScreenKit.BodyText, new Vector2(560, 110), bold: true).Pin(0.5f, 1f, 0, -36)
            .Localized("Text_SaveSlot_DeleteQuestion", ScreenKit.Say("Veux-tu vraiment effacer cette partie ? Tes étoiles seront perdues.", "Do you really want to erase this game? Its stars will be lost."));
        popup._fileText = ScreenKit.Label("File Name", card.RectTransform, "", ScreenKit.TitleText, new Vector2(560, 64), bold: true).Pin(0.5f, 0.5f, 0, 10);
        var confirm = ScreenKit.Button("Confirm Delete", card.RectTransform, "", new Vector2(260, 92), ButtonArt.Red).Pin(0.5f, 0f, -140, 30);
        confirm.Text?.Localized("Text_SaveSlot_Delete", ScreenKit.Say("Effacer", "Erase"));
        var keep = ScreenKit.Button("Keep", card.RectTransform, "", new Vector2(260, 92), ButtonArt.Blue).Pin(0.5f, 0f, 140, 30);
        keep.Text?.Localized("Text_Cancel", ScreenKit.Say("Annuler", "Cancel"));
        popup._deleteConfirmedButton = confirm;
        popup._closeButton = keep;
        popup._clickCatcher = catcher;
        popup._animatedRectTransform = StandardAnimations.AddPopupAnimations(card.GameObject);
        return popup;
    }

    // ---------------------------------------------------------------- world map

    public const float MapWidth = 1280, MapHeight = 3200;
    /// <summary>
    /// With five worlds this makes 40 levels. WorldMap.ScrollPositionFor has the last index, 39,
    /// written into it, so a change here must be carried over there.
    /// </summary>
    private const int LevelsPerWorld = 8;

    /// <summary>The centre of level <paramref name="index"/>'s marker on the map picture (from its top left), on the winding road.</summary>
    public static Vector2 LevelPoint(int index, int total)
    {
        // Runs from the bottom up: with 40 levels, index 0 is at y = 3030 and index 39 at y = 130,
        // about 74 apart. Math.Max keeps a total of 1 from dividing by zero, and the cast to
        // double keeps the fractions until the final rounding.
        var y = MapHeight - 170 - index * (MapHeight - 300) / (double)Math.Max(1, total - 1);
        // The sine swings the road up to 330 either side of the middle, so x stays between 310 and
        // 970. Index 0 gives 640 and index 1 gives 832.
        var x = MapWidth / 2 + 330 * Math.Sin(index * 0.62);
        return new Vector2((float)Math.Round(x), (float)Math.Round(y));
    }

    /// <summary>
    /// Builds back to front: sky, scrolling map, home button, then the pop-up layer. The
    /// controller, the WorldMap component and the scroll view refer to one another through the
    /// fields set here, so a field left out stays null and its feature is skipped by the null
    /// checks in those classes.
    /// </summary>
    private static void BuildWorldMap(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("World Map");
        var root = canvas.RectTransform;
        UiBuild.Stretch("Sky", root).GameObject.AddComponent<Image>().Color = new Color(0x8F, 0xD3, 0xF4);
        var controller = canvas.GameObject.AddComponent<WorldMapSceneController>();
        controller._worldMapThemeAudio = RaceArt.Clip("audio/music/world_map.ogg");
        var map = canvas.GameObject.AddComponent<WorldMap>();
        controller._worldMap = map;

        var view = UiBuild.Stretch("Map View", root);
        view.GameObject.AddComponent<RectMask>();
        view.GameObject.AddComponent<NonDrawingGraphic>();
        var content = UiBuild.Rect("Map", view, new Vector2(MapWidth, MapHeight));
        // Anchors and pivot are both at the top centre, so a zero position lines the map's top
        // edge up with the top of the view. The scroll view then moves the map from there, and
        // SetCameraScrollPosition picks the real starting place.
        content.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var picture = RaceUi.Picture("Picture", content, "ui/map/world_map.png", new Vector2(MapWidth, MapHeight));
        picture.RectTransform.StretchToParent();
        picture.RaycastTarget = true; // drags on the map scroll it
        var scroll = view.GameObject.AddComponent<QLScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        // The map scrolls up and down only, and clamping stops it at its edges so that the sky
        // behind isn't pulled into view above or below.
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 60f;
        map._scrollRect = scroll;

        const int total = 5 * LevelsPerWorld;
        // Selectors are added in level order, because WorldMap.Initialize pairs them with the
        // slot's levels by index and MoveSelection takes a higher index to mean further up the
        // road.
        for (var i = 0; i < total; i++) map._levelSelectors.Add(LevelButton(content, i, total));
        // The array in WorldMap has exactly five places, so this count can't grow without
        // enlarging it.
        for (var w = 0; w < 5; w++) map._worldStarCounters[w] = StarCounter(content, w);

        controller._homeButton = ScreenKit.IconButton("Home", root, "home").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
        // The pop-ups share one layer placed after the map and the home button. Within it the
        // dialogue comes last, after the mastered pop-up, as the two can be open together.
        var popups = UiBuild.Stretch("Popups", root);
        map._worldLevelPopupController = LevelPopup(popups);
        controller._masteredOperationsPopup = MasteredPopup(popups);
        controller._dialoguePlayer = DialogueBubble(popups);
        // Leaves the map with no starting selection. The first arrow key then makes
        // WorldMap.MoveSelection jump to the furthest playable level.
        EventSystem.Current!.FirstSelected = null;
    }

    /// <summary>
    /// Builds one marker in its locked look and returns the selector with its parts attached. The
    /// state isn't known yet: LevelSelector.Initialize later sets the number, picture, stars, trail
    /// and whether the button can be pressed.
    /// </summary>
    private static LevelSelector LevelButton(RectTransform map, int index, int total)
    {
        var point = LevelPoint(index, total);
        // The last level of each world is its champion: with eight levels per world, indices 7,
        // 15, 23, 31 and 39.
        var champion = index % LevelsPerWorld == LevelsPerWorld - 1;
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        var root = UiBuild.Rect("Level " + number, map, new Vector2(120, 150));
        root.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        // LevelPoint measures y downwards from the top of the picture, while anchored positions
        // grow upwards from the top left anchor, hence the minus sign. The extra 18 shifts the
        // marker down: index 0 at (640, 3030) becomes (640, -3048).
        root.AnchoredPosition = new Vector2(point.X, -point.Y - 18);
        var selector = root.GameObject.AddComponent<LevelSelector>();

        var trails = UiBuild.Rect("Trails", root, new Vector2(120, 30)).Pin(0.5f, 0f, 0, -6).GameObject;
        for (var d = -1; d <= 1; d++) RaceUi.Picture("Dot", trails.Transform, "ui/map/trail_dot.png", new Vector2(16, 16)).Pin(0.5f, 0.5f, d * 26, 0);
        selector._trailsContainer = trails;

        var face = champion ? "champion" : "unlocked";
        var image = RaceUi.Picture("Button", root, "ui/map/level_locked.png", new Vector2(96, 100)).Pin(0.5f, 1f, 0, 0);
        image.RaycastTarget = true;
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<QLButton>();
        button.TargetGraphic = image;
        selector._button = button;
        // The order is a contract with LevelSelector.SetButtonLevelImage, which picks entry 0 for
        // locked, 1 for unlocked and 2 for completed. A champion uses the same pictures for
        // entries 1 and 2, so only its checkmark tells them apart.
        selector._levelPanelSprites = new List<LevelPanelSprites>
        {
            new() { SpriteDisplay = RaceArt.Sprite("ui/map/level_locked.png"), SpritePressed = RaceArt.Sprite("ui/map/level_locked_pressed.png") },
            new() { SpriteDisplay = RaceArt.Sprite($"ui/map/level_{face}.png"), SpritePressed = RaceArt.Sprite($"ui/map/level_{face}_pressed.png") },
            new() { SpriteDisplay = RaceArt.Sprite(champion ? "ui/map/level_champion.png" : "ui/map/level_completed.png"),
                    SpritePressed = RaceArt.Sprite(champion ? "ui/map/level_champion_pressed.png" : "ui/map/level_completed_pressed.png") },
        };
        selector._levelNumberText = ScreenKit.Label("Number", image.RectTransform, number, 36, new Vector2(90, 60), ScreenKit.Ink, bold: true).Pin(0.5f, 0.5f, 0, 6);
        // An empty holder. LevelSelector.Initialize switches it off, which doesn't hide the number
        // because that label hangs on the button picture instead.
        selector._levelNumberContainer = UiBuild.Rect("Number Badge", root, new Vector2(40, 40)).GameObject;
        // The completed picture carries its own tick; a champion's gets one pinned on.
        selector._checkmark = champion
            ? RaceUi.Picture("Checkmark", image.RectTransform, "ui/icons/check.png", new Vector2(40, 40)).Pin(1f, 1f, 6, 6).GameObject
            : UiBuild.Rect("Checkmark", image.RectTransform, Vector2.Zero).GameObject;

        var stars = UiBuild.Rect("Stars", root, new Vector2(108, 36)).Pin(0.5f, 0f, 0, 16);
        // Three stars at x = -36, 0 and 36, the middle one raised by 4. They are added from left
        // to right because StarRow.Show fills them by index.
        for (var s = 0; s < 3; s++)
            selector._stars.Add(RaceUi.Picture("Star " + (s + 1), stars, "ui/map/star_small_empty.png", new Vector2(34, 34)).Pin(0.5f, 0.5f, (s - 1) * 36, s == 1 ? 4 : 0));
        selector._starContainer = stars.GameObject;
        selector._starSprite = RaceArt.Sprite("ui/map/star_small_earned.png");
        selector._noStarSprite = RaceArt.Sprite("ui/map/star_small_empty.png");
        return selector;
    }

    /// <summary>
    /// Builds the plate for one world, counted from 0 at the bottom of the map. The map is cut into
    /// five equal bands of 640, and the plate goes near the top of its band.
    /// </summary>
    private static StoryModeWorldStarCounter StarCounter(RectTransform map, int world)
    {
        var band = MapHeight / 5f;
        // World 0 has its band's top at 2560 and world 4 at 0, which puts the plates at y = -2660
        // and y = -100.
        var top = MapHeight - band * (world + 1);
        var plate = ScreenKit.Panel("World " + (world + 1) + " Stars", map, new Vector2(250, 120), "panel_white");
        plate.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        plate.RectTransform.AnchoredPosition = new Vector2(150, -top - 100);
        // Lets a drag that begins on the plate reach the map picture beneath it and scroll the
        // map.
        plate.RaycastTarget = false;
        var counter = plate.GameObject.AddComponent<StoryModeWorldStarCounter>();
        // The word and the world's number are separate labels, because the counter later replaces
        // the whole text of this one with the localized word.
        var label = ScreenKit.Label("World", plate.RectTransform, ScreenKit.Say("Monde", "World"), ScreenKit.BodyText, new Vector2(150, 40), bold: true).Pin(0.5f, 1f, -20, -14);
        ScreenKit.Label("Number", plate.RectTransform, (world + 1).ToString(CultureInfo.InvariantCulture), ScreenKit.BodyText, new Vector2(40, 40), bold: true).Pin(1f, 1f, -22, -14);
        counter._worldText = label;
        RaceUi.Picture("Star", plate.RectTransform, "ui/rewards/star_earned.png", new Vector2(44, 44)).Pin(0f, 0f, 28, 14);
        // The "0/0" stays until the counter is initialized, and remains if the slot's statistics
        // have no entry for this world.
        counter._nbStarsText = ScreenKit.Label("Count", plate.RectTransform, "0/0", ScreenKit.BodyText, new Vector2(150, 44), bold: true).Pin(0.5f, 0f, 26, 14);
        return counter;
    }

    /// <summary>
    /// Builds the one level pop-up that the 40 markers share. Its level and mode texts start empty,
    /// as WorldMap.DisplayActivityInfoPopup passes the chosen level to the controller before
    /// showing it.
    /// </summary>
    private static WorldLevelPopupController LevelPopup(RectTransform layer)
    {
        var catcher = ScreenKit.ClickCatcher(layer, "Level Catcher");
        var card = ScreenKit.Panel("Level Popup", layer, new Vector2(680, 480)).Pin(0.5f, 0.5f);
        var popup = card.GameObject.AddComponent<WorldLevelPopupController>();
        popup._levelText = ScreenKit.Label("Level", card.RectTransform, "", ScreenKit.TitleText, new Vector2(560, 64), bold: true).Pin(0.5f, 1f, 0, -24);
        popup._gameModeIcon = RaceUi.Picture("Mode Icon", card.RectTransform, "ui/icons/mode_competition.png", new Vector2(120, 120)).Pin(0f, 1f, 40, -100);
        popup._gameModeTitleText = ScreenKit.Label("Mode Title", card.RectTransform, "", ScreenKit.ButtonText, new Vector2(440, 50), bold: true).Pin(0f, 1f, 180, -100);
        popup._gameModeTitleText.Alignment = TextAnchor.MiddleLeft;
        popup._gameModeDescriptionText = ScreenKit.Label("Mode Description", card.RectTransform, "", ScreenKit.SmallText, new Vector2(440, 110)).Pin(0f, 1f, 180, -150);
        popup._gameModeDescriptionText.Alignment = TextAnchor.UpperLeft;
        var stars = UiBuild.Rect("Stars", card.RectTransform, new Vector2(300, 80)).Pin(0.5f, 0f, 0, 130);
        for (var s = 0; s < 3; s++)
            popup._stars.Add(RaceUi.Picture("Star " + (s + 1), stars, "ui/rewards/star_empty.png", new Vector2(72, 72)).Pin(0.5f, 0.5f, (s - 1) * 86, s == 1 ? 8 : 0));
        popup._starSprite = RaceArt.Sprite("ui/rewards/star_earned.png");
        popup._noStarSprite = RaceArt.Sprite("ui/rewards/star_empty.png");
        var play = ScreenKit.Button("Play Level", card.RectTransform, "", new Vector2(300, 96), ButtonArt.Green).Pin(0.5f, 0f, 0, 26);
        play.Text?.Localized("Text_Play", ScreenKit.Say("Jouer", "Play"));
        popup._playButton = play;
        popup._closeButton = ScreenKit.IconButton("Close Level", card.RectTransform, "close", new Vector2(72, 72)).Pin(1f, 1f, -14, -14);
        popup._clickCatcher = catcher;
        popup._animatedRectTransform = StandardAnimations.AddPopupAnimations(card.GameObject);
        return popup;
    }

    /// <summary>
    /// Builds the pop-up offering a further operation type. It is opened only when
    /// WorldMapSceneController finds it due on entering the scene, so it must be hidden correctly
    /// even if its Initialize is never called.
    /// </summary>
    private static MasteredOperationsPopup MasteredPopup(RectTransform layer)
    {
        var catcher = ScreenKit.ClickCatcher(layer, "Mastered Catcher");
        var card = ScreenKit.Panel("Mastered Popup", layer, new Vector2(720, 500)).Pin(0.5f, 0.5f);
        var popup = card.GameObject.AddComponent<MasteredOperationsPopup>();
        ScreenKit.Label("Title", card.RectTransform, "", ScreenKit.TitleText, new Vector2(640, 64), bold: true).Pin(0.5f, 1f, 0, -24)
            .Localized("Text_Mastered_Title", ScreenKit.Say("Opération maîtrisée !", "Operation mastered!"));
        ScreenKit.Label("Body", card.RectTransform, "", ScreenKit.BodyText, new Vector2(640, 90)).Pin(0.5f, 1f, 0, -92)
            .Localized("Text_Mastered_Description", ScreenKit.Say("Bravo ! Tu peux ajouter un nouveau type d'opération à ta partie.", "Well done! You can add a new kind of operation to your game."));
        // Filled in the order of Operations, then shared out by position to the addition,
        // subtraction, multiplication and division fields. Reordering Operations would put chips
        // in the wrong fields, and a fifth entry would overrun the four places.
        var chips = new OperationTypeToggleComponent[4];
        for (var i = 0; i < Operations.Length; i++)
        {
            var op = Operations[i];
            chips[i] = GlyphChip("Mastered " + op.Type, card.RectTransform, op.Type, op.Glyph, new Vector2(140, 84)).Pin(0.5f, 0.5f, (i - 1.5f) * 156, -20);
        }
        (popup._additionToggleCmp, popup._substractionToggleCmp, popup._multiplicationToggleCmp, popup._divisionToggleCmp) = (chips[0], chips[1], chips[2], chips[3]);
        var confirm = ScreenKit.Button("Confirm Mastered", card.RectTransform, "", new Vector2(280, 92), ButtonArt.Green).Pin(0.5f, 0f, -150, 30);
        confirm.Text?.Localized("Text_Confirm", ScreenKit.Say("Valider", "Confirm"));
        var cancel = ScreenKit.Button("Cancel Mastered", card.RectTransform, "", new Vector2(280, 92), ButtonArt.Blue).Pin(0.5f, 0f, 150, 30);
        cancel.Text?.Localized("Text_Mastered_NoThanks", ScreenKit.Say("Non merci", "No thanks"));
        popup._confirmAndCloseButton = confirm;
        popup._cancelButton = cancel;
        popup._clickCatcher = catcher;
        popup._popupAnimation = StandardAnimations.AddPopupAnimations(card.GameObject);
        // When the pop-up isn't due, the controller deactivates only the card and doesn't
        // initialize the pop-up. The catcher, being a sibling, would then stay active over the
        // map.
        catcher.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>The dialogue bubble at the bottom: the speaker on the left, the text, next or close; a tap anywhere moves on.</summary>
    private static DialoguePlayer DialogueBubble(RectTransform layer)
    {
        // Player, catcher, speaker and bubble all live on or under this one object, so switching
        // it on or off shows or hides the whole dialogue. The controller's Update reads its active
        // flag to learn whether a dialogue is open.
        var root = UiBuild.Stretch("Dialogue", layer).GameObject;
        var player = root.AddComponent<DialoguePlayer>();
        player._clickCatcher = ScreenKit.ClickCatcher(root.Transform, "Dialogue Catcher");
        var bubble = ScreenKit.Panel("Bubble", root.Transform, new Vector2(1080, 230), "panel_white").Pin(0.5f, 0f, 60, 24);
        // The bubble and the speaker's picture let taps through to the catcher behind them;
        // otherwise a tap on either would not move the dialogue on.
        bubble.RaycastTarget = false;
        var speaker = UiBuild.Image("Speaker", root.Transform, new Vector2(230, 260), Color.White).Pin(0f, 0f, 20, 20);
        speaker.PreserveAspect = true;
        speaker.RaycastTarget = false;
        player._speakerImage = speaker;
        var text = ScreenKit.Label("Line", bubble.RectTransform, "", ScreenKit.BodyText, new Vector2(700, 170)).Pin(0.5f, 0.5f, 20, 0);
        text.Alignment = TextAnchor.MiddleLeft;
        player._dialogueText = text;
        // Next and close occupy the same spot with the same size, so only one of them should be
        // active at a time.
        var next = ScreenKit.Button("Next Line", bubble.RectTransform, "", new Vector2(200, 84), ButtonArt.Green, 28).Pin(1f, 0f, -24, 24);
        next.Text?.Localized("Text_Next", ScreenKit.Say("Suivant", "Next"));
        var close = ScreenKit.Button("Close Dialogue", bubble.RectTransform, "", new Vector2(200, 84), ButtonArt.Blue, 28).Pin(1f, 0f, -24, 24);
        close.Text?.Localized("Text_Close", ScreenKit.Say("Fermer", "Close"));
        player._nextButton = next;
        player._closeButton = close;
        // Starts hidden; the controller plays a dialogue only after the scene transition, and only
        // if the progression has one to give.
        root.SetActive(false);
        return player;
    }
}

/// <summary>What a story race reports (each answer, the level's result) goes to the current save slot's progression.</summary>
public sealed class StoryRaceResults : IStoryProgressionTarget
{
    /// <summary>
    /// One shared object is enough because it holds no state of its own.
    /// </summary>
    public static readonly StoryRaceResults Instance = new();

    /// <summary>
    /// The three methods look up StoryModeProgression.Instance at the time of the call and keep no
    /// reference, so this object can be created before the progression is.
    /// </summary>
    public void ForwardSucceededOperationToEntry(MathOperation operation) => StoryModeProgression.Instance.ForwardSucceededOperationToEntry(operation);
    public void ForwardFailedOperationToEntry(MathOperation operation) => StoryModeProgression.Instance.ForwardFailedOperationToEntry(operation);
    public void UpdateLevelProgression(ActivityRecordInfo record, int stars) => StoryModeProgression.Instance.UpdateLevelProgression(record, stars);
}
