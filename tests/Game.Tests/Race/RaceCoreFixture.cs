using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>A HUD whose answers the test types directly (the keypad's own handlers), with the real widgets.</summary>
public sealed class TypingHud : GameHud
{
    public void Type(string digits)
    {
        foreach (var c in digits) OnNumberPressed(c - '0');
    }

    public void Confirm() => OnConfirmPressed();

    /// <summary>Types and confirms the operation's right answer, or a wrong one.</summary>
    public void AnswerWith(bool right)
    {
        var op = CurrentOperation!;
        var value = op.GetRightAnswer();
        Type((right ? value : value + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Confirm();
    }
}

/// <summary>
/// A headless race: the framework's runner, the race's templates and data assets from the assets folder, a small
/// operation pool, the real HUD (typed into), and every report of the game mode written into <see cref="Trace"/>.
/// </summary>
public class RaceCoreFixture : RaceHudFixture
{
    public readonly List<string> Trace = new();

    public static readonly MathOperation[] Operations =
    [
        .. Enumerable.Range(1, 12).Select(i => MathOperation.Create(i, OperationType.Multiplication, 7, i * 7, MissingEntry.MissingResult, id: "m" + i)),
        .. Enumerable.Range(1, 12).Select(i => MathOperation.Create(i + 7, OperationType.Addition, i, i + i + 7, MissingEntry.MissingResult, id: "a" + i)),
    ];

    public RaceCoreFixture(GameEnvironment environment = GameEnvironment.QUICKPLAY)
    {
        CoroutineRunner.CreateInstance();
        RaceAssets.Register(AssetRegistry.Current);
        GlobalRandom.InitState(7);
        MathOperationManager.ResetForTests(clockSeed: 3);
        MathOperationManager.InitializeWith(Operations.ToDictionary(o => o.Id!));
        Environment = environment;
        GameModeServices.IncrementQuickPlayOperation = op => Trace.Add("statistics quick play " + op);
        GameModeServices.IncrementStoryOperation = op => Trace.Add("statistics story " + op);
        GameModeServices.LocalUserGoodAnswer = _ => Trace.Add("room good answer");
        GameModeServices.SendAnalytics = e => Trace.Add("usage " + e);
        GameModeServices.PlayVoiceOverFor = op => Trace.Add("read " + op.GetStrippedString());
        GameModeServices.StopVoiceOver = () => Trace.Add("stop reading");
        GameModeServices.PlaySFX = s => Trace.Add("sound " + s);
    }

    public GameEnvironment Environment
    {
        set
        {
            GameInfoManager.SetGameInfos(GameModeType.COMPETITION, value);
            MathOperationManager.PrepareMathOperationsWithFilter(MathOperationFilter.Everything);
        }
    }

    /// <summary>Runs a routine on the runner to its end (frames of the headless step; files load on worker threads).</summary>
    public void Await(IEnumerator routine)
    {
        var r = CoroutineRunner.RunCoroutine(routine)!;
        if (!Headless.RunUntil(() => !r.IsRunning, TimeSpan.FromSeconds(20))) throw new TimeoutException("the routine did not end");
    }

    public void InitLevels(int world = 1)
    {
        Await(LevelDataManager.Instance.Init());
        LevelDataManager.Instance.SetCurrentLevelData(world);
    }

    public T LoadNow<T>(string address) where T : class => (T)LoadNow(AssetStore.LoadAsync<T>(address))!;

    /// <summary>Frames until the load ends (files load on worker threads); its result.</summary>
    public object? LoadNow(AssetHandle handle)
    {
        Headless.RunUntil(() => handle.IsDone || !handle.IsValid, TimeSpan.FromSeconds(20));
        return handle.ResultObject;
    }

    /// <summary>A race scene of <paramref name="mode"/> with the data assets of the game, initialised and registered.</summary>
    public TMode BuildRace<TMode>(GameModeType mode, Action<TMode>? configure = null) where TMode : GameModeBase, new()
    {
        InitLevels();
        var configHandle = RaceTrackBuilder.LoadGameModeConfig(mode);
        var config = (GameModeConfig)LoadNow(configHandle)!;
        var race = mode == GameModeType.DUEL ? null : (RaceConfiguration?)LoadNow(RaceTrackBuilder.LoadRaceConfiguration(mode));
        var gameMode = new GameObject("Game Mode").AddComponent<TMode>();
        ActivityControllerBase controller = mode == GameModeType.DUEL ? RaceTrackBuilder.BuildTugOfWar() : RaceTrackBuilder.BuildRace(mode, race);
        gameMode._activityController = controller;
        gameMode._gameModeConfig = config;
        gameMode._gameHud = GameHudBuilder.Build<TypingHud>(Canvas.Transform);
        gameMode._gameResultManager = new GameObject("Result").AddComponent<GameResultManager>();
        configure?.Invoke(gameMode);
        Await(gameMode.Initialize());
        gameMode.Register();
        return gameMode;
    }

    public TypingHud Hud(GameModeBase mode) => (TypingHud)mode.GameHud!;

    /// <summary>Frames of 1/60 s until the condition holds (at most <paramref name="seconds"/> of game time).</summary>
    public void RunUntil(Func<bool> condition, float seconds = 120f)
    {
        for (var t = 0f; !condition(); t += 1f / 60f)
        {
            if (t > seconds) throw new TimeoutException("the race did not get there");
            Frame(1f / 60f);
        }
    }

    /// <summary>Starts the countdown and runs to the first operation on screen.</summary>
    public void StartRace(GameModeBase mode)
    {
        mode.StartCountDown();
        RunUntil(() => mode.IsRunning && Hud(mode).IsInteractable, 10f);
    }

    /// <summary>Answers once and waits for the next operation (or the end).</summary>
    public void AnswerAndWait(GameModeBase mode, bool right)
    {
        Hud(mode).AnswerWith(right);
        RunUntil(() => !mode.IsRunning || Hud(mode).IsInteractable, 10f);
    }

    public override void Dispose()
    {
        GameModeServices.Reset();
        GlobalRandom.InitState(System.Environment.TickCount);
        MathOperationManager.ResetForTests();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        base.Dispose();
    }
}
