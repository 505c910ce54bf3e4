using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Platform;
using MathRace.Engine.Raylib;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Screens;
using MathRace.Services.Hosting;
using Log = MathRace.Engine.Log;

namespace MathRace.GameChild;

/// <summary>
/// The "shots" run: the game on a manual clock, driven by scripted input as in the other runs, but drawn into a real
/// window whose frames are written as pictures; the services embedded in the process, so that stopping them shows
/// the connection-lost pop-up.
/// </summary>
public static class ShotsRun
{
    public static int Run(string language, string folder, string dataDir)
    {
        Environment.SetEnvironmentVariable("MATHRACE_LANGUAGE", language);
        Log.SetConsole(false);
        Log.AddSink((type, message) => { if (type is LogType.Error or LogType.Exception) Console.Error.WriteLine(type + ": " + message); });
        DataFolder.Override(dataDir);
        Directory.CreateDirectory(folder);
        RunningServices? services = LocalServices.StartAsync(LocalServices.DataDirFor(dataDir)).GetAwaiter().GetResult();
        try
        {
            var (w, h) = Screen.OrientationSize;
            using var window = RaylibWindow.Open(w, h, "MathRace");
            using var host = new HeadlessHost();
            host.Host.SetService<IDeviceWindow>(window);
            AudioSystem.Install(host.Host, null);
            var walk = new PlayerWalk(host, UiDriver.Install(host, createEventSystem: false));
            RenderPipeline.Install(host.Host, window.Renderer); // drawn in the window instead of recorded
            Global.UseServicesBase(services.BaseUrl);
            walk.Boot();
            var shots = new ScreenShots(walk, window, language, folder);
            try
            {
                shots.Run(() =>
                {
                    services.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    services = null;
                });
            }
            catch (WalkFailure e) { shots.Missed.Add("walk: " + e.Message); }
            foreach (var path in shots.Written) Console.Out.WriteLine("wrote " + path);
            foreach (var miss in shots.Missed) Console.Out.WriteLine("missed " + miss);
            host.Quit();
            return shots.Missed.Count == 0 ? 0 : 1;
        }
        finally
        {
            services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
