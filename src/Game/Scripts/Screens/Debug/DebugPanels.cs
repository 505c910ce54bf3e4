using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Screens;

/// <summary>One row of the debug configuration list: a title and a button whose caption shows the row's value.</summary>
public abstract class DebugPanelController : Behaviour
{
    public Text? _name;
    public Button? _button;
    public Text? _buttonCaption;
    private bool _listening;

    protected override void Awake()
    {
        if (_button is null || _listening) return;
        _button.OnClick.AddListener(ButtonClick);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) _button?.OnClick.RemoveListener(ButtonClick);
        _listening = false;
    }

    /// <summary>The title on the panel.</summary>
    public string Title => _name?.Value ?? string.Empty;

    /// <summary>The caption of the panel's button.</summary>
    public string Caption => _buttonCaption?.Value ?? string.Empty;

    public abstract void ButtonClick();

    protected void Show(string title, string caption)
    {
        if (_name is not null) _name.Value = title;
        if (_buttonCaption is not null) _buttonCaption.Value = caption;
    }

    /// <summary>The value after <paramref name="value"/> in declaration order, the first after the last.</summary>
    protected static T Next<T>(T value) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var i = Array.IndexOf(values, value);
        return values[(i + 1) % values.Length];
    }
}

/// <summary>The network environment (prod, stg, dev). Entering it picks stg, and Staging for multiplayer.</summary>
public sealed class EnvironmentSelectionPanelController : DebugPanelController
{
    public const string Title_ = "Network Environment";

    public void Initialize()
    {
        Global.NetworkEnvironment = BVNetworkEnvironment.stg;
        GameConfigurationManager.MultiplayerEnvironment = GameConfigurationManager.MultiplayerEnvironmentName.Staging;
        Show(Title_, Global.NetworkEnvironment.ToString());
    }

    public override void ButtonClick()
    {
        Global.NetworkEnvironment = Next(Global.NetworkEnvironment);
        Show(Title_, Global.NetworkEnvironment.ToString());
    }
}

/// <summary>The multiplayer environment: Dev, Staging, Prod, MockServer, Undefined, round again.</summary>
public sealed class MultiplayerEnvironmentSelectionPanelController : DebugPanelController
{
    public const string Title_ = "Multiplayer Environment";

    public void Initialize() => Show(Title_, GameConfigurationManager.MultiplayerEnvironment.ToString());

    public override void ButtonClick()
    {
        GameConfigurationManager.MultiplayerEnvironment = Next(GameConfigurationManager.MultiplayerEnvironment);
        Show(Title_, GameConfigurationManager.MultiplayerEnvironment.ToString());
    }
}

/// <summary>One local feature switch: its name and "ON" or "OFF"; a press flips it.</summary>
public sealed class FeatureConfigurationPanelController : DebugPanelController
{
    public FeatureConfiguration? _featureConfig;

    public FeatureConfiguration? Feature => _featureConfig;

    public void Initialize(FeatureConfiguration featureConfig)
    {
        _featureConfig = featureConfig;
        Show(featureConfig.FeatureName, OnOff(featureConfig.IsLocallyEnabled));
    }

    public override void ButtonClick()
    {
        if (_featureConfig is null) return;
        _featureConfig.IsLocallyEnabled = !_featureConfig.IsLocallyEnabled;
        Show(_featureConfig.FeatureName, OnOff(_featureConfig.IsLocallyEnabled));
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";
}

/// <summary>"Log Configuration": its button opens the pop-up of channel levels over the panel's canvas.</summary>
public sealed class DebugLogConfigurationPanelController : DebugPanelController
{
    public const string Title_ = "Log Configuration";
    public Template? _logPopupTemplate;

    public void Initialize() => Show(Title_, "Open");

    public override void ButtonClick()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent; // the screen's canvas
        var popup = _logPopupTemplate?.Instantiate<DebugLogConfigurationPopUpController>(root);
        if (popup is null)
        {
            Engine.Log.Error("DebugLogConfigurationPanelController: the log pop-up template is misconfigured (no DebugLogConfigurationPopUpController)");
            return;
        }
        popup.Initialize();
    }
}
