using MathRace.BrevantaSDK;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Race;
using MathRace.Tests.Framework;

namespace MathRace.Tests.Race;

/// <summary>A headless host with the UI driver, a race canvas and the kit in memory (French unless told).</summary>
public class RaceHudFixture : FrameworkFixture
{
    public RaceHudFixture()
    {
        Global.ResetSession();
        KitStorage.Use(new MemoryKitPreferences(), dataPath: PrefsDirectory);
        MathRace.QLFramework.CoroutineRunner.CreateInstance();
        Ui = UiDriver.Install(Headless);
        Canvas = RaceUi.ScreenCanvas("RaceCanvas");
    }

    public UiDriver Ui { get; }
    public Canvas Canvas { get; }

    public static void SetLanguage(SystemLanguage language) => Global.config!.appLanguage = language;

    public override void Dispose()
    {
        base.Dispose();
        Global.ResetSession();
        KitStorage.Use();
    }
}
