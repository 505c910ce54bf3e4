/*
 * Keeps two pieces of player progress, a currency balance and the tutorial flags, in one singleton
 * manager each. Both managers work on a lazily fetched record: the first access calls GetData,
 * later reads and writes go to that same object, and ResetData drops it so that the next access
 * fetches again. Balance changes go through AddCurrency or TryPurchaseFor, which write the record
 * before raising the event. ShouldShowTutorialScreen both answers and marks the tutorial as shown,
 * so it should be called only when the screen will really open.
 */
using MathRace.QLFramework;

namespace MathRace.Progress;

/// <summary>The player's currency balance, at most <see cref="MAX_CURRENCY"/>.</summary>
public sealed class PlayerCurrencyManager : QLMonoSingleton<PlayerCurrencyManager>
{
    /// <summary>
    /// Applied here only when currency is added; the PlayerCurrency getter passes on the record's
    /// value without clamping it.
    /// </summary>
    public const int MAX_CURRENCY = 9999;

    /// <summary>
    /// Null until the first use and again after ResetData; go through Record, which fills it.
    /// </summary>
    private FBPlayerCurrency? _fBPlayerCurrency;

    /// <summary>Raised with the new balance after every addition (also when it did not change) and every purchase.</summary>
    public event Action<int>? OnPlayerCurrencyValueChangedEvent;

    private FBPlayerCurrency Record => _fBPlayerCurrency ??= FBPlayerCurrency.GetData();

    public int PlayerCurrency => Record.PlayerCurrency;

    public void AddCurrency(int amount)
    {
        // Summed as long because an int sum could wrap: 9990 + int.MaxValue would turn negative
        // and be clamped to 0 instead of 9999.
        var total = (long)Record.PlayerCurrency + amount;
        // A negative amount lowers the balance, but not below 0; 9990 + 50 gives 10040 and is
        // stored as 9999.
        Record.PlayerCurrency = (int)Math.Clamp(total, 0, MAX_CURRENCY);
        OnPlayerCurrencyValueChangedEvent?.Invoke(Record.PlayerCurrency);
    }

    public bool TryPurchaseFor(int price)
    {
        // A negative price is refused because subtracting it would raise the balance. A price
        // equal to the balance passes and leaves 0. A refusal changes nothing and raises no event.
        if (price < 0 || Record.PlayerCurrency < price) return false;
        Record.PlayerCurrency -= price;
        OnPlayerCurrencyValueChangedEvent?.Invoke(Record.PlayerCurrency);
        return true;
    }

    public bool IsPurchasableFor(int price) => Record.PlayerCurrency >= price;

    /// <summary>Forgets the record (log-out); the next use reads it again.</summary>
    public void ResetData() => _fBPlayerCurrency = null;
}

/// <summary>Which game-mode tutorials the player has seen.</summary>
public sealed class PlayerTutorialManager : QLMonoSingleton<PlayerTutorialManager>
{
    private FBTutorialInfo? _fBTutorialInfo;

    private FBTutorialInfo Record => _fBTutorialInfo ??= FBTutorialInfo.GetData();

    public bool WasCompetitionTutorialShown => Record.WasCompetitionTutorialShown;
    public bool WasSprintTutorialShown => Record.WasSprintTutorialShown;
    public bool WasChampionshipTutorialShown => Record.WasChampionshipTutorialShown;
    public bool WasDuelTutorialShown => Record.WasDuelTutorialShown;
    public bool WasMarathonTutorialShown => Record.WasMarathonTutorialShown;
    public bool WasStudyTutorialShown => Record.WasStudyTutorialShown;

    public void SetCompetitionTutorialToShown() => Record.WasCompetitionTutorialShown = true;
    public void SetSprintTutorialToShown() => Record.WasSprintTutorialShown = true;
    public void SetChampionshipTutorialToShown() => Record.WasChampionshipTutorialShown = true;
    public void SetDuelTutorialToShown() => Record.WasDuelTutorialShown = true;
    public void SetMarathonTutorialToShown() => Record.WasMarathonTutorialShown = true;
    public void SetStudyTutorialToShown() => Record.WasStudyTutorialShown = true;

    /// <summary>True the first time a mode asks (the flag is then set and saved), false afterwards.</summary>
    public bool ShouldShowTutorialScreen(GameModeType mode)
    {
        // An unlisted mode throws here, before any flag is changed.
        var shown = mode switch
        {
            GameModeType.COMPETITION => WasCompetitionTutorialShown,
            GameModeType.CHAMPIONSHIP => WasChampionshipTutorialShown,
            GameModeType.SPRINT => WasSprintTutorialShown,
            GameModeType.DUEL => WasDuelTutorialShown,
            GameModeType.MARATHON => WasMarathonTutorialShown,
            GameModeType.STUDY => WasStudyTutorialShown,
            _ => throw new NotSupportedException(string.Format("GameModeType of {0} is not implemented", mode)),
        };
        if (shown) return false;
        // The default branch can only mean STUDY, since the switch above has thrown for unlisted
        // modes. A new mode needs a case in both switches; added only above, it would mark the
        // study tutorial instead.
        switch (mode)
        {
            case GameModeType.COMPETITION: SetCompetitionTutorialToShown(); break;
            case GameModeType.CHAMPIONSHIP: SetChampionshipTutorialToShown(); break;
            case GameModeType.SPRINT: SetSprintTutorialToShown(); break;
            case GameModeType.DUEL: SetDuelTutorialToShown(); break;
            case GameModeType.MARATHON: SetMarathonTutorialToShown(); break;
            default: SetStudyTutorialToShown(); break;
        }
        return true;
    }

    /// <summary>Forgets the record and empties its cache (log-out), so the next player's flags are read afresh.</summary>
    public void ResetData()
    {
        _fBTutorialInfo = null;
        FBTutorialInfo.ResetDataInstance();
    }
}
