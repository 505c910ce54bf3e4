using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Testing;
using MathRace.QLFramework;
using MathRace.Screens;

namespace MathRace.Tests.Screens;

/// <summary>The way a new player goes in: boot, the sign-in screen once its content is down, no account, the main menu.</summary>
internal static class MenuPath
{
    /// <summary>Boots the game's scenes and goes on from the main menu through the button named <paramref name="menuButton"/> to <paramref name="scene"/>.</summary>
    public static void OpenFromMainMenu(HeadlessHost host, UiDriver ui, Func<Func<bool>, bool> pump, string menuButton, string scene)
    {
        GameScenes.RegisterAll(host.Host.Scenes);
        host.Boot(GameStartup.Install(host.Host));
        Assert.True(pump(() => QLSceneManager.ActiveScene.Name == SceneNames.CreateUser && Global.CDN_INITIALIZED && !Global.UI.IsLoading()));
        host.Frames(20);
        ClickShown(ui, "Play Without Account");
        Assert.True(pump(() => QLSceneManager.ActiveScene.Name == SceneNames.MainMenu && !QLSceneManager.IsInTransition));
        host.Frames(30);
        ClickShown(ui, menuButton);
        Assert.True(pump(() => QLSceneManager.ActiveScene.Name == scene && !QLSceneManager.IsInTransition));
        host.Frames(10);
    }

    /// <summary>Clicks the shown widget named <paramref name="name"/>.</summary>
    public static void ClickShown(UiDriver ui, string name) =>
        ui.Click(GameObject.FindObjectsOfType<MathRace.Engine.UI.Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy));
}
