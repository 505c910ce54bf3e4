using MathRace.Engine;

namespace MathRace.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) int.TryParse(args[++i], out frames);
        using var host = new HeadlessHost();
        host.Frames(Math.Max(frames, 1));
        Console.WriteLine($"Ran {Time.FrameCount} frames.");
        return 0;
    }
}
