using MathRace.Engine;

namespace MathRace.Progress;

/// <summary>The arithmetic check a record must pass before it can be played.</summary>
public sealed class MathOperationDataValidator
{
    /// <summary>
    /// True when the numbers add up in 32-bit arithmetic (a division needs a non-zero divisor and no remainder);
    /// otherwise logs the calculation error and gives false. An operator outside the four single types throws.
    /// </summary>
    public bool ValidateMathOperationData(MathOperation operation)
    {
        int left = operation.LeftOperand!, right = operation.RightOperand!, result = operation.Result!;
        var valid = operation.Operator!.Iv switch
        {
            OperationType.Addition => unchecked(left + right) == result,
            OperationType.Substraction => unchecked(left - right) == result,
            OperationType.Multiplication => unchecked(left * right) == result,
            OperationType.Division => right != 0 && !(left == int.MinValue && right == -1) && left % right == 0 && left / right == result,
            _ => throw new NotSupportedException(operation + "has an undefined OperationType."),
        };
        if (!valid) Log.Error(operation + "has a calculation error. Please correct the data in the CMS.");
        return valid;
    }
}
