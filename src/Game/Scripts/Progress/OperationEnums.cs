namespace MathRace.Progress;

/// <summary>The four operations. A record holds one; a filter holds a combination. Names are stored and sent.</summary>
[Flags]
public enum OperationType
{
    None = 0,
    Addition = 1,
    Substraction = 2,
    Multiplication = 4,
    Division = 8,
    All = 0x7FFFFFFF,
}

/// <summary>Which term of an operation the player must find. A record holds one; a filter holds a combination.</summary>
[Flags]
public enum MissingEntry
{
    None = 0,
    MissingLeftOperand = 1,
    MissingRightOperand = 2,
    MissingResult = 4,
    All = 0x7FFFFFFF,
}

/// <summary>Nine levels of increasing difficulty; <see cref="Count"/> is the number of levels.</summary>
public enum OperationDifficulty
{
    Easy1 = 0,
    Easy2 = 1,
    Easy3 = 2,
    Medium1 = 3,
    Medium2 = 4,
    Medium3 = 5,
    Hard1 = 6,
    Hard2 = 7,
    Hard3 = 8,
    Count = 9,
}

/// <summary>The nine levels folded into three bands.</summary>
public enum SimplifiedOperationDifficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

/// <summary>One activity in progress or finished.</summary>
public struct ActivityRecordInfo
{
    /// <summary>Seconds of game time the activity took.</summary>
    public float Time;
    /// <summary>The player's rank, 1 = first.</summary>
    public int Rank;
    public int GoodAnswerCount;
    public int WrongAnswerCount;

    public void ResetActivityRecordInfo()
    {
        Time = 0f;
        Rank = 1;
        GoodAnswerCount = 0;
        WrongAnswerCount = 0;
    }
}
