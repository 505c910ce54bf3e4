using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Screens;

/// <summary>
/// The debug configuration scene: a list of panels (network and multiplayer environments, one per local feature
/// switch, the log levels) and Apply, which continues the boot once and opens the sign-in scene.
/// </summary>
public sealed class DebugConfigSceneController : QLSceneController
{
    public Template? _featurePanelTemplate;
    public Template? _logConfigurationPanelTemplate;
    public Template? _networkEnvironmentPanelTemplate;
    public Template? _multiplayerEnvironmentPanelTemplate;
    public Transform? _scrollerContentReference;
    public Button? _applyButton;
    public Template? _cheatManagerTemplate;
    private bool _sceneTransitionInProgress;
    private bool _isReady;

    /// <summary>The panels are made and the scene takes input.</summary>
    public bool IsReady => _isReady;

    /// <summary>Apply was pressed once; later presses are ignored.</summary>
    public bool SceneTransitionInProgress => _sceneTransitionInProgress;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "DebugConfigScene - InitScene()");
        Make<EnvironmentSelectionPanelController>(_networkEnvironmentPanelTemplate)?.Initialize();
        Make<MultiplayerEnvironmentSelectionPanelController>(_multiplayerEnvironmentPanelTemplate)?.Initialize();
        if (GameConfigurationManager.Instance?.LocalFeaturesStates is { } features)
            foreach (var feature in features.Values)
                Make<FeatureConfigurationPanelController>(_featurePanelTemplate)?.Initialize(feature);
        Make<DebugLogConfigurationPanelController>(_logConfigurationPanelTemplate)?.Initialize();
        ProfilerController.Attach();
        SelectFirstSelectable();
        yield return null;
        _isReady = true;
    }

    private T? Make<T>(Template? template) where T : DebugPanelController
    {
        var panel = template?.Instantiate<T>(_scrollerContentReference ?? Transform);
        if (panel is null)
            Engine.Log.Error($"DebugConfigSceneController: the panel template is misconfigured (no {typeof(T).Name})");
        return panel;
    }

    private void SelectFirstSelectable()
    {
        var root = _scrollerContentReference ?? Transform;
        var first = root.GameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsInteractable());
        if (first is not null && EventSystem.Current is { } events) events.SetSelectedGameObject(first.GameObject);
    }

    public override void Register() => _applyButton?.OnClick.AddListener(ApplyAndGoToMainScene);

    public override void Unregister() => _applyButton?.OnClick.RemoveListener(ApplyAndGoToMainScene);

    /// <summary>Demo mode takes the quit button and the experimental features away; then the boot goes on, once.</summary>
    public void ApplyAndGoToMainScene()
    {
        if (GameConfigurationManager.Instance?.LocalFeaturesStates is { } local
            && local.TryGetValue(nameof(GameConfigurationManager.ConfigName.DemoMode), out var demo) && demo.IsLocallyEnabled)
        {
            GameConfigurationManager.SetConfig(GameConfigurationManager.ConfigName.QuitButton, false);
            GameConfigurationManager.SetConfig(GameConfigurationManager.ConfigName.Experimental, false);
        }
        if (_sceneTransitionInProgress) return;
        _sceneTransitionInProgress = true;
        UpdateManagersAndChangeScene();
    }

    /// <summary>
    /// Booted: straight to the sign-in scene. Otherwise once the systems are ready; a boot held after creation is
    /// resumed here (a load already under way is not started twice).
    /// </summary>
    public void UpdateManagersAndChangeScene()
    {
        if (Boot.IsBooted)
        {
            GoToFirstSceneAfterBoot();
            return;
        }
        QLFrameworkEventManager.Instance.OnSystemsReady += GoToFirstSceneAfterBoot;
        if (Boot.State == Boot.BootState.CreatedSystems) GameBoot.StartLoadingSystems();
    }

    /// <summary>Leaves the event and opens the sign-in scene without a loading screen.</summary>
    public void GoToFirstSceneAfterBoot()
    {
        QLFrameworkEventManager.Instance.OnSystemsReady -= GoToFirstSceneAfterBoot;
        SceneNames.Load(SceneNames.CreateUser, showLoadingScreen: false);
    }

    public override void SceneCleanupHandler()
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "DebugConfigScene - OnUnloadScene()");
        _isReady = false;
    }

    protected override void OnDestroy() => QLFrameworkEventManager.Instance.OnSystemsReady -= GoToFirstSceneAfterBoot;
}
