using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.QLFramework;

namespace MathRace.Screens;

/// <summary>The build's version followed by the network environment's letter (p, s or d), for any scene.</summary>
public sealed class ProjectVersion : Behaviour
{
    public Text? _versionText;
    private BVNetworkEnvironment _shown;

    protected override void Awake() => Show();

    /// <summary>Follows a change of environment made while the label is up (the debug panels).</summary>
    protected override void LateUpdate()
    {
        if (Global.NetworkEnvironment != _shown) Show();
    }

    private void Show()
    {
        _shown = Global.NetworkEnvironment;
        if (_versionText is not null)
            _versionText.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}", VersionHelper.Version, _shown.ToString()[0]);
    }
}
