using System.Text.Json.Serialization;
using MathRace.Engine.Rendering;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>What the menus show of an activity and which scene plays it.</summary>
public sealed class ActivityInformation
{
    [JsonInclude] private string? _titleID;
    [JsonInclude] private Sprite? _icon;
    [JsonInclude] private string? _descriptionID;
    [JsonInclude] private string? _sceneName;
    [JsonInclude] private GameModeType _gameModeType = GameModeType.COMPETITION;

    public string? TitleID { get => _titleID; init => _titleID = value; }
    public Sprite? Icon { get => _icon; init => _icon = value; }
    public string? DescriptionID { get => _descriptionID; init => _descriptionID = value; }
    public string? SceneName { get => _sceneName; init => _sceneName = value; }
    public GameModeType GameModeType { get => _gameModeType; init => _gameModeType = value; }
}

/// <summary>One page of a mode's tutorial: a picture and the readable id of its text.</summary>
public readonly record struct TutorialPage(Sprite? Background, string? DescriptionID);

/// <summary>The pages of a mode's tutorial.</summary>
public sealed class TutorialSceneConfig
{
    [JsonInclude] private List<TutorialPage> _tutorialPages = new();

    public IReadOnlyList<TutorialPage> TutorialPages => _tutorialPages;

    public TutorialSceneConfig() { }
    public TutorialSceneConfig(IEnumerable<TutorialPage> pages) => _tutorialPages = pages.ToList();
}
