namespace MathRace.QLFramework;

/// <summary>What a scene change hands from the leaving scene to the arriving one.</summary>
public class SceneTransitionContext
{
    /// <summary>Payload for the arriving scene.</summary>
    public object? ContextObject;

    /// <summary>The scene the change started from.</summary>
    public string PreviousSceneName = string.Empty;

    /// <summary>The context with which that previous scene was entered.</summary>
    public SceneTransitionContext? PreviousSceneContext;
}
