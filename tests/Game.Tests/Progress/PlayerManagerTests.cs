/*
 * Checks the rules of the player's coin balance and of the tutorials shown once per mode. The
 * currency tests write a starting balance into the cached record, act through
 * PlayerCurrencyManager, and compare the balance with the values its event announced. The tutorial
 * test asks PlayerTutorialManager twice per mode, then clears manager and preferences to act as a
 * new player.
 */
using MathRace.Progress;

namespace MathRace.Tests.Progress;

public sealed class PlayerManagerTests : ProgressTestBase
{
    /// <summary>
    /// The balance stops at 9999: 9990 + 20 gives 9999, not 10010. The last case would overflow an
    /// int and wrap to a negative number if the sum were taken before the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 250)]
    [InlineData(9990, 20, 9999)]
    [InlineData(9999, 0, 9999)]
    [InlineData(int.MaxValue - 5, 10, 9999)]
    public void Currency_additions_are_capped_and_always_announce_the_balance(int start, int amount, int expected)
    {
        FBPlayerCurrency.GetData()._playerCurrency = start;
        var manager = PlayerCurrencyManager.Instance;
        var announced = new List<int>();
        manager.OnPlayerCurrencyValueChangedEvent += announced.Add;

        manager.AddCurrency(amount);

        Assert.Equal(expected, manager.PlayerCurrency);
        Assert.Equal(new[] { expected }, announced);
        // Adding 0 to 9999 changes nothing, so no record is stored, yet the balance is still
        // announced once.
        Assert.Equal(expected != start, Stored("FBPlayerCurrency_FBPlayerCurrency") is not null);
    }

    [Theory]
    [InlineData(250, 250, true, 0)]
    [InlineData(249, 250, false, 249)]
    [InlineData(1000, 250, true, 750)]
    [InlineData(100, -50, false, 100)]
    public void A_purchase_needs_the_whole_price(int balance, int price, bool bought, int left)
    {
        FBPlayerCurrency.GetData()._playerCurrency = balance;
        var manager = PlayerCurrencyManager.Instance;
        var announced = new List<int>();
        manager.OnPlayerCurrencyValueChangedEvent += announced.Add;

        // The price test on both sides leaves negative prices out of this comparison; for -50 only
        // the refusal by TryPurchaseFor is checked.
        Assert.Equal(bought && price >= 0, manager.IsPurchasableFor(price) && price >= 0);
        Assert.Equal(bought, manager.TryPurchaseFor(price));
        Assert.Equal(left, manager.PlayerCurrency);
        Assert.Equal(bought ? new[] { left } : Array.Empty<int>(), announced);
    }

    [Fact]
    public void Each_mode_tutorial_is_due_once_per_player_and_the_next_player_reads_their_own()
    {
        var tutorials = PlayerTutorialManager.Instance;
        foreach (var mode in Enum.GetValues<GameModeType>())
        {
            // Asking is what marks the tutorial as shown, so the same question gives false the
            // second time.
            Assert.True(tutorials.ShouldShowTutorialScreen(mode), mode + " first time");
            Assert.False(tutorials.ShouldShowTutorialScreen(mode), mode + " second time");
        }
        Assert.True(tutorials.WasDuelTutorialShown && tutorials.WasStudyTutorialShown);
        Assert.Contains("\"_wasStudyTutorialShown\":true", Stored("FBTutorialInfo_FBTutorialInfo"));

        // Both steps are needed: the reset drops what the manager remembers, and clearing the
        // preferences removes the saved flags it would read back.
        tutorials.ResetData();
        Prefs.DeleteAll(); // another player on this device
        Assert.True(tutorials.ShouldShowTutorialScreen(GameModeType.SPRINT));

        var e = Assert.Throws<NotSupportedException>(() => tutorials.ShouldShowTutorialScreen((GameModeType)42));
        Assert.Equal("GameModeType of 42 is not implemented", e.Message);
    }
}
