/*
 * Shows the parts of the race result: the currency count-up, the trophy and stars, the lines of
 * operations and the sprint time. GameResultManager pushes values into these widgets, which
 * tolerate unassigned texts and images by skipping them. CurrencyWidget is the one that works over
 * time: a routine moves the gain into the total frame by frame, and its balance listener lasts
 * from Register to Unregister. OperationSummary owns the line objects it creates and destroys them
 * before building new ones.
 */
using System.Collections;
using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>The player's balance and, after a race, the gain counting down into it.</summary>
public class CurrencyWidget : Behaviour
{
    public Text? _totalCurrencyText;
    public Text? _currencyGainedText;
    public float _animationDuration = 1f;
    /// <summary>
    /// The running count-up, or null once it has finished or been stopped.
    /// </summary>
    private Routine? _countUp;

    /// <summary>
    /// Also true during the waits before and after the figures move, not just while they change.
    /// </summary>
    public bool IsCounting => _countUp is { IsRunning: true };

    /// <summary>Shows the current balance and hides the gain.</summary>
    public void Initialize()
    {
        SetTotal(PlayerCurrencyManager.Instance.PlayerCurrency);
        if (_currencyGainedText is not null) _currencyGainedText.Enabled = false;
    }

    public void Register() => PlayerCurrencyManager.Instance.OnPlayerCurrencyValueChangedEvent += SetTotal;

    /// <summary>
    /// The instance check keeps a late teardown from asking for a singleton that is already gone.
    /// </summary>
    public void Unregister()
    {
        if (PlayerCurrencyManager.HasInstance) PlayerCurrencyManager.Instance.OnPlayerCurrencyValueChangedEvent -= SetTotal;
    }

    /// <summary>
    /// Expects the balance after the credit. With total 120 and gained 20 it first shows 100 and "+
    /// 20". Any earlier count-up is stopped first, as two routines would write to the same texts.
    /// </summary>
    public void StartCurrencyAnimation(int total, int gained)
    {
        StopCurrencyAnimation();
        if (_currencyGainedText is not null) _currencyGainedText.Enabled = true;
        SetTotal(total - gained);
        SetGain(gained);
        _countUp = StartRoutine(CountUp(total, gained));
    }

    /// <summary>
    /// Stops where it is: the texts keep the last figures written and the gain is not hidden.
    /// </summary>
    public void StopCurrencyAnimation()
    {
        StopRoutine(_countUp);
        _countUp = null;
    }

    /// <summary>
    /// Waits 2 seconds on the starting figures, moves the gain over _animationDuration seconds,
    /// then leaves the result up for 1 second before hiding the gain.
    /// </summary>
    private IEnumerator CountUp(int total, int gained)
    {
        yield return new WaitForSeconds(2f);
        var from = total - gained;
        var target = from + gained;
        var timer = 0f;
        while (timer < _animationDuration)
        {
            // The figures use the time before this frame's step, so the first pass still shows the
            // starting values.
            var before = timer;
            timer += Time.DeltaTime;
            if (timer >= _animationDuration)
            {
                // The last step writes the exact end values, so neither rounding nor a long frame
                // can leave the total short.
                SetTotal(target);
                SetGain(0);
            }
            else
            {
                // With from 100, gained 20 and a third of the way (0.33), v is 106.6: the total
                // shows 106 and the gain 13. Both are cut down to whole numbers, so together they
                // can be one short until the last step.
                var v = from + (target - from) * Math.Clamp(before / _animationDuration, 0f, 1f);
                SetTotal((int)MathF.Truncate(v));
                SetGain((int)MathF.Truncate(gained - (v - from)));
            }
            yield return null;
        }
        yield return new WaitForSeconds(1f);
        if (_currencyGainedText is not null) _currencyGainedText.Enabled = false;
        _countUp = null;
    }

    private void SetTotal(int value)
    {
        if (_totalCurrencyText is not null) _totalCurrencyText.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private void SetGain(int value)
    {
        if (_currencyGainedText is not null) _currencyGainedText.Value = "+ " + value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The trophy of the rank and the stars earned (empty stars for the others).</summary>
public class ResultRanking : Behaviour
{
    public Image? _rankingImage;
    public List<Image> _starsContainer = new();
    public List<Image> _emptyStarsContainer = new();

    public void SetResultRanking(Sprite? trophy, int stars)
    {
        SetRankingImage(trophy);
        for (var i = 0; i < _starsContainer.Count; i++)
        {
            // With 2 stars and three images, the first two are lit and the third shows its empty
            // star. Both states are written each time, so nothing remains from an earlier result.
            var earned = i < stars;
            _starsContainer[i].Enabled = earned;
            // The empty-star list may be shorter than the star list; stars without a counterpart
            // are simply switched off.
            if (i < _emptyStarsContainer.Count) _emptyStarsContainer[i].Enabled = !earned;
        }
    }

    /// <summary>Sets the trophy picture alone (none hides it).</summary>
    public void SetRankingImage(Sprite? trophy)
    {
        if (_rankingImage is null) return;
        _rankingImage.Sprite = trophy;
        _rankingImage.Enabled = trophy is not null;
    }
}

/// <summary>The operations answered right and wrong, one line each, with their counts.</summary>
public class OperationSummary : Behaviour
{
    public Template? _lineTemplate;
    public Transform? _operationFailedContainer;
    public Transform? _operationSucceededContainer;
    public Text? _goodAnswerCount;
    public Text? _wrongAnswerCount;
    /// <summary>
    /// The lines created here, for both containers together, so that ClearLines destroys these and
    /// no other children of the containers.
    /// </summary>
    private readonly List<GameObject> _lines = new();

    public IReadOnlyList<GameObject> Lines => _lines;

    /// <summary>
    /// Clears first, so repeated calls do not pile up lines. The counts come from the lists rather
    /// than the lines, and stay right even when a missing template or container means no lines are
    /// built.
    /// </summary>
    public void SetOperationSummary(IReadOnlyList<MathOperation> succeeded, IReadOnlyList<MathOperation> failed)
    {
        ClearLines();
        AddLines(succeeded, _operationSucceededContainer);
        AddLines(failed, _operationFailedContainer);
        if (_goodAnswerCount is not null) _goodAnswerCount.Value = succeeded.Count.ToString(CultureInfo.InvariantCulture);
        if (_wrongAnswerCount is not null) _wrongAnswerCount.Value = failed.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void ClearLines()
    {
        foreach (var line in _lines) Destroy(line);
        // Emptied along with the destruction, so a second call finds nothing left to destroy.
        _lines.Clear();
    }

    private void AddLines(IReadOnlyList<MathOperation> operations, Transform? container)
    {
        if (_lineTemplate is null || container is null) return;
        foreach (var operation in operations)
        {
            var line = _lineTemplate.Instantiate(container);
            if (line.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = operation.GetStrippedString(); // the pop-up may still be hidden
            _lines.Add(line);
        }
    }
}

/// <summary>The sprint's time, written in the text of the place reached.</summary>
public class ResultTimeDisplay : Behaviour
{
    public Text? _rank1TimeText;
    public Text? _rank2TimeText;
    public Text? _rank3TimeText;
    public Text? _rank4TimeText;

    /// <summary>
    /// Rank 2 writes the time to index 1 and blanks the other texts, which removes the time of an
    /// earlier race. A rank outside 1 to 4 blanks them all. Only the text changes here, not which
    /// objects are active.
    /// </summary>
    public void SetTimeText(float time, int rank)
    {
        var texts = new[] { _rank1TimeText, _rank2TimeText, _rank3TimeText, _rank4TimeText };
        for (var i = 0; i < texts.Length; i++)
            if (texts[i] is { } text) text.Value = i == rank - 1 ? Utils.FormatTimeInString(time) : string.Empty;
    }

    /// <summary>Hides the four time texts.</summary>
    public void DeactivateAllTimes()
    {
        foreach (var text in new[] { _rank1TimeText, _rank2TimeText, _rank3TimeText, _rank4TimeText })
            text?.GameObject.SetActive(false);
    }
}

/// <summary>The result pop-up's two buttons, for the scene controllers.</summary>
public class ResultButtonController : Behaviour
{
    public QLButton? continueButton;
    public QLButton? restartButton;
}
