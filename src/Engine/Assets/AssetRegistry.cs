using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Assets;

/// <summary>
/// Turns the bytes of an asset file into an asset. <see cref="Decode"/> runs on a worker thread; <see cref="Complete"/>
/// runs on the main thread before the handle completes (for work that needs it, such as creating device resources).
/// </summary>
public interface IAssetLoader
{
    /// <summary>The type of asset this loader makes (what a handle of that type receives).</summary>
    Type AssetType { get; }

    object Decode(byte[] bytes, string address, Type requested);

    object Complete(object decoded) => decoded;
}

/// <summary>
/// Assets by address. An address is either registered (a code-built asset, a template, or a file mapping) or read as
/// a path below the assets folder (a leading "Assets/" is optional). Files are read and decoded off the main thread by
/// the loader registered for their extension: ".png"/".jpg" → <see cref="Texture"/> and ".json" → a data class
/// (System.Text.Json, public fields included) are built in; others (".wav", ".ogg"...) are plugged in with
/// <see cref="RegisterLoader"/>. Any file also loads as <c>byte[]</c> or as UTF-8 <c>string</c>. Every load completes
/// on the main thread at the start of a later frame. An address can never reach a file outside the assets folder.
/// </summary>
public sealed class AssetRegistry : IFrameService
{
    private readonly Dictionary<string, Func<object>> _code = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _codeTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAssetLoader> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<(AssetHandle Handle, IAssetLoader? Loader, object? Value, string? Error)> _done = new();
    private readonly List<(AssetHandle Handle, Func<object> Factory)> _codeLoads = new();
    private readonly Dictionary<(string Address, Type Type), AssetHandle> _prefetched = new();
    private int _inFlight;

    /// <summary>Assets folder chosen when no registry was given one: this, else MATHRACE_ASSETS_DIR, else the first
    /// "assets" folder found walking up from the program's folder.</summary>
    public static string? RootOverride { get; set; }

    public AssetRegistry(string? root = null)
    {
        Root = root is not null ? Path.GetFullPath(root) : FindRoot();
        RegisterLoader(".png", new TextureLoader());
        RegisterLoader(".jpg", new TextureLoader());
        RegisterLoader(".jpeg", new TextureLoader());
    }

    /// <summary>The registry of the current host (made on first use).</summary>
    public static AssetRegistry Current => EngineHost.Current.GetOrAddService(() => new AssetRegistry());

    /// <summary>The assets folder, or null when none was found (file addresses then fail).</summary>
    public string? Root { get; }

    /// <summary>Options used for JSON data assets: public fields included, member names matched without regard to
    /// case, comments and trailing commas allowed, enumerations by name or number.</summary>
    public JsonSerializerOptions JsonOptions { get; set; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>Loads still running.</summary>
    public int InFlight => Volatile.Read(ref _inFlight) + _codeLoads.Count;

    /// <summary>Raised when code asks late for a sprite atlas by tag; handlers load it and call back with it.</summary>
    public event Action<string, Action<object?>>? AtlasRequested;

    /// <summary>Asks the subscribers of <see cref="AtlasRequested"/> for an atlas; false when nobody answers.</summary>
    public bool RequestAtlas(string tag, Action<object?> callback)
    {
        if (AtlasRequested is null) return false;
        AtlasRequested(tag, callback);
        return true;
    }

    public static string? FindRoot()
    {
        var configured = RootOverride ?? Environment.GetEnvironmentVariable("MATHRACE_ASSETS_DIR");
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Registers a code-built asset: <paramref name="factory"/> makes it, on the main thread, per load.</summary>
    public void Register<T>(string address, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(factory);
        _code[address] = factory;
        _codeTypes[address] = typeof(T);
    }

    /// <summary>Registers an object template under an address.</summary>
    public void RegisterTemplate(string address, Template template) => Register(address, () => template);

    /// <summary>Maps an address to a file below the assets folder.</summary>
    public void RegisterFile(string address, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        _files[address] = relativePath;
    }

    /// <summary>Plugs a loader in for a file extension (".wav"); replaces any earlier one.</summary>
    public void RegisterLoader(string extension, IAssetLoader loader)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        _loaders[extension] = loader;
    }

    /// <summary>Plugs in a loader made of a decoding function (worker thread).</summary>
    public void RegisterLoader<T>(string extension, Func<byte[], string, T> decode) where T : class =>
        RegisterLoader(extension, new FuncLoader<T>(decode));

    public bool IsRegistered(string address) => _code.ContainsKey(address) || _files.ContainsKey(address);

    /// <summary>Where an address leads and the asset type found there; empty when it leads nowhere.</summary>
    public IReadOnlyList<AssetLocation> Locate(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return Array.Empty<AssetLocation>();
        if (_codeTypes.TryGetValue(address, out var t)) return new[] { new AssetLocation(address, null, t) };
        var path = ResolveFile(address, out _);
        if (path is null || !File.Exists(path)) return Array.Empty<AssetLocation>();
        var type = _loaders.TryGetValue(Path.GetExtension(path), out var l) ? l.AssetType
            : Path.GetExtension(path).Equals(".json", StringComparison.OrdinalIgnoreCase) ? typeof(object) : typeof(byte[]);
        return new[] { new AssetLocation(address, path, type) };
    }

    public IReadOnlyList<AssetLocation> Locate(AssetReference? reference) => Locate(reference?.Address);

    public AssetHandle<T> LoadAsync<T>(AssetReference? reference) where T : class =>
        reference is { RuntimeKeyIsValid: true } ? LoadAsync<T>(reference.Address!) : AssetHandle<T>.Empty();

    /// <summary>
    /// Starts loading <paramref name="address"/> as a <typeparamref name="T"/> ahead of time, for a screen that will
    /// ask for it later: the next <see cref="LoadAsync{T}(string)"/> of that address and type takes this load (already
    /// done, or still running) instead of reading the file again. Only that one load takes it; later ones read anew.
    /// A second prefetch of the same asset before it is taken does nothing.
    /// </summary>
    public void Prefetch<T>(string address) where T : class
    {
        if (string.IsNullOrWhiteSpace(address) || _prefetched.ContainsKey((address, typeof(T)))) return;
        _prefetched[(address, typeof(T))] = LoadAsync<T>(address);
    }

    /// <summary>Starts loading <paramref name="address"/> as a <typeparamref name="T"/>.</summary>
    public AssetHandle<T> LoadAsync<T>(string address) where T : class
    {
        if (address is not null && _prefetched.Remove((address, typeof(T)), out var early) && early is AssetHandle<T> { IsValid: true } taken)
            return taken;
        var handle = new AssetHandle<T>(address ?? "");
        if (string.IsNullOrWhiteSpace(address)) { Fail(handle, "empty address"); return handle; }
        if (_code.TryGetValue(address, out var factory))
        {
            _codeLoads.Add((handle, factory));
            return handle;
        }
        var path = ResolveFile(address, out var error);
        if (path is null) { Fail(handle, error); return handle; }
        path = OrOtherDensity(address, path);
        var ext = Path.GetExtension(path);
        _loaders.TryGetValue(ext, out var loader);
        var options = JsonOptions;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                byte[] bytes;
                try { bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _done.Enqueue((handle, null, null, e is FileNotFoundException or DirectoryNotFoundException ? "no asset at this address" : e.Message));
                    return;
                }
                var (value, err) = Decode<T>(bytes, address, ext, loader, options);
                _done.Enqueue((handle, err is null ? loader : null, value, err));
            }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
        return handle;
    }

    private static (object? Value, string? Error) Decode<T>(byte[] bytes, string address, string ext, IAssetLoader? loader, JsonSerializerOptions options)
    {
        try
        {
            if (typeof(T) == typeof(byte[])) return (bytes, null);
            if (typeof(T) == typeof(string)) return (new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF'), null);
            if (loader is not null)
            {
                if (!typeof(T).IsAssignableFrom(loader.AssetType))
                    return (null, $"the file holds a {loader.AssetType.Name}, not a {typeof(T).Name}");
                return (loader.Decode(bytes, address, typeof(T)), null);
            }
            if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase) || ext.Equals(".asset", StringComparison.OrdinalIgnoreCase))
            {
                var value = JsonSerializer.Deserialize<T>(bytes, options);
                return value is null ? (null, "the data asset is empty (null)") : (value, null);
            }
            return (null, $"no loader for '{ext}' files");
        }
        catch (JsonException e) { return (null, $"damaged data asset: {e.Message}"); }
        catch (Exception e) when (e is not OutOfMemoryException) { return (null, $"{e.GetType().Name}: {e.Message}"); }
    }

    private void Fail(AssetHandle handle, string error) => _done.Enqueue((handle, null, null, error));

    /// <summary>
    /// A picture drawn at two densities ("logo.png" and "logo@2x.png"): when the file asked for is missing and the
    /// other density exists, that one is used, with a warning, rather than no picture at all.
    /// </summary>
    private string OrOtherDensity(string address, string path)
    {
        if (File.Exists(path) || OtherDensity(address) is not { } other) return path;
        var otherPath = ResolveFile(other, out _);
        if (otherPath is null || !File.Exists(otherPath)) return path;
        Log.Warning($"Picture '{address}' is missing; using '{other}' instead.");
        return otherPath;
    }

    /// <summary>The address of the same picture at the other density ("a.png" ↔ "a@2x.png"), or null for a file that is not a picture.</summary>
    public static string? OtherDensity(string address)
    {
        var ext = Path.GetExtension(address);
        if (!(ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
              || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase))) return null;
        var stem = address[..^ext.Length];
        return stem.EndsWith("@2x", StringComparison.Ordinal) ? stem[..^3] + ext : stem + "@2x" + ext;
    }

    /// <summary>The file an address leads to, or null (and why) when it would leave the assets folder.</summary>
    public string? ResolveFile(string address, out string error)
    {
        if (Root is null) { error = "no assets folder was found"; return null; }
        var rel = _files.TryGetValue(address, out var mapped) ? mapped : address;
        if (rel.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase)) rel = rel["Assets/".Length..];
        return SafePath.Resolve(Root, rel, out error);
    }

    /// <summary>Hands finished loads over (the host calls this at the start of each frame).</summary>
    public void BeginFrame()
    {
        var step = EngineHost.CurrentOrNull?.TimeState.StepIndex ?? int.MaxValue;
        var n = _done.Count;
        for (var i = 0; i < n && _done.TryDequeue(out var item); i++)
        {
            if (item.Handle.StartStep >= step) { _done.Enqueue(item); continue; } // never in the frame it began
            object? value = item.Value;
            var error = item.Error;
            if (error is null && item.Loader is not null && value is not null)
            {
                try { value = item.Loader.Complete(value); }
                catch (Exception e) when (e is not OutOfMemoryException) { value = null; error = $"{e.GetType().Name}: {e.Message}"; }
            }
            item.Handle.Deliver(value, error);
        }
        if (_codeLoads.Count == 0) return;
        var loads = _codeLoads.ToArray();
        _codeLoads.Clear();
        foreach (var (handle, factory) in loads)
        {
            if (handle.StartStep >= step) { _codeLoads.Add((handle, factory)); continue; }
            object? value = null;
            string? error = null;
            try
            {
                value = factory();
                if (value is null) error = "the asset's builder returned nothing";
                else if (!handle.AssetType.IsInstanceOfType(value)) error = $"the address holds a {value.GetType().Name}, not a {handle.AssetType.Name}";
            }
            catch (Exception e) when (e is not OutOfMemoryException) { error = $"{e.GetType().Name}: {e.Message}"; }
            handle.Deliver(error is null ? value : null, error);
        }
    }

    /// <summary>Drops assets nothing references and reclaims memory at once.</summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var op = new DoneOperation();
        return op;
    }

    private sealed class DoneOperation : AsyncOperation
    {
        public DoneOperation() => Complete();
    }

    private sealed class TextureLoader : IAssetLoader
    {
        public Type AssetType => typeof(Texture);

        public object Decode(byte[] bytes, string address, Type requested) =>
            ImageDecoder.TryDecode(bytes, Path.GetFileNameWithoutExtension(address), out var error)
            ?? throw new InvalidDataException(error);
    }

    private sealed class FuncLoader<T> : IAssetLoader where T : class
    {
        private readonly Func<byte[], string, T> _decode;
        public FuncLoader(Func<byte[], string, T> decode) => _decode = decode;
        public Type AssetType => typeof(T);
        public object Decode(byte[] bytes, string address, Type requested) => _decode(bytes, address);
    }
}

/// <summary>Static access to the current host's <see cref="AssetRegistry"/>.</summary>
public static class AssetStore
{
    public static AssetRegistry Registry => AssetRegistry.Current;
    public static AssetHandle<T> LoadAsync<T>(string address) where T : class => Registry.LoadAsync<T>(address);
    public static AssetHandle<T> LoadAsync<T>(AssetReference? reference) where T : class => Registry.LoadAsync<T>(reference);
    public static void Release(AssetHandle? handle) => handle?.Release();

    /// <summary>Loads a template and instantiates it under <paramref name="parent"/> once loaded; returns the handle at once.</summary>
    public static AssetHandle<Template> InstantiateAsync(string address, Transform? parent, Action<GameObject?>? done = null)
    {
        var handle = Registry.LoadAsync<Template>(address);
        handle.Completed += h =>
        {
            var copy = h.Status == AssetStatus.Succeeded && h.Result is { } t && (parent is null || Alive.Is(parent)) ? t.Instantiate(parent) : null;
            done?.Invoke(copy);
        };
        return handle;
    }
}
