using System.Globalization;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>Shows one operation with "?" in the slot the player must fill, and what the player types there.</summary>
public class MathOperationWindow : Behaviour
{
    public const string MISSING_TEXT = "?";

    public Text? _leftOperandText;
    public Text? _operationTypeText;
    public Text? _rightOperandText;
    public Text? _resultText;
    public Color baseColor = Color.FromFloats(0.02745098f, 0.02745098f, 0.21568628f, 1f);
    public Color missingEntryColor = Color.FromFloats(0.1882353f, 0.28627452f, 0.6392157f, 1f);
    public MissingEntry _currentOperationMissingEntry;

    public MissingEntry CurrentMissingEntry => _currentOperationMissingEntry;

    public void SetupNewOperation(MathOperation operation)
    {
        _currentOperationMissingEntry = operation.MissingValue?.Iv ?? MissingEntry.None;
        Write(_leftOperandText, Number(operation.LeftOperand?.Iv), baseColor);
        Write(_operationTypeText, operation.GetOperatorToString(), baseColor);
        Write(_rightOperandText, Number(operation.RightOperand?.Iv), baseColor);
        Write(_resultText, Number(operation.Result?.Iv), baseColor);
        if (SlotOf(_currentOperationMissingEntry) is { } slot) Write(slot, MISSING_TEXT, missingEntryColor);
    }

    /// <summary>Writes <paramref name="text"/> into the missing slot: the missing-entry colour for "?", the base colour otherwise.</summary>
    public void PrintAnswer(string text) => PrintAnswer(text, text == MISSING_TEXT ? missingEntryColor : baseColor);

    /// <summary>Writes the right answer in the base colour (after a wrong answer).</summary>
    public void PrintRightAnswer(int answer) => PrintAnswer(Number(answer), baseColor);

    public void Clear(MissingEntry missingEntry)
    {
        _currentOperationMissingEntry = missingEntry;
        PrintAnswer(MISSING_TEXT);
    }

    /// <summary>The text element of a missing entry, or none when it is not one of the three slots.</summary>
    public Text? SlotOf(MissingEntry missingEntry) => missingEntry switch
    {
        MissingEntry.MissingLeftOperand => _leftOperandText,
        MissingEntry.MissingRightOperand => _rightOperandText,
        MissingEntry.MissingResult => _resultText,
        _ => null,
    };

    private void PrintAnswer(string text, Color color)
    {
        if (SlotOf(_currentOperationMissingEntry) is not { } slot)
        {
            Log.Error("CurrentOperationMissingOperand has an invalid value.");
            return;
        }
        Write(slot, text, color);
    }

    private static void Write(Text? text, string value, Color color)
    {
        if (text is null) return;
        text.Value = value;
        text.Color = color;
    }

    private static string Number(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
}
