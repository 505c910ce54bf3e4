using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Engine.World;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Screens;

/// <summary>
/// A developer's sandbox scene (no scene of the game loads it): its button builds an operation provider over every
/// downloaded operation and asks it for additions and multiplications of tables 1 to 5 in every question format.
/// </summary>
public sealed class DataImportSceneController : QLSceneController
{
    public Button? _importJsonButton;
    private MathOperationProvider? _provider;

    /// <summary>The operations the last press found, by difficulty (for a developer's debugger).</summary>
    public Dictionary<OperationDifficulty, List<MathOperation>>? LastResult { get; private set; }

    public override void Register() => _importJsonButton?.OnClick.AddListener(ImportJson);

    public override void Unregister() => _importJsonButton?.OnClick.RemoveListener(ImportJson);

    public void ImportJson()
    {
        _provider = new MathOperationProvider(MathOperation.Instances);
        var filter = new MathOperationFilter();
        filter.AddOperationType((OperationType)5);
        filter.AddMissingEntry((MissingEntry)7);
        for (var table = 1; table <= 5; table++) filter.AddNumberTable(table);
        LastResult = _provider.GetMathOperationsFromFilter(filter);
    }
}

/// <summary>Scrolls a background sideways: on each fixed step the texture offset becomes frac(speed × game time).</summary>
public sealed class LoopingBG : Behaviour
{
    public float _speedBackground;
    public ScrollingTextureRenderer? _backgroundRenderer;

    protected override void FixedUpdate()
    {
        if (_backgroundRenderer is null) return;
        var x = _speedBackground * Time.GameTime;
        _backgroundRenderer.Offset = x - MathF.Floor(x);
    }
}
