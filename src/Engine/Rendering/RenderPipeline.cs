namespace MathRace.Engine.Rendering;

/// <summary>
/// Puts a renderer on a host: the renderer becomes the host's <see cref="IRenderer"/> service and two passes open and
/// close the frame around every other pass (the frame is cleared to the main camera's background colour, else
/// <see cref="DefaultClearColor"/>). Passes draw in between: the world at <see cref="WorldOrder"/>, UI canvases at
/// <see cref="UiOrder"/>, the software cursor last (<see cref="CursorOrder"/>). Installing twice on a host only
/// replaces the renderer.
/// </summary>
public static class RenderPipeline
{
    public const int BeginOrder = int.MinValue;
    public const int WorldOrder = 0;
    public const int UiOrder = 1000;
    public const int CursorOrder = 10_000;
    public const int EndOrder = int.MaxValue;

    /// <summary>The colour the frame is cleared to when no camera sets one.</summary>
    public static Color DefaultClearColor { get; set; } = Color.Black;

    public static void Install(EngineHost host, IRenderer renderer)
    {
        host.SetService(renderer);
        if (host.GetService<FramePasses>() is null)
        {
            var passes = new FramePasses();
            host.SetService(passes);
            host.AddRenderPass(passes.Begin);
            host.AddRenderPass(passes.End);
        }
        World.WorldRenderPass.For(host);
    }

    /// <summary>The current host's renderer, or null when none is installed.</summary>
    public static IRenderer? Current => EngineHost.CurrentOrNull?.GetService<IRenderer>();

    private sealed class FramePasses
    {
        public readonly FramePass Begin = new(true);
        public readonly FramePass End = new(false);
    }

    private sealed class FramePass(bool begin) : IRenderPass
    {
        public int Order => begin ? BeginOrder : EndOrder;

        public void Render(EngineHost host)
        {
            var r = host.GetService<IRenderer>();
            if (r is null) return;
            if (begin) r.BeginFrame(World.Camera.Main?.BackgroundColor ?? DefaultClearColor);
            else r.EndFrame();
        }
    }
}
