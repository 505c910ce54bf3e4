namespace MathRace.Engine.Audio;

/// <summary>
/// The host's audio: its backend, the mixer and the live audio sources. Each frame it lets the backend advance
/// (in real time, so sound keeps going while the game is paused), starts delayed plays that are due and
/// refreshes volumes after mixer changes.
/// </summary>
public sealed class AudioSystem : IFrameService, IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private readonly EngineHost _host;

    private AudioSystem(EngineHost host, IAudioBackend backend)
    {
        _host = host;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; } = new();

    /// <summary>Clips longer than this (seconds) play as streams; shorter ones are decoded whole.</summary>
    public float StreamingThreshold { get; set; } = 8f;

    public static AudioSystem? Current => EngineHost.HasCurrent ? EngineHost.Current.GetService<AudioSystem>() : null;

    /// <summary>Installs audio on a host with <paramref name="backend"/> (a <see cref="SilentAudioBackend"/> when null).</summary>
    public static AudioSystem Install(EngineHost host, IAudioBackend? backend = null)
    {
        var system = new AudioSystem(host, backend ?? new SilentAudioBackend());
        host.SetService(system);
        host.Quitting += system.Dispose;
        RegisterLoaders(host.GetService<Assets.AssetRegistry>() ?? Assets.AssetRegistry.Current);
        return system;
    }

    /// <summary>Lets an asset registry load ".wav" and ".ogg" files as <see cref="AudioClip"/>s (named after the file).</summary>
    public static void RegisterLoaders(Assets.AssetRegistry registry)
    {
        static AudioClip Decode(byte[] bytes, string address) =>
            AudioClip.FromBytes(bytes, Path.GetFileNameWithoutExtension(address.Replace('\\', '/')));
        registry.RegisterLoader<AudioClip>(".wav", Decode);
        registry.RegisterLoader<AudioClip>(".ogg", Decode);
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    public int SourceCount => _sources.Count;

    public void BeginFrame()
    {
        var dt = _host.TimeState.UnscaledDeltaTime;
        Backend.Update(dt);
        for (var i = _sources.Count - 1; i >= 0; i--)
            if (i < _sources.Count) _sources[i].Tick(dt, Mixer.Version);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _sources.ToArray()) s.ReleaseVoices();
        _sources.Clear();
        Backend.Dispose();
    }
}
