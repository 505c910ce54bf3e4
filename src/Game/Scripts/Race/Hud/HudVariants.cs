using System.Globalization;
using MathRace.Engine.UI;

namespace MathRace.Race;

/// <summary>The marathon's HUD: the answer HUD plus the energy meter.</summary>
public class GameHudWithEnergy : GameHud
{
    public EnergyMeterView? _energyMeterView;

    public override void ActivateHudElements(bool activate)
    {
        base.ActivateHudElements(activate);
        _energyMeterView?.GameObject.SetActive(activate);
    }
}

/// <summary>The study set's HUD: the answer HUD plus the operations left and the right and wrong counts.</summary>
public class StudyGameHud : GameHud, IStudyGameHud
{
    public Text? _operationRemainingText;
    public Text? _goodAnswerCountText;
    public Text? _failedAnswerCountText;
    protected int _totalRemainingOperations;

    public void SetupStudyGameHud(int operationCount)
    {
        _totalRemainingOperations = operationCount;
        SetRemainingOperationsCountText(operationCount, 0, 0);
    }

    public void SetRemainingOperationsCountText(int remaining, int goodAnswers, int wrongAnswers)
    {
        Write(_operationRemainingText, remaining);
        Write(_goodAnswerCountText, goodAnswers);
        Write(_failedAnswerCountText, wrongAnswers);
    }

    public void Restart() => SetRemainingOperationsCountText(_totalRemainingOperations, 0, 0);

    private static void Write(Text? text, int value)
    {
        if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
