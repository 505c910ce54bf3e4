using System.Reflection;
using MathRace.Engine;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.Core;

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Message)> Lines = new();
    private readonly Action<LogType, string> _handler;

    public LogCapture()
    {
        _handler = (t, m) => { lock (Lines) Lines.Add((t, m)); };
        Log.MessageLogged += _handler;
    }

    public bool Any(LogType type, string contains)
    {
        lock (Lines) return Lines.Exists(l => l.Type == type && l.Message.Contains(contains, StringComparison.Ordinal));
    }

    public string All()
    {
        lock (Lines) return string.Join("\n", Lines.Select(l => $"{l.Type}: {l.Message}"));
    }

    public void Dispose() => Log.MessageLogged -= _handler;
}

/// <summary>A renderer that only writes the names of the calls it gets into a journal (built as a proxy, so it
/// follows the renderer interface as it grows).</summary>
public class ProxyRenderer : DispatchProxy
{
    public List<string> Journal = new();

    public static IRenderer Create(List<string> journal)
    {
        var r = Create<IRenderer, ProxyRenderer>();
        ((ProxyRenderer)(object)r).Journal = journal;
        return r;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        if (targetMethod.Name is "BeginFrame" or "EndFrame") Journal.Add("Renderer:" + targetMethod.Name);
        var rt = targetMethod.ReturnType;
        if (rt == typeof(void)) return null;
        if (rt == typeof(int)) return 640;
        return rt.IsValueType ? Activator.CreateInstance(rt) : null;
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mathrace-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
