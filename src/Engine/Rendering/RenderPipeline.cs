namespace MathRace.Engine.Rendering;

/// <summary>
/// Puts a renderer on a host: the renderer becomes the host's <see cref="IRenderer"/> service (the host opens and
/// closes each frame on it, clearing to <see cref="EngineHost.ClearColor"/>, which the main camera sets) and the
/// world pass is added. Pass orders: the world at <see cref="WorldOrder"/>, UI canvases at <see cref="UiOrder"/>,
/// the software cursor last (<see cref="CursorOrder"/>).
/// </summary>
public static class RenderPipeline
{
    public const int WorldOrder = 0;
    public const int UiOrder = 1000;
    public const int CursorOrder = 10_000;

    public static void Install(EngineHost host, IRenderer renderer)
    {
        host.SetService(renderer);
        World.WorldRenderPass.For(host);
    }

    /// <summary>The current host's renderer, or null when none is installed.</summary>
    public static IRenderer? Current => EngineHost.CurrentOrNull?.GetService<IRenderer>();
}
