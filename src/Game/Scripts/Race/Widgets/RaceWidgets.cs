/*
 * Draws the race's on-screen indicators: track icons, rank or time text, objective stars, an
 * energy bar and a spinner. Apart from the spinner, which turns itself in Update, the views are
 * passive: a caller runs Initialize or SetupTimeObjectives with the race's data, then pushes
 * records, seconds, energy or answer counts into them. The rank and time views remember the last
 * value shown and rewrite their text only when it changes, which is why Restart resets that
 * memory. Stars and objectives are matched by list index, and null widgets are skipped.
 */
using System.Globalization;
using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>One star of an objective: its icon, the face shown while the star is held, and the objective's text.</summary>
public sealed class StarObjective
{
    public Image? StarIcon;
    public Image? StartFace;
    public Text? ObjectiveText;

    public void Set(Sprite? icon, bool held)
    {
        if (StarIcon is not null) StarIcon.Sprite = icon;
        if (StartFace is not null) StartFace.GameObject.SetActive(held);
    }

    public void SetText(string text)
    {
        if (ObjectiveText is not null) ObjectiveText.Value = text;
    }
}

/// <summary>
/// The small track over the race: the rabbits' icons placed by their progression through two curves over the
/// track's rectangle, and a text (the rank or the time).
/// </summary>
public abstract class ActivityTrackViewBase : Behaviour, IActivityTrackView
{
    public GameObject? _playerIcon;
    public Text? _trackText;
    /// <summary>
    /// Both curves map progression to a fraction of the track's size, and PlaceIcon subtracts 0.5
    /// to make it an offset from the icon's local origin. On a track 400 wide, progression 0 gives
    /// (0.05 - 0.5) * 400 = -180 and progression 1 gives 180.
    /// </summary>
    public Curve _xIconPositionCurve = new(new CurveKey(0f, 0.05f), new CurveKey(1f, 0.95f));
    public Curve _yIconPositionCurve = new(new CurveKey(0f, 0.5f), new CurveKey(1f, 0.5f));
    public RectTransform? _raceTrackRectTransform;
    /// <summary>
    /// Measured in Initialize only, so a track resized later needs another Initialize before the
    /// icons use its new size.
    /// </summary>
    protected float _raceTrackWidth;
    protected float _raceTrackHeight;
    /// <summary>
    /// Order matters: index 0 is the player and opponents start at 1.
    /// </summary>
    protected readonly List<RaceCharacterBase> _raceCharacters = new();

    public virtual void Initialize(IReadOnlyList<RaceCharacterBase> characters)
    {
        _raceCharacters.Clear();
        _raceCharacters.AddRange(characters);
        _raceTrackWidth = _raceTrackRectTransform?.Width ?? 0f;
        _raceTrackHeight = _raceTrackRectTransform?.Height ?? 0f;
    }

    public virtual void Restart() { }

    public virtual void UpdateView(ActivityRecordInfo record) { }

    public abstract void SetTrackText(ActivityRecordInfo record);

    public virtual void SetCharactersIconPosition() => PlaceIcon(_playerIcon, 0);

    protected void PlaceIcon(GameObject? icon, int characterIndex)
    {
        if (icon is null) return;
        // An index past the list, or a character no longer alive, counts as progression 0, so its
        // icon goes to the start instead of failing.
        var p = characterIndex < _raceCharacters.Count && Liveness.IsAlive(_raceCharacters[characterIndex]) ? _raceCharacters[characterIndex].RaceProgression : 0f;
        icon.Transform.LocalPosition = new Vector3(
            (_xIconPositionCurve.Evaluate(p) - 0.5f) * _raceTrackWidth,
            (_yIconPositionCurve.Evaluate(p) - 0.5f) * _raceTrackHeight, 0f);
    }
}

/// <summary>The computer races' track: one icon per rabbit, the player's rank as the text.</summary>
public class RaceTrackView : ActivityTrackViewBase
{
    public Template? _opponentIconTemplate;
    public Transform? _opponentContainer;
    public readonly List<GameObject> _opponentIcons = new();
    /// <summary>
    /// Holds -1 until a rank is written, so that the first real rank differs from it and reaches
    /// the text.
    /// </summary>
    private int _shownRank = -1;

    public override void Initialize(IReadOnlyList<RaceCharacterBase> characters)
    {
        base.Initialize(characters);
        // Icons from an earlier Initialize are destroyed first; otherwise a second race would add
        // its icons to the old ones.
        foreach (var icon in _opponentIcons) Destroy(icon);
        _opponentIcons.Clear();
        if (_opponentIconTemplate is null || _opponentContainer is null) return;
        // Starts at 1 to leave out the player, which gives the pairing the rest of the class
        // relies on: icon i follows character i + 1.
        for (var i = 1; i < characters.Count; i++)
        {
            var icon = _opponentIconTemplate.Instantiate(_opponentContainer);
            _opponentIcons.Add(icon);
        }
        _playerIcon?.Transform.SetAsLastSibling();
    }

    public override void UpdateView(ActivityRecordInfo record)
    {
        SetCharactersIconPosition();
        SetTrackText(record);
    }

    public void UpdateViewWithoutRank() => SetCharactersIconPosition();

    public override void SetCharactersIconPosition()
    {
        base.SetCharactersIconPosition();
        for (var i = 0; i < _opponentIcons.Count; i++) PlaceIcon(_opponentIcons[i], i + 1);
    }

    public override void SetTrackText(ActivityRecordInfo record)
    {
        if (_trackText is null || record.Rank == _shownRank) return;
        _shownRank = record.Rank;
        _trackText.Value = record.Rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Removes and destroys the first opponent's icon (an online player who left).</summary>
    public void RemoveOpponentIcon()
    {
        if (_opponentIcons.Count == 0) return;
        Destroy(_opponentIcons[0]);
        _opponentIcons.RemoveAt(0);
    }

    /// <summary>Removes the icon of one opponent (an online player who left) and stops following that rabbit.</summary>
    public void RemoveOpponent(RaceCharacterBase character)
    {
        var index = _raceCharacters.IndexOf(character);
        // Rejects both -1 (not in the list) and 0 (the player, who has no opponent icon).
        if (index < 1) return;
        // Character and icon leave their lists together to keep the pairing. Removing character 2
        // also removes icon 1; character 3 then becomes 2 and its icon 2 becomes 1.
        _raceCharacters.RemoveAt(index);
        if (index - 1 >= _opponentIcons.Count) return;
        Destroy(_opponentIcons[index - 1]);
        _opponentIcons.RemoveAt(index - 1);
    }

    public override void Restart() => _shownRank = -1;
}

/// <summary>The sprint's track: the player's icon, the race time and a star per time objective.</summary>
public class SprintTrackView : ActivityTrackViewBase, ISprintTrackView
{
    public List<StarObjective> _starObjectives = new();
    public Sprite? _objectiveSucceededImage;
    public Sprite? _objectiveFailedImage;
    private int _shownSeconds = -1;

    public void SetupTimeObjectives(IReadOnlyList<float> timeObjectives)
    {
        // Stops at the shorter list, so stars without an objective keep their current look and
        // text.
        for (var i = 0; i < _starObjectives.Count && i < timeObjectives.Count; i++)
        {
            _starObjectives[i].Set(_objectiveSucceededImage, true);
            _starObjectives[i].SetText(Utils.FormatTimeInString(timeObjectives[i]));
        }
    }

    public void RemoveStarAtIndex(int index)
    {
        if (index >= 0 && index < _starObjectives.Count) _starObjectives[index].Set(_objectiveFailedImage, false);
    }

    public override void UpdateView(ActivityRecordInfo record)
    {
        // The base version places the player's icon alone; this track has no opponent icons.
        base.SetCharactersIconPosition();
        SetTrackText(record);
    }

    public override void SetTrackText(ActivityRecordInfo record)
    {
        // Negative times count as 0 and fractions are dropped: 12.9 gives 12, so the text stays
        // untouched until the time reaches 13.
        var seconds = (int)MathF.Truncate(MathF.Max(0f, record.Time));
        if (_trackText is null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _trackText.Value = Utils.FormatTimeInString(record.Time);
    }

    public override void Restart()
    {
        foreach (var star in _starObjectives) star.Set(_objectiveSucceededImage, true);
        _shownSeconds = -1;
    }
}

/// <summary>The tug of war's clock and its stars: one per time objective and one more for the slowest win.</summary>
public class TugOfWarTimeView : Behaviour, ITugOfWarTimeView
{
    public Text? _timerText;
    public List<StarObjective> _starObjectives = new();
    public Sprite? _objectiveSucceededImage;
    public Sprite? _objectiveFailedImage;
    private int _shownSeconds = -1;

    public void Initialize(IReadOnlyList<float> timeObjectives)
    {
        SetTimerText(0f);
        var n = timeObjectives.Count;
        for (var i = 0; i < _starObjectives.Count; i++)
        {
            _starObjectives[i].Set(_objectiveSucceededImage, true);
            // With objectives 30 and 60, the first two stars show those times and the third shows
            // 61 followed by "+", meaning any slower win. The n > 0 test keeps the index n - 1
            // valid when there are no objectives.
            if (i < n) _starObjectives[i].SetText(Utils.FormatTimeInString(timeObjectives[i]));
            else if (i == n && n > 0) _starObjectives[i].SetText(Utils.FormatTimeInString(timeObjectives[n - 1] + 1f) + "+");
        }
    }

    public void SetTimerText(float seconds)
    {
        var whole = (int)MathF.Truncate(MathF.Max(0f, seconds));
        if (_timerText is null || whole == _shownSeconds) return;
        _shownSeconds = whole;
        _timerText.Value = Utils.FormatTimeInString(seconds);
    }

    public void RemoveStarAtIndex(int index)
    {
        if (index >= 0 && index < _starObjectives.Count) _starObjectives[index].Set(_objectiveFailedImage, false);
    }

    public void Restart()
    {
        foreach (var star in _starObjectives) star.Set(_objectiveSucceededImage, true);
        // Must come before SetTimerText, which would otherwise skip the write when 0 is already
        // the remembered second.
        _shownSeconds = -1;
        SetTimerText(0f);
    }
}

/// <summary>The marathon's energy bar (green, yellow, red) and the stars won by right answers.</summary>
public class EnergyMeterView : Behaviour, IEnergyMeterView
{
    public Image? _energyFillImage;
    public Text? _goodAnswerCountText;
    public List<StarObjective> _starObjectives = new();
    public Sprite? _objectiveSucceededImage;
    public Sprite? _objectiveFailedImage;
    public List<int> _answerStarObjectives = new();
    public Color _highBatteryColorTint = Color.FromFloats(0f, 1f, 0f, 1f);
    public Color _midBatteryColorTint = Color.FromFloats(1f, 0.92156863f, 0.015686275f, 1f);
    public Color _lowBatteryColorTint = Color.FromFloats(1f, 0f, 0f, 1f);

    public void Initialize(IReadOnlyList<int> goodAnswerObjectives)
    {
        // Stored before SetGoodAnswerCount runs, since that method compares against these
        // thresholds; the copy keeps later changes to the caller's list out.
        _answerStarObjectives = goodAnswerObjectives.ToList();
        UpdateFillAmountValue(100f);
        SetGoodAnswerCount(0);
        for (var i = 0; i < _starObjectives.Count && i < _answerStarObjectives.Count; i++)
            _starObjectives[i].SetText(_answerStarObjectives[i].ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateFillAmountValue(float energy)
    {
        if (_energyFillImage is null) return;
        // Energy runs on a scale of 100 and each limit belongs to the upper band: 66 is still
        // high, 65.9 is mid, 33 is mid and 32.9 is low.
        _energyFillImage.Color = energy >= 66f ? _highBatteryColorTint : energy >= 33f ? _midBatteryColorTint : _lowBatteryColorTint;
        _energyFillImage.FillAmount = energy <= 0f ? 0f : energy / 100f;
    }

    public void SetGoodAnswerCount(int goodAnswerCount)
    {
        if (_goodAnswerCountText is not null) _goodAnswerCountText.Value = goodAnswerCount.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < _starObjectives.Count && i < _answerStarObjectives.Count; i++)
        {
            // Each star is judged afresh from the count, not accumulated, so passing 0 on Restart
            // takes back stars whose objective is above 0.
            var won = goodAnswerCount >= _answerStarObjectives[i];
            _starObjectives[i].Set(won ? _objectiveSucceededImage : _objectiveFailedImage, won);
        }
    }

    public void Restart()
    {
        UpdateFillAmountValue(100f);
        SetGoodAnswerCount(0);
    }
}

/// <summary>Turns its rectangle about Z at a steady speed.</summary>
public sealed class RectTransformRotator : Behaviour
{
    public float _rotationSpeed = 90f;
    public RectTransform? _rectTransform;
    private float _zValue;

    protected override void Update()
    {
        // The angle is accumulated here and then assigned outright, so it replaces any rotation
        // set elsewhere. At 90 per second a full turn takes four seconds.
        _zValue += _rotationSpeed * Time.DeltaTime;
        var target = _rectTransform ?? Transform;
        target.LocalRotation = _zValue;
    }
}
