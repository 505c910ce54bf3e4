using System.Globalization;
using MathRace.Progress;

namespace MathRace.GameChild;

/// <summary>
/// What a player keeps from one session to the next, read from the game's managers after the main menu loaded them,
/// one plain line per fact ("coins 40", "owned Eyes_2 Hat_1", "stars FirstSlot_1 3", …) so that two sessions
/// compare line by line.
/// </summary>
public static class PlayerFacts
{
    public static IReadOnlyList<string> Lines()
    {
        var lines = new List<string> { "coins " + N(PlayerCurrencyManager.Instance.PlayerCurrency) };
        var items = CharacterCustomizationManager.Instance.CharacterCustomizationObjects.Values.SelectMany(l => l).ToArray();
        lines.Add("owned " + Ids(items.Where(i => i.ItemStatus == ItemStatus.Purchased)));
        lines.Add("equipped " + string.Join(' ', CharacterCustomizationManager.Instance.EquippedItemIds().Where(id => !string.IsNullOrEmpty(id)).Order(StringComparer.Ordinal)));
        lines.Add("accessories " + N(CharacterCustomizationManager.Instance.AcquiredAccessoriesCount));
        foreach (var slot in new[] { SaveGameSlot.FirstSlot, SaveGameSlot.SecondSlot, SaveGameSlot.ThirdSlot })
        {
            var levels = StoryModeProgression.Instance.GetLevelsBySaveGameSlot(slot);
            foreach (var level in levels.Where(l => l.NbStarsObtained > 0)) lines.Add($"stars {level.RecordId} {N(level.NbStarsObtained)}");
            lines.Add($"open {slot} {N(levels.Count(l => l.IsUnlocked))}");
        }
        var stats = StatisticsManager.Instance;
        lines.Add($"races quick-play {N(stats.GetQuickPlayTotalGameModeFinished())} story {N(stats.StoryCompetitionFinishedCount)}");
        lines.Add($"right-answers {N(stats.GetGlobalTotalAnswer())}");
        return lines;
    }

    /// <summary>The price of the cheapest item the store sells now (one not owned and not locked).</summary>
    public static int CheapestForSale() =>
        CharacterCustomizationManager.Instance.CharacterCustomizationObjects.Values.SelectMany(l => l)
            .Where(i => i.ItemStatus == ItemStatus.Unlocked && i.CharacterCustomizationData.Price > 0)
            .Select(i => i.CharacterCustomizationData.Price).DefaultIfEmpty(0).Min();

    private static string Ids(IEnumerable<CharacterCustomizationObject> items) =>
        string.Join(' ', items.Select(i => i.CharacterCustomizationData.Id).Order(StringComparer.Ordinal));

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
