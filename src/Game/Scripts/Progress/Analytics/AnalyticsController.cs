using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Race;

namespace MathRace.Progress;

/// <summary>
/// The game's single entry for usage events. A screen puts the event's context into the static fields, then calls
/// <see cref="SendAnalytics"/>; the parameters are built from the context by a fixed table and handed to the kit's
/// sender, which adds the common parameters and posts the event to the configured backend (nowhere else).
/// Numbers with decimals are written in the invariant culture ("12.5"), whatever the device's.
/// </summary>
public static class AnalyticsController
{
    public static List<MathOperation> SucceededOperationsList = new();
    public static List<MathOperation> FailedOperationsList = new();
    public static ActivityRecordInfo ActivityRecordInfo;
    public static float SoundLevel;
    public static CharacterCustomizationData? InteractedAccessory;
    public static QuickplayPreset? InteractedPreset;
    public static OperationType SelectedOperation;
    public static int AllStarsAcquiredWorldIndex;
    public static int PlayersInLobby;
    public static string ChosenPreset = string.Empty;
    public static string MultiplayerError = string.Empty;

    private const string ECRAN = "ecran";
    private const string NUMERO_MONDE = "numero_monde";
    private const string MODE_DE_JEU = "mode_de_jeu";
    private const string ENVIRONEMENT_DE_JEU = "environement_de_jeu";
    private const string OPERATIONS_SELECTIONNEES = "operations_selectionnees";
    private const string TABLES_SELECTIONNEES = "tables_selectionnees";
    private const string FORMATS_DE_QUESTION = "formats_de_question";
    private const string OPERATIONS_REUSSIES = "operations_reussies";
    private const string OPERATIONS_ECHOUEES = "operations_echouees";
    private const string RANG = "rang";
    private const string TEMPS_DE_PARTIE = "temps_de_partie";
    private const string NIVEAU_HISTOIRE = "niveau_histoire";
    private const string ACCESSOIRE_ID = "accessoire_id";
    private const string NOUVELLE_VALEUR = "nouvelle_valeur";
    private const string NIVEAU_SCOLAIRE = "niveau_scolaire";
    private const string OPERATION = "operation";
    private const string NOMBRE_JOUEURS = "Nombre_joueurs";
    private const string NIVEAU_SCOLAIRE_MULTIJOUEUR = "Niveau_scolaire";
    private const string ERREUR = "Erreur";

    private static readonly string[] None = [];
    private static readonly string[] GameContext = [NUMERO_MONDE, MODE_DE_JEU, ENVIRONEMENT_DE_JEU];
    private static readonly string[] GameContextAndTime = [NUMERO_MONDE, MODE_DE_JEU, ENVIRONEMENT_DE_JEU, TEMPS_DE_PARTIE];
    private static readonly string[] GameContextAndFilter =
        [NUMERO_MONDE, MODE_DE_JEU, ENVIRONEMENT_DE_JEU, OPERATIONS_SELECTIONNEES, TABLES_SELECTIONNEES, FORMATS_DE_QUESTION];

    /// <summary>The parameter keys of each event, in the order they are sent.</summary>
    private static string[] KeysOf(AnalyticsEvents key) => key switch
    {
        AnalyticsEvents.son_master_on or AnalyticsEvents.son_master_off => [ECRAN],
        AnalyticsEvents.partie_commencee => GameContextAndFilter,
        AnalyticsEvents.partie_recommencee or AnalyticsEvents.partie_quittee => GameContextAndTime,
        AnalyticsEvents.partie_terminee =>
            [.. GameContextAndFilter, OPERATIONS_REUSSIES, OPERATIONS_ECHOUEES, RANG, TEMPS_DE_PARTIE],
        AnalyticsEvents.ecran_tutoriel or AnalyticsEvents.tutoriel_saute => [MODE_DE_JEU],
        AnalyticsEvents.champion_vaincu or AnalyticsEvents.toutes_etoiles_gagnees => [NUMERO_MONDE],
        AnalyticsEvents.utilisation_du_boost => GameContext,
        AnalyticsEvents.niveau_histoire_termine => [NIVEAU_HISTOIRE, NUMERO_MONDE, MODE_DE_JEU, RANG, TEMPS_DE_PARTIE],
        AnalyticsEvents.volume_musique_mod or AnalyticsEvents.volume_sfx_mod or AnalyticsEvents.volume_voix_mod => [NOUVELLE_VALEUR],
        AnalyticsEvents.accessoire_achete or AnalyticsEvents.accessoire_equipe => [ACCESSOIRE_ID],
        AnalyticsEvents.niveau_scolaire_select => [NIVEAU_SCOLAIRE, ENVIRONEMENT_DE_JEU],
        AnalyticsEvents.popup_mastered_yes or AnalyticsEvents.histoire_operation_ajoutee or AnalyticsEvents.histoire_operation_retiree => [OPERATION],
        AnalyticsEvents.multijoueur_partie_lancee => [NOMBRE_JOUEURS, NIVEAU_SCOLAIRE_MULTIJOUEUR],
        AnalyticsEvents.error_log => [ERREUR],
        >= AnalyticsEvents.ecran_statistique and <= AnalyticsEvents.error_log => None,
        _ => throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Not implemented key value: {0}", key)),
    };

    /// <summary>Builds the event of <paramref name="key"/> from the context of this moment and hands it to the kit's sender.</summary>
    public static void SendAnalytics(AnalyticsEvents key) =>
        Global.AnalyticsSendEvent(new AnalyticsData(key.ToString(), GetParameters(key)));

    /// <summary>The parameters of <paramref name="key"/> (none for the events without any), read from the context now.</summary>
    public static AnalyticsParameter[] GetParameters(AnalyticsEvents key)
    {
        var keys = KeysOf(key);
        var parameters = new AnalyticsParameter[keys.Length];
        for (var i = 0; i < keys.Length; i++) parameters[i] = new AnalyticsParameter(keys[i], ValueOf(keys[i], key));
        return parameters;
    }

    private static string ValueOf(string parameter, AnalyticsEvents key)
    {
        var filter = MathOperationManager.CurrentMathOperationFilter;
        return parameter switch
        {
            ECRAN => EngineHost.Current.Scenes.ActiveScene.Name,
            NUMERO_MONDE => Decimal(key == AnalyticsEvents.toutes_etoiles_gagnees ? AllStarsAcquiredWorldIndex : CurrentWorld()),
            MODE_DE_JEU => GameInfoManager.CurrentGameMode.ToString(),
            ENVIRONEMENT_DE_JEU => GameInfoManager.CurrentGameEnvironment.ToString(),
            OPERATIONS_SELECTIONNEES => (filter?.GetOperationTypeFilter() ?? OperationType.None).ToString(),
            TABLES_SELECTIONNEES => filter is null ? string.Empty : string.Join(", ", filter.GetTableFilter().Select(Decimal)),
            FORMATS_DE_QUESTION => (filter?.GetMissingEntryFilter() ?? MissingEntry.None).ToString(),
            OPERATIONS_REUSSIES => GetFormatMathOperationList(SucceededOperationsList),
            OPERATIONS_ECHOUEES => GetFormatMathOperationList(FailedOperationsList),
            RANG => Decimal(ActivityRecordInfo.Rank),
            TEMPS_DE_PARTIE => ActivityRecordInfo.Time.ToString(CultureInfo.InvariantCulture),
            NIVEAU_HISTOIRE => Decimal(CurrentStoryLevelNumber()),
            ACCESSOIRE_ID => InteractedAccessory?.Id ?? string.Empty,
            NOUVELLE_VALEUR => SoundLevel.ToString(CultureInfo.InvariantCulture),
            NIVEAU_SCOLAIRE => InteractedPreset?.PresetName.Iv ?? string.Empty,
            OPERATION => SelectedOperation.ToString(),
            NOMBRE_JOUEURS => Decimal(PlayersInLobby),
            NIVEAU_SCOLAIRE_MULTIJOUEUR => ChosenPreset ?? string.Empty,
            ERREUR => MultiplayerError ?? string.Empty,
            _ => string.Empty,
        };
    }

    // Read without making the managers: before they exist the world is 1 and there is no story level.
    private static int CurrentWorld() => LevelDataManager.HasInstance ? LevelDataManager.Instance.CurrentWorld : 1;

    private static int CurrentStoryLevelNumber() =>
        StoryModeProgression.HasInstance ? StoryModeProgression.Instance.CurrentLevel?.LevelNumber ?? 0 : 0;

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The operations' short texts ("6 × 7 = 42") joined by ", "; empty for none.</summary>
    public static string GetFormatMathOperationList(List<MathOperation>? operations) =>
        operations is null ? string.Empty : string.Join(", ", operations.Select(o => o.GetStrippedString()));

    /// <summary>Back to the values of a fresh start (tests).</summary>
    internal static void ResetForTests()
    {
        SucceededOperationsList = new();
        FailedOperationsList = new();
        ActivityRecordInfo = default;
        SoundLevel = 0;
        InteractedAccessory = null;
        InteractedPreset = null;
        SelectedOperation = OperationType.None;
        AllStarsAcquiredWorldIndex = 0;
        PlayersInLobby = 0;
        ChosenPreset = string.Empty;
        MultiplayerError = string.Empty;
    }
}

/// <summary>
/// The engine has no usage reporting of its own, so there is nothing to switch off: this start hook only states it.
/// The game's own events leave through <see cref="AnalyticsController"/> and the kit's sender alone.
/// </summary>
public static class AnalyticsDisabler
{
    [StartHook(StartHookTiming.AfterCodeLoaded)]
    public static void DisableAnalytics() { }
}
