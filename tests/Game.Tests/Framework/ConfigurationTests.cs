/*
 * Checks how feature switches are resolved and changed, and how the two axes of a vector are
 * rounded. The table-driven test builds a RemoteConfigurationManager by hand: the local table goes
 * in first, then optionally a remote one, and the lookup shows which of them wins. The game-wide
 * test drives the static GameConfigurationManager instead, whose state outlives a test, so it
 * cleans up on the way out even when an assertion fails.
 */
using System.Numerics;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class ConfigurationTests
{
    // remote: null = no remote table, else whether the remote table holds the feature and its state
    [Theory]
    [InlineData(true, false, true, true, false)]  // remote off beats local on
    [InlineData(true, true, true, false, true)]   // remote on beats local off
    [InlineData(false, null, true, true, true)]   // a remote table without the feature: the local state
    [InlineData(null, null, true, true, true)]    // no remote table: the local state
    [InlineData(null, null, true, false, false)]
    [InlineData(null, null, false, null, false)]  // in neither table: off
    public void Remote_state_wins_over_local_and_an_unknown_feature_is_off(bool? remoteHas, bool? remoteOn, bool localHas, bool? localOn, bool expected)
    {
        var manager = new RemoteConfigurationManager();
        // The true argument marks the local table; the remote call below leaves it out. localOn is
        // read only when localHas is true, so the row with a null local state does not fail here.
        manager.InitializeRuntimeDictionnary(localHas ? new[] { new FeatureConfiguration("Feature", localOn!.Value) } : Array.Empty<FeatureConfiguration>(), true);
        if (remoteHas is not null)
            manager.InitializeRuntimeDictionnary(remoteHas.Value ? new[] { new FeatureConfiguration("Feature", remoteOn!.Value) } : Array.Empty<FeatureConfiguration>());
        Assert.Equal(expected, manager.InternalIsFeatureEnabled("Feature"));
    }

    [Fact]
    public void Setting_a_switch_raises_its_change_event_even_when_unchanged()
    {
        var feature = new FeatureConfiguration("Sound", true);
        var seen = new List<bool>();
        feature.OnEnableChange += seen.Add;
        feature.IsLocallyEnabled = true;
        feature.IsLocallyEnabled = false;
        Assert.Equal(new[] { true, false }, seen);
        // Plain equality includes the on/off state, while the comparer on the next line still
        // matches a feature whose state differs.
        Assert.Equal(new FeatureConfiguration("Sound", false), feature);
        Assert.True(FeatureConfigurationEqualityComparer.Instance.Equals(feature, new FeatureConfiguration("Sound", true)));
    }

    [Fact]
    public void A_feature_listed_twice_is_refused()
    {
        var manager = new RemoteConfigurationManager();
        // The entries share a name but differ in state, so a different state does not make the
        // second one acceptable.
        Assert.Throws<ArgumentException>(() => manager.InitializeRuntimeDictionnary(new[] { new FeatureConfiguration("A", true), new FeatureConfiguration("A", false) }, true));
    }

    [Fact]
    public void The_game_configuration_starts_with_only_the_quit_button_on_and_comes_back_after_a_clean_up()
    {
        try
        {
            var run = GameConfigurationManager.Initialize();
            // Initialize hands back an enumerator, so the loop steps it to its end here without
            // needing a coroutine runner.
            while (run.MoveNext()) { }
            foreach (var config in Enum.GetValues<GameConfigurationManager.ConfigName>())
                Assert.Equal(config == GameConfigurationManager.ConfigName.QuitButton, GameConfigurationManager.IsFeatureEnabled(config));
            GameConfigurationManager.SetConfig(GameConfigurationManager.ConfigName.QuitButton, false);
            Assert.False(GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.QuitButton));

            // The switch was just turned off, so finding it on after this clean-up and a second
            // Initialize shows that the change is not carried over.
            GameConfigurationManager.CleanUp();
            run = GameConfigurationManager.Initialize();
            while (run.MoveNext()) { }
            Assert.True(GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.QuitButton));
        }
        finally { GameConfigurationManager.CleanUp(); }
    }

    /// <summary>
    /// The cut-off is a magnitude of 0.25, inclusive, not the usual half: 0.24 gives 0, while -0.25
    /// gives -1 and 0.25 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.9f, 0f, -1f)]
    [InlineData(-0.25f, 0.25f, -1f, 1f)]
    [InlineData(0.24f, -0.3f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    public void Axes_round_to_minus_one_zero_or_one(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), new RoundVector2Processor().Process(new Vector2(x, y)));
}
