using MathRace.Progress;

namespace MathRace.Race;

/// <summary>The race widget that places the rabbits' icons along the track and shows the rank or the time.</summary>
public interface IActivityTrackView
{
    void Initialize(IReadOnlyList<RaceCharacterBase> characters);
    void UpdateView(ActivityRecordInfo record);
    void Restart();
}

/// <summary>The sprint's track view: the player's icon, the time and a star per time objective.</summary>
public interface ISprintTrackView : IActivityTrackView
{
    void SetupTimeObjectives(IReadOnlyList<float> timeObjectives);
    void RemoveStarAtIndex(int index);
}

/// <summary>The marathon's energy meter with its good-answer stars.</summary>
public interface IEnergyMeterView
{
    void Initialize(IReadOnlyList<int> goodAnswerObjectives);
    void UpdateFillAmountValue(float energy);
    void SetGoodAnswerCount(int goodAnswerCount);
    void Restart();
}

/// <summary>The tug of war's clock and its N + 1 stars.</summary>
public interface ITugOfWarTimeView
{
    void Initialize(IReadOnlyList<float> timeObjectives);
    void SetTimerText(float seconds);
    void RemoveStarAtIndex(int index);
    void Restart();
}
