/*
 * Checks which parameters AnalyticsController.GetParameters builds for each usage event, and how
 * their values are read from game state and turned into text. Nothing is sent: a test sets static
 * context on the managers, asks for an event's parameters and compares names or values. Because
 * that context is static and shared, the constructor puts it in a known state and Dispose clears
 * it again. A last test covers the load funnel kept by AnalyticsManager.
 */
using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Progress;

/// <summary>The usage-event table: each event's parameters, in order, read from the context of the moment.</summary>
public sealed class UsageEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public UsageEventTests()
    {
        AnalyticsController.ResetForTests();
        AnalyticsManager.ResetForTests();
        MathOperationManager.ResetForTests();
        // An empty operation set is enough here, because the tests read the filter and the
        // operation lists they set themselves, not generated questions.
        MathOperationManager.InitializeWith(new Dictionary<string, MathOperation>());
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        // The ecran parameter is the name of the active scene, so a scene has to be active before
        // the sound events are read.
        _host.Host.Scenes.SetActiveScene(_host.Host.Scenes.CreateScene("WorldMapScene"));
    }

    public void Dispose()
    {
        AnalyticsController.ResetForTests();
        AnalyticsManager.ResetForTests();
        MathOperationManager.ResetForTests();
        // The mode and environment are put back by setting the constructor's pair again, since one
        // test switches them to SPRINT and QUICKPLAY.
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        _host.Dispose();
    }

    /// <summary>
    /// Key runs shared by several events, separated by single spaces. Their order is part of the
    /// expectation, so moving a word here changes each row that uses the run.
    /// </summary>
    private const string Game = "numero_monde mode_de_jeu environement_de_jeu";
    private const string Filter = "operations_selectionnees tables_selectionnees formats_de_question";

    /// <summary>
    /// Each row pairs an event with its parameter names in sending order, and an empty string means
    /// the event has none. For example, partie_recommencee expands to numero_monde, mode_de_jeu,
    /// environement_de_jeu, temps_de_partie. The spellings are compared literally, so they must
    /// match the names sent.
    /// </summary>
    public static TheoryData<AnalyticsEvents, string> EventKeys => new()
    {
        { AnalyticsEvents.son_master_on, "ecran" },
        { AnalyticsEvents.son_master_off, "ecran" },
        { AnalyticsEvents.partie_commencee, Game + " " + Filter },
        { AnalyticsEvents.partie_recommencee, Game + " temps_de_partie" },
        { AnalyticsEvents.partie_quittee, Game + " temps_de_partie" },
        { AnalyticsEvents.partie_terminee, Game + " " + Filter + " operations_reussies operations_echouees rang temps_de_partie" },
        { AnalyticsEvents.ecran_statistique, "" },
        { AnalyticsEvents.ecran_tutoriel, "mode_de_jeu" },
        { AnalyticsEvents.champion_vaincu, "numero_monde" },
        { AnalyticsEvents.utilisation_du_boost, Game },
        { AnalyticsEvents.niveau_histoire_termine, "niveau_histoire numero_monde mode_de_jeu rang temps_de_partie" },
        { AnalyticsEvents.clic_histoire, "" },
        { AnalyticsEvents.clic_quickplay, "" },
        { AnalyticsEvents.clic_multijoueur, "" },
        { AnalyticsEvents.clic_tonlapin, "" },
        { AnalyticsEvents.clic_multi_joindre_salle, "" },
        { AnalyticsEvents.clic_multi_creer_salle, "" },
        { AnalyticsEvents.profil_affiche, "" },
        { AnalyticsEvents.options_affiche, "" },
        { AnalyticsEvents.politique_affichee, "" },
        { AnalyticsEvents.pause_affiche, "" },
        { AnalyticsEvents.volume_musique_mod, "nouvelle_valeur" },
        { AnalyticsEvents.volume_sfx_mod, "nouvelle_valeur" },
        { AnalyticsEvents.volume_voix_mod, "nouvelle_valeur" },
        { AnalyticsEvents.accessoire_achete, "accessoire_id" },
        { AnalyticsEvents.accessoire_equipe, "accessoire_id" },
        { AnalyticsEvents.tutoriel_saute, "mode_de_jeu" },
        { AnalyticsEvents.niveau_scolaire_select, "niveau_scolaire environement_de_jeu" },
        { AnalyticsEvents.nouvelle_partie_histoire, "" },
        { AnalyticsEvents.suppression_partie_histoire, "" },
        { AnalyticsEvents.popup_mastered_yes, "operation" },
        { AnalyticsEvents.popup_mastered_no, "" },
        { AnalyticsEvents.toutes_etoiles_gagnees, "numero_monde" },
        { AnalyticsEvents.histoire_operation_ajoutee, "operation" },
        { AnalyticsEvents.histoire_operation_retiree, "operation" },
        { AnalyticsEvents.multijoueur_partie_lancee, "Nombre_joueurs Niveau_scolaire" },
        { AnalyticsEvents.error_log, "Erreur" },
    };

    [Theory]
    [MemberData(nameof(EventKeys))]
    public void Each_event_sends_its_own_keys_in_the_table_order(AnalyticsEvents key, string keys)
    {
        // Splitting an empty string would otherwise give one empty entry, and the rows without
        // parameters could not match an empty list.
        Assert.Equal(keys.Split(' ', StringSplitOptions.RemoveEmptyEntries), AnalyticsController.GetParameters(key).Select(p => p.parameterName));
    }

    [Fact]
    public void The_table_covers_every_event_and_a_value_past_it_is_refused()
    {
        // Both sides are sorted and compared whole, so a new enum member without a row fails here,
        // and so does a duplicated row.
        Assert.Equal(Enum.GetValues<AnalyticsEvents>().Order(), EventKeys.Select(row => (AnalyticsEvents)row[0]).Order());
        // The table has 37 rows, and the cast value 37 must name no member. An undefined enum
        // value prints as its number, which is why the message ends in 37.
        var e = Assert.Throws<NotSupportedException>(() => AnalyticsController.GetParameters((AnalyticsEvents)37));
        Assert.Equal("Not implemented key value: 37", e.Message);
    }

    /// <summary>
    /// Indexes the parameters by name for the value tests. ToDictionary throws on a repeated key,
    /// so an event that sent the same name twice would fail here as well.
    /// </summary>
    private static Dictionary<string, string> Values(AnalyticsEvents key) =>
        AnalyticsController.GetParameters(key).ToDictionary(p => p.parameterName, p => p.parameterValue);

    [Fact]
    public void A_started_quick_play_race_sends_its_flags_as_names_and_its_tables_in_filter_order()
    {
        GameInfoManager.SetGameInfos(GameModeType.SPRINT, GameEnvironment.QUICKPLAY);
        var filter = new MathOperationFilter();
        // Division is added before Addition, yet the expected text is "Addition, Division":
        // operation types do not keep the order in which they were added. The tables do, so 7 then
        // 3 stays "7, 3".
        filter.AddOperationType(OperationType.Division);
        filter.AddOperationType(OperationType.Addition);
        filter.AddNumberTable(7);
        filter.AddNumberTable(3);
        filter.AddMissingEntry(MissingEntry.MissingResult);
        // Hands the filter to MathOperationManager, which is where the event finds it, as
        // GetParameters receives only the event key.
        MathOperationManager.PrepareMathOperationsWithFilter(filter);

        var values = Values(AnalyticsEvents.partie_commencee);

        Assert.Equal("Addition, Division", values["operations_selectionnees"]);
        Assert.Equal("7, 3", values["tables_selectionnees"]);
        Assert.Equal("MissingResult", values["formats_de_question"]);
        Assert.Equal("SPRINT", values["mode_de_jeu"]);
        Assert.Equal("QUICKPLAY", values["environement_de_jeu"]);
    }

    [Fact]
    public void A_finished_race_lists_its_operations_and_writes_its_time_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // French writes a decimal comma, so formatting with the current culture would give "83,25"
        // and "0,5" instead of the expected "83.25" and "0.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            // The second operation hides its left operand from the player, but the event still
            // writes it out in full as "9 - 4 = 5". Entries are joined with a comma and a space.
            AnalyticsController.SucceededOperationsList = [
                MathOperation.Create(6, OperationType.Multiplication, 7, 42, MissingEntry.MissingResult),
                MathOperation.Create(9, OperationType.Substraction, 4, 5, MissingEntry.MissingLeftOperand)];
            // An empty list must still produce the parameter, with an empty value, rather than
            // drop the key.
            AnalyticsController.FailedOperationsList = [];
            AnalyticsController.ActivityRecordInfo = new ActivityRecordInfo { Time = 83.25f, Rank = 2 };
            AnalyticsController.SoundLevel = 0.5f;

            var values = Values(AnalyticsEvents.partie_terminee);

            Assert.Equal("6 × 7 = 42, 9 - 4 = 5", values["operations_reussies"]);
            Assert.Equal("", values["operations_echouees"]);
            Assert.Equal("2", values["rang"]);
            Assert.Equal("83.25", values["temps_de_partie"]);
            Assert.Equal("0.5", Values(AnalyticsEvents.volume_sfx_mod)["nouvelle_valeur"]);
        }
        finally
        {
            // Restored even when an assertion fails, so later tests on this thread do not inherit
            // the French culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Context_values_come_from_their_fields_at_the_moment_of_sending()
    {
        // No race has ended since the start: the time is 0.
        Assert.Equal("0", Values(AnalyticsEvents.partie_recommencee)["temps_de_partie"]);
        Assert.Equal("WorldMapScene", Values(AnalyticsEvents.son_master_on)["ecran"]);

        // These fields are filled only now, after the first reads above, and the next calls must
        // pick them up: values are read on each call, not kept from an earlier one.
        AnalyticsController.AllStarsAcquiredWorldIndex = 3;
        AnalyticsController.SelectedOperation = OperationType.Division;
        AnalyticsController.PlayersInLobby = 4;
        AnalyticsController.ChosenPreset = "ThirdGrade";
        AnalyticsController.MultiplayerError = "ROOM_FULL";

        // For this event the world number comes from AllStarsAcquiredWorldIndex and is written as
        // it stands, with no offset: 3 gives "3".
        Assert.Equal("3", Values(AnalyticsEvents.toutes_etoiles_gagnees)["numero_monde"]);
        Assert.Equal("Division", Values(AnalyticsEvents.histoire_operation_ajoutee)["operation"]);
        // Compares values by position, in the order the parameters were added to the dictionary:
        // player count first, then the preset.
        Assert.Equal(new[] { "4", "ThirdGrade" }, Values(AnalyticsEvents.multijoueur_partie_lancee).Values);
        Assert.Equal("ROOM_FULL", Values(AnalyticsEvents.error_log)["Erreur"]);
        // No accessory was chosen since the reset, and the parameter is then sent as an empty
        // string.
        Assert.Equal("", Values(AnalyticsEvents.accessoire_achete)["accessoire_id"]);
    }

    [Fact]
    public void The_load_funnel_only_moves_forward()
    {
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.MAINMENU);
        // SPLASH comes before MAINMENU in the funnel, so this call must leave the state alone
        // instead of storing the latest step it was given.
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.SPLASH);
        Assert.Equal(AnalyticsManager.LoadFunnelSteps.MAINMENU, AnalyticsManager.LoadFunnelState);
    }
}
