/*
 * Gathers compile-time values that other code shares by name: scene names, volume keys, a
 * localization table name and limits. There is no state and no call order. As these are `const`,
 * an assembly that uses them holds its own copy of the value and must be rebuilt after a change.
 */
namespace MathRace.Progress;

/// <summary>
/// The game's shared constants: scene names, the volume keys of the options pop-up and a few limits. (The master
/// volume pair of <see cref="SettingsManager"/> has keys of its own with the same constant names.)
/// </summary>
public static class GameConstants
{
    /// <summary>
    /// Holds the same text as `SCENE_CREATE_USER` but is a separate literal, so changing one leaves
    /// the other as it was.
    /// </summary>
    public const string SCENE_FIRST_AFTER_BOOT = "CreateUserScene";
    public const string SCENE_INTRO = "IntroScene";
    public const string SCENE_CREATE_USER = "CreateUserScene";
    public const string SCENE_MAIN_MENU = "MainMenuScene";
    /// <summary>
    /// The value has no "Scene" ending, unlike the other scene names, so a name can't be built by
    /// adding a suffix.
    /// </summary>
    public const string SCENE_SETTINGS_MENU = "SettingsMenu";
    public const string SCENE_ADVENTURE = "AdventureScene";
    public const string SCENE_QUICKPLAY = "QuickPlayScene";
    public const string SCENE_ONLINE_LOBBY = "OnlineLobbyScene";
    public const string SCENE_ONLINE_COMPETITION_GAMEMODE = "OnlineCompetitionGameScene";
    public const string SCENE_GAME = "GameScene";
    public const string SCENE_STORE = "StoreScene";
    public const string SCENE_CAPSULES = "MysteryCapsulesScene";
    public const string SCENE_COMPETITION_GAMEMODE = "CompetitionGameScene";
    public const string SCENE_CHAMPIONSHIP_GAMEMODE = "ChampionshipGameScene";
    public const string SCENE_SPRINT_GAMEMODE = "SprintGameScene";
    public const string SCENE_TUGOFWAR_GAMEMODE = "TugOfWarGameScene";
    public const string SCENE_MARATHON_GAMEMODE = "MarathonGameScene";
    public const string SCENE_WORLDMAP = "WorldMapScene";
    public const string SCENE_SAVE_GAME_SELECTION = "SaveGameSelectionScene";
    public const string SCENE_STUDY_GAMEMODE = "StudyGameScene";

    public const string MUSIC_VOLUME_SAVE_NAME = "musicVol";
    public const string SFX_VOLUME_SAVE_NAME = "sfxVol";
    public const string TTS_VOLUME_SAVE_NAME = "ttsVol";

    public const string LOCALIZATION_TABLE_NAME = "LocalizationStrings";

    /// <summary>
    /// `FBProgressionEntry.WORLD_COUNT` repeats this 5 and sizes the saved array of worlds, so
    /// change the two together.
    /// </summary>
    public const int MAX_WORLD_COUNT = 5;
    public const int MAX_STAR_PER_LEVEL = 3;
    public const int NUMBER_STUDY_OPERATIONS = 25;
}
