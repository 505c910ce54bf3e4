/*
 * Makes one test case of each .asset file below the assets folder and checks both its raw JSON and
 * the object loaded from it. For a file, the single matching entry of Kinds is found, Walk
 * collects names in the JSON that lead nowhere, the headless host runs until the load ends, and
 * the kind's own check then gets the loaded object with the JSON. Errors logged by the engine on
 * the way count as problems too. A separate test scans the C# sources for text ids and looks them
 * up in the same embedded content.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Services.Content;

namespace MathRace.Tests.Content;

/// <summary>
/// Every data asset under assets/, loaded by address as the game loads it, with everything it points at checked:
/// files (pictures, clips, other assets), content texts, scene names, object templates and shop items. A new kind of
/// asset has to be added to <see cref="Kinds"/>, so nothing ships unchecked.
/// </summary>
public sealed class DataAssetCheckTests : IDisposable
{
    /// <summary>
    /// A missing folder throws while the class is being initialized, so the run fails instead of
    /// passing with no cases.
    /// </summary>
    private static readonly string Root = AssetRegistry.FindRoot() ?? throw new InvalidOperationException("assets folder not found");
    private static readonly ContentStore Content = ContentStore.LoadEmbedded();

    /// <summary>
    /// Created by a field initializer, so the host exists before the constructor body asks for
    /// AssetRegistry.Current.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public DataAssetCheckTests()
    {
        // Subscribing comes first so that errors logged during the registrations below are
        // collected as well.
        Log.MessageLogged += OnLog;
        var registry = AssetRegistry.Current;
        DataJson.Install(registry);
        RaceAssets.Register(registry);
    }

    /// <summary>
    /// MessageLogged is static and would keep this instance alive and listening during later tests.
    /// Unsubscribing first also leaves out whatever the host logs while it shuts down.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogType type, string text)
    {
        // Warnings and plain messages don't fail an asset. The test takes the same lock when it
        // copies the list, so a message logged from another thread can't disturb the copy.
        if (type is LogType.Error or LogType.Exception) lock (_errors) _errors.Add(text);
    }

    /// <summary>
    /// Pattern is matched against the address below assets/, whereas Load expects the full address
    /// starting with "Assets/".
    /// </summary>
    private sealed record Kind(string Pattern, Func<string, AssetHandle> Load, Action<object, JsonNode> Check)
    {
        /// <summary>
        /// The anchors make the pattern cover the whole address. Alternatives must stay inside
        /// parentheses, as in (EN|FR); a bare A|B would become ^A|B$, with each anchor holding for
        /// one side only.
        /// </summary>
        public bool Matches(string address) => Regex.IsMatch(address, "^" + Pattern + "$");
    }

    /// <summary>
    /// Hides T so that kinds of different types fit in one table, and casts the loaded object back
    /// for the check. Without a check, as for the voice-over libraries, the walk through the JSON
    /// and a load without errors are the whole test.
    /// </summary>
    private static Kind Of<T>(string pattern, Action<T, JsonNode>? check = null) where T : class =>
        new(pattern, a => AssetRegistry.Current.LoadAsync<T>(a), (asset, json) => check?.Invoke((T)asset, json));

    /// <summary>The kinds of data asset, by address below assets/, with the checks of their own rules.</summary>
    private static readonly Kind[] Kinds =
    [
        Of<CharacterCustomizationCollection>("CharacterCustomization/CharacterCustomizationCollection\\.asset", CheckCatalogue),
        Of<DialogueCollection>("Data/Dialogues/DialogueCollection\\.asset", CheckDialogues),
        Of<WorldLevels>("Data/Level/WorldLevels/WorldLevels\\.asset", CheckWorldLevels),
        Of<VoiceOverSoundLibrary>("Data/Accessibility/Audio/VoiceOverSoundLibrary_(EN|FR)\\.asset"),
        Of<LoadableLevelData>("Data/Level/LoadableLevelData\\.asset", CheckLevelData),
        Of<ParallaxData>("Data/World/ParallaxData_World[1-5]\\.asset", (p, _) => Assert.True(p.CheckReferences("parallax"), "a picture or the template is missing")),
        Of<AudioThemeData>("Data/World/AudioThemeData_World[1-5]\\.asset", (a, _) => Assert.NotNull(a.AudioTheme)),
        Of<CharacterData>("Data/Characters/\\w+Data(_World[1-5])?\\.asset", (c, _) => Assert.NotNull(c.CharacterTemplate)),
        Of<RaceLengthConfig>("Data/Config/RaceLengthConfiguration\\.asset", (r, _) => Assert.NotEmpty(r.RaceLengthInfos!)),
        Of<RaceConfiguration>("Data/Race/(Competition|Championship|Sprint|Marathon|Study)RaceConfiguration\\.asset",
            (r, _) => Assert.NotNull(r.PlayerCharacterConfig)),
        Of<GameModeConfigWithBoost>("Data/GameModes/(Competition|Championship)GameModeConfig\\.asset", (g, _) => CheckGameMode(g)),
        Of<SprintGameModeConfig>("Data/GameModes/SprintGameModeConfig\\.asset", (g, _) => CheckGameMode(g)),
        Of<TugOfWarGameModeConfig>("Data/GameModes/TugOfWarGameModeConfig\\.asset", (g, _) => CheckGameMode(g)),
        Of<MarathonGameModeConfig>("Data/GameModes/MarathonGameModeConfig\\.asset", (g, _) => CheckGameMode(g)),
        Of<StudyGameModeConfig>("Data/GameModes/StudyGameModeConfig\\.asset", (g, _) => CheckGameMode(g)),
        Of<ActivityInformation>("Data/GameModes/\\w+ActivityInformation\\.asset", (a, _) => Assert.NotNull(a.Icon)),
        Of<TutorialSceneConfig>("Data/GameModes/\\w+TutorialSceneConfig\\.asset",
            (t, _) => Assert.All(t.TutorialPages, p => Assert.True(p.Background is not null && IsText(p.DescriptionID!), p.DescriptionID + " lacks its picture or text"))),
        Of<FlowManagerData>("DesignAssets/FlowManagerData/FlowManagerData\\.asset", CheckPopupFlow),
    ];

    private static void CheckPopupFlow(FlowManagerData data, JsonNode _)
    {
        // The templates have to be registered before IsRegistered is asked about them below.
        ToolkitPopups.Register(AssetRegistry.Current);
        Assert.NotEmpty(data._popups);
        // The dictionary has one entry per key, so a repeated pop-up key would show as a smaller
        // count.
        Assert.Equal(data._popups.Count, data.PopupsDictionary.Count);
        Assert.All(data._popups, p => Assert.True(p.Key.Length > 0 && AssetRegistry.Current.IsRegistered(p.Popup), $"pop-up '{p.Key}': no template {p.Popup}"));
    }

    private static void CheckLevelData(LoadableLevelData data, JsonNode _)
    {
        // Worlds are numbered from 1 up to and including MAX_WORLD_COUNT.
        for (var world = 1; world <= GameConstants.MAX_WORLD_COUNT; world++)
        {
            Assert.True(data.GetParallaxDataByLevel(world) is { RuntimeKeyIsValid: true }, $"world {world} has no parallax");
            Assert.True(data.GetAudioThemeDataByLevel(world) is { RuntimeKeyIsValid: true }, $"world {world} has no music");
            Assert.True(data.GetChampionDataByLevel(world) is { RuntimeKeyIsValid: true }, $"world {world} has no champion");
        }
        foreach (var character in new[] { data.OpponentData, data.PlayerData, data.OnlineOpponentData, data.TugOfWarPlayerData, data.TugOfWarOpponentData })
            Assert.True(character is { RuntimeKeyIsValid: true }, "a race character is missing");
    }

    private static void CheckGameMode(GameModeConfig config)
    {
        Assert.NotNull(config.EarningsPolicyConfig);
        Assert.NotEmpty(config.EarningsPolicyConfig!.EarningsPolicies);
        Assert.All(config.RankingTrophySprite, Assert.NotNull);
    }

    /// <summary>
    /// Gives paths relative to the root, with forward slashes and in ordinal order, so the cases
    /// have the same names and order on each system and fit the patterns in Kinds.
    /// </summary>
    public static TheoryData<string> DataAssets()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Root, "*.asset", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(DataAssets))]
    public void The_asset_loads_by_address_and_everything_it_names_exists(string address)
    {
        // No match gives null and the message below; two matches make SingleOrDefault throw, so
        // the patterns in the table must not overlap.
        var kind = Kinds.SingleOrDefault(k => k.Matches(address));
        Assert.True(kind is not null, $"{address}: no check for this kind of data asset; add it to the table of kinds");
        // The asset files may hold comments, which the parser rejects unless told to skip them.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, address)), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var problems = new List<string>();
        // Problems are gathered rather than asserted one by one, so a single failure lists all the
        // bad names together with the logged errors. A load that fails or hangs is reported before
        // them.
        Walk(json, "", problems);

        var handle = kind!.Load("Assets/" + address);
        // The load advances while the host runs, so the test keeps it running until the handle is
        // done, for at most 20 seconds.
        Assert.True(_host.RunUntil(() => handle.IsDone, TimeSpan.FromSeconds(20)), address + " did not finish loading");
        Assert.True(handle.Status == AssetStatus.Succeeded, $"{address}: {handle.Error}");
        lock (_errors) problems.AddRange(_errors);
        Assert.True(problems.Count == 0, address + ":\n" + string.Join("\n", problems));
        // Comes last, once the asset has loaded and no problem was found, so the checks can rely
        // on a loaded object.
        kind.Check(handle.ResultObject!, json);
    }

    [Fact]
    public void Every_text_id_the_code_names_is_in_the_content()
    {
        // The sources are expected in a "src" folder beside the assets folder. Build output under
        // obj is left out. Only whole literals count: "Text_World" is found, but an id put
        // together at run time, such as $"Text_{name}", is not.
        var src = Path.Combine(Path.GetDirectoryName(Root)!, "src");
        var named = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"(Text_[A-Za-z0-9_]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Assert.All passes on an empty list, so this known id proves that the scan found
        // something.
        Assert.Contains("Text_World", named);
        Assert.All(named, id => Assert.True(IsText(id), id + " is named in the code but has no French and English text in the content"));
    }

    private static readonly string[] FileEndings = [".png", ".jpg", ".ogg", ".wav", ".asset", ".json"];

    /// <summary>
    /// Serves two checks: Walk accepts any of these scenes as a scene name, and CheckWorldLevels
    /// requires the scene that belongs to the level's own mode. A new mode needs an entry here
    /// before a level can use it.
    /// </summary>
    private static readonly Dictionary<GameModeType, string> SceneOfMode = new()
    {
        [GameModeType.COMPETITION] = GameConstants.SCENE_COMPETITION_GAMEMODE,
        [GameModeType.CHAMPIONSHIP] = GameConstants.SCENE_CHAMPIONSHIP_GAMEMODE,
        [GameModeType.SPRINT] = GameConstants.SCENE_SPRINT_GAMEMODE,
        [GameModeType.DUEL] = GameConstants.SCENE_TUGOFWAR_GAMEMODE,
        [GameModeType.MARATHON] = GameConstants.SCENE_MARATHON_GAMEMODE,
        [GameModeType.STUDY] = GameConstants.SCENE_STUDY_GAMEMODE,
    };

    /// <summary>The rules every data asset follows, whatever its kind: what its texts name must exist.</summary>
    private static void Walk(JsonNode? node, string path, List<string> problems)
    {
        // Numbers, booleans and nulls match no case and are passed over, since they can't name
        // anything.
        switch (node)
        {
            case JsonObject o:
                // An "about" member is skipped with all that lies below it, so free text there may
                // mention files or ids that don't exist.
                foreach (var (name, value) in o) if (name != "about") Walk(value, path + "/" + name, problems);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Walk(a[i], path + "/" + i, problems);
                break;
            case JsonValue v when v.TryGetValue<string>(out var text):
                // The last part of the path is the member name:
                // "/_levelInfos/0/_activityInfo/_sceneName" gives "_sceneName". For a text
                // directly in an array it is the index, so the two rules that go by name don't
                // reach such texts.
                var key = path[(path.LastIndexOf('/') + 1)..];
                if (FileEndings.Any(e => text.EndsWith(e, StringComparison.OrdinalIgnoreCase)) && !File.Exists(Path.Combine(Root, text)))
                    problems.Add($"{path}: no file {text}");
                if (text.StartsWith("Text_", StringComparison.Ordinal) && !IsText(text))
                    problems.Add($"{path}: no French and English text {text} in the content");
                if (key == "_sceneName" && !SceneOfMode.ContainsValue(text))
                    problems.Add($"{path}: {text} is not a race scene");
                // A template may be known to either DataTemplates or the registry; it is a problem
                // only when both lack it.
                if (key.EndsWith("Template", StringComparison.Ordinal) && DataTemplates.Find(text) is null && !AssetRegistry.Current.IsRegistered(text))
                    problems.Add($"{path}: no object template {text}");
                break;
        }
    }

    /// <summary>
    /// One and the same entry must have the id and non-blank French and English texts; halves
    /// spread over two entries don't count.
    /// </summary>
    private static bool IsText(string readableId) =>
        Content.Schema(CMSText.CONTENT_KEY)!.Any(t => t.TextValue("id") == readableId &&
                                                      !string.IsNullOrWhiteSpace(t.TextValue("fr")) && !string.IsNullOrWhiteSpace(t.TextValue("en")));

    private static void CheckCatalogue(CharacterCustomizationCollection catalogue, JsonNode _)
    {
        var shop = Content.Schema(CMSShopItems.CONTENT_KEY)!.Select(s => s.TextValue("ItemId")).ToHashSet();
        var items = catalogue.AllItems().ToList();
        Assert.All(items, item => Assert.True(shop.Contains(item.Id), item.Id + " has no shop item in the content"));
        Assert.All(items, item => Assert.True(item.StoreIcon is not null, item.Id + " has no shop picture"));
        Assert.Equal(items.Count, items.Select(i => i.Id).Distinct().Count());
        foreach (var type in CharacterCustomizationTypes.All)
        {
            var list = catalogue.GetCollection(type);
            Assert.True(list.Count > 0, type + " has no item");
            // The first item of a list is the default one, so the order in the asset matters.
            Assert.True(list[0].IsAlwaysPurchased, type + ": the default item must count as acquired from the start");
        }
        var feet = catalogue.FeetDataCollection;
        // Position 0 is the default pair and positions 1 to MAX_WORLD_COUNT are the world rewards,
        // hence at least one more pair than there are worlds. Pairs after those are not held to
        // the reward rule.
        Assert.True(feet.Count > GameConstants.MAX_WORLD_COUNT, "one reward pair of feet per world, after the default");
        Assert.All(feet.Skip(1).Take(GameConstants.MAX_WORLD_COUNT), f => Assert.True(f.IsAchievable, f.Id + " is a world reward"));
    }

    private static void CheckDialogues(DialogueCollection dialogues, JsonNode _)
    {
        var levels = LoadWorldLevels().LevelCount;
        Assert.NotEmpty(dialogues.DialogueSequences);
        // A sequence at level 0 is required, so there is one that needs no completed level. The
        // next line forbids two sequences for the same level.
        Assert.Contains(dialogues.DialogueSequences, s => s.UnlockedByCompletedLevel == 0);
        Assert.Equal(dialogues.DialogueSequences.Count, dialogues.DialogueSequences.Select(s => s.UnlockedByCompletedLevel).Distinct().Count());
        foreach (var sequence in dialogues.DialogueSequences)
        {
            Assert.InRange(sequence.UnlockedByCompletedLevel, 0, levels);
            Assert.NotEmpty(sequence.DialogueData);
            Assert.All(sequence.DialogueData, d =>
            {
                Assert.NotEmpty(d.LocalizedTextIds);
                Assert.NotNull(d.SpeakerVisual);
            });
        }
    }

    /// <summary>
    /// Reads the file directly instead of through a handle, so a check can use the result at once
    /// without running the host.
    /// </summary>
    private static WorldLevels LoadWorldLevels() =>
        System.Text.Json.JsonSerializer.Deserialize<WorldLevels>(File.ReadAllBytes(Path.Combine(Root, "Data/Level/WorldLevels/WorldLevels.asset")),
            AssetRegistry.Current.JsonOptions)!;

    private static void CheckWorldLevels(WorldLevels worldLevels, JsonNode json)
    {
        var infos = worldLevels.LevelInfos;
        for (var i = 0; i < infos.Count; i++)
        {
            // Level numbers follow the position in the list: the entry at index 0 must be level 1,
            // and so on without gaps. The unlock lists use the same numbers, from 1 to the number
            // of levels.
            Assert.Equal(i + 1, infos[i].LevelNumber);
            Assert.All(infos[i].UnlockLevels, n => Assert.InRange(n, 1, infos.Count));
        }
        for (var world = 1; world <= GameConstants.MAX_WORLD_COUNT; world++)
        {
            // Keeps indexes rather than levels, because the mode is read from the raw JSON at the
            // same position.
            var inWorld = Enumerable.Range(0, infos.Count).Where(i => infos[i].WorldNumber == world).ToList();
            Assert.True(inWorld.Count > 0, $"world {world} has no level: its stars would all count as won");
            var modes = inWorld.Select(i => Enum.Parse<GameModeType>(json["_levelInfos"]![i]!["_activityInfo"]!["_gameModeType"]!.ToString())).ToList();
            // The last level of a world, in list order, has to be its championship.
            Assert.Equal(GameModeType.CHAMPIONSHIP, modes[^1]);
        }
        for (var i = 0; i < infos.Count; i++)
        {
            var activity = json["_levelInfos"]![i]!["_activityInfo"]!;
            // Going through text lets Enum.Parse take the mode either by name or by number.
            var mode = Enum.Parse<GameModeType>(activity["_gameModeType"]!.ToString());
            Assert.Equal(SceneOfMode[mode], activity["_sceneName"]!.GetValue<string>());
        }
    }
}
