using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// While the sign-in screen waits for the player, gets ready what the main menu's first entry would otherwise load
/// on the way in: its pictures decoded on worker threads, its data assets read ahead, the content's operations
/// parsed, one step a frame once the start-up content is down. Nothing that depends on who signs in is touched: the
/// player's records still load when the menu is entered, and a data asset read ahead for a language the player's
/// profile then changes is simply not used.
/// </summary>
public sealed class MainMenuPreload : Behaviour
{
    private int _step;

    /// <summary>True once every step has run.</summary>
    public bool Done => _step > 1;

    protected override void Update()
    {
        if (Done || !Global.CDN_INITIALIZED || Global.UI.IsLoading()) return;
        switch (_step++)
        {
            case 0:
                RaceArt.Prefetch(MainMenuScreen.Pictures());
                PrefetchDataAssets();
                break;
            case 1:
                MathOperationManager.Initialize();
                break;
        }
    }

    private static void PrefetchDataAssets()
    {
        var registry = AssetRegistry.Current;
        DataJson.Install(registry);
        if (!(StoryModeProgression.HasInstance && StoryModeProgression.Instance.IsInit))
            registry.Prefetch<WorldLevels>(WorldLevels.ADDRESS);
        if (!(CharacterCustomizationManager.HasInstance && CharacterCustomizationManager.Instance.IsInit))
            registry.Prefetch<CharacterCustomizationCollection>(CharacterCustomizationCollection.ADDRESS);
        if (!(LevelDataManager.HasInstance && LevelDataManager.Instance.IsInit))
        {
            registry.Prefetch<LoadableLevelData>(LevelDataManager.LOADABLE_LEVEL_DATA_FILE_PATH);
            registry.Prefetch<RaceLengthConfig>(LevelDataManager.RACE_LENGTH_FILE_PATH);
        }
        if (!(AccessibilityManager.HasInstance && AccessibilityManager.Instance.IsInitialized))
            registry.Prefetch<VoiceOverSoundLibrary>(Global.config?.appLanguage == SystemLanguage.English
                ? AccessibilityManager._voiceOverSoundLibraryEnglishFilePath
                : AccessibilityManager._voiceOverSoundLibraryFrenchFilePath);
    }
}
