using System.Collections;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// A scene's controller, driven by <see cref="QLSceneManager"/>: on the way in <see cref="SceneInitHandler"/>,
/// <see cref="PlaySceneIntroAnimation"/>, <see cref="Register"/>; on the way out <see cref="Unregister"/>,
/// <see cref="PlaySceneOutroAnimation"/>, <see cref="SceneCleanupHandler"/>. The manager finds it on the scene's
/// first root object that carries one.
/// </summary>
public interface IQLSceneCallbacksListener
{
    /// <summary>Sets the scene up; awaited.</summary>
    IEnumerator SceneInitHandler(SceneTransitionContext? context);

    /// <summary>Releases what the scene holds; called after its outro, before it is unloaded.</summary>
    void SceneCleanupHandler();

    /// <summary>Attaches listeners; called once the scene is initialised, before it becomes active.</summary>
    void Register();

    /// <summary>Detaches listeners; called when a change away from the scene starts (possibly without a prior init).</summary>
    void Unregister();

    /// <summary>Awaited right after <see cref="SceneInitHandler"/>.</summary>
    IEnumerator PlaySceneIntroAnimation();

    /// <summary>Awaited before <see cref="SceneCleanupHandler"/>.</summary>
    IEnumerator PlaySceneOutroAnimation();
}

/// <summary>Base of the game's scene controllers: init waits one frame, everything else does nothing.</summary>
public abstract class QLSceneController : Behaviour, IQLSceneCallbacksListener
{
    public virtual IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        yield return null;
    }

    public virtual void SceneCleanupHandler() { }

    public virtual void Register() { }

    public virtual void Unregister() { }

    public virtual IEnumerator PlaySceneIntroAnimation()
    {
        yield break;
    }

    public virtual IEnumerator PlaySceneOutroAnimation()
    {
        yield break;
    }
}

/// <summary>Loads a scene through the scene manager, for binding to a button.</summary>
public class LoadSceneOnClick : Behaviour
{
    public string sceneName = string.Empty;

    public void OnClick(bool showLoadingScreen) =>
        QLSceneManager.Instance?.LoadScene(sceneName, null, showLoadingScreen, Constants.SCENE_LOADING);
}
