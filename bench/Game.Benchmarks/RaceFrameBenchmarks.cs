using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Benchmarks;

/// <summary>
/// One steady frame of a competition race as the scene manager loads it: four rabbits running, the parallax
/// scrolling, the HUD with an operation waiting for its answer, the track view and the boost button, through the
/// world and UI passes of the renderer (a null renderer: the draw list is built, nothing reaches a GPU). The track
/// is made long enough that the race never ends while it is measured.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBenchmarks
{
    private const string BenchScene = "BenchCompetitionScene";
    private HeadlessHost _host = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        MathRace.Engine.Log.SetConsole(false);
        _data = Path.Combine(Path.GetTempPath(), "mathrace-race-bench-" + Guid.NewGuid().ToString("N"));
        Prefs.Instance = new QLPrefs(_data);
        KitStorage.Use(new MemoryKitPreferences(), dataPath: _data);
        _host = new HeadlessHost(1f / 60f);
        RenderPipeline.Install(_host.Host, new NullRenderer(1280, 720));
        AudioSystem.Install(_host.Host);
        MathOperationManager.InitializeWith(Enumerable.Range(1, 12).Select(i =>
            MathOperation.Create(i, OperationType.Multiplication, 7, i * 7, MissingEntry.MissingResult, id: "m" + i)).ToDictionary(o => o.Id!));
        RaceScenes.Register(_host.Host);
        _host.Host.Scenes.Register(BenchScene, scene =>
        {
            var controller = RaceScenes.Build(scene, GameModeType.COMPETITION);
            var race = (RaceController)controller._gameMode!._activityController!;
            var track = race._raceConfiguration!;
            race._raceConfiguration = new RaceConfiguration
            {
                RaceDistance = RaceController.UNREACHABLE_DISTANCE,
                InitialStartLinePositionNormalized = track.InitialStartLinePositionNormalized,
                PlayerCharacterConfig = track.PlayerCharacterConfig,
                OpponentCharacterConfigs = track.OpponentCharacterConfigs,
            };
        });
        CoroutineRunner.CreateInstance();
        CoroutineRunner.RunCoroutine(RaceSession.Start(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY, 1, BenchScene));
        ActivitySceneController? scene = null;
        if (!_host.RunUntil(() => (scene = GameObject.FindObjectsOfType<ActivitySceneController>(false).FirstOrDefault()) is { IsSceneTransitionCompleted: true }, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the race scene did not open");
        scene!._tutorialScreen?._closeButton?.OnClick.Invoke();
        var hud = scene._gameMode!.GameHud!;
        if (!_host.RunUntil(() => hud.IsInteractable, 2000)) throw new InvalidOperationException("the race did not start");
        _host.Frames(600); // past the start curves and the first speed-ups of the opponents
    }

    [Benchmark(Description = "race frame: competition, 4 rabbits, parallax, HUD (update + draw list)")]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        KitStorage.Use();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }
}
