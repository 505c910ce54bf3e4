namespace MathRace.Engine.Assets;

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>
/// An asynchronous asset load. It completes on the main thread at the start of a later frame, never inside the
/// call that started it; a completion handler added after the end is called at the start of the next frame. A routine
/// can yield the handle to wait for it. The handle is released only by <see cref="Release"/>.
/// </summary>
public abstract class AssetHandle : IYieldInstruction
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(string address, string name, Type assetType, bool valid)
    {
        Address = address;
        Name = name;
        AssetType = assetType;
        IsValid = valid;
        StartStep = EngineHost.CurrentOrNull?.TimeState.StepIndex ?? 0;
    }

    /// <summary>The frame the load began in; it completes in a later one.</summary>
    internal int StartStep { get; }

    /// <summary>False for an empty handle (a reference without a key) and after <see cref="Release"/>.</summary>
    public bool IsValid { get; private set; }
    public string Address { get; }
    /// <summary>The load's own name: the asset type and the address, "Texture(images/logo.png)".</summary>
    public string Name { get; }
    public Type AssetType { get; }
    public AssetStatus Status { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the load failed.</summary>
    public string? Error { get; private set; }
    public abstract object? ResultObject { get; }
    public float PercentComplete => IsDone ? 1f : 0f;
    public bool KeepWaiting => IsValid && !IsDone;

    /// <summary>Raised on the main thread when the load ends (see the class notes).</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (!IsDone) { _completed += value; return; }
            var host = EngineHost.CurrentOrNull;
            if (host is null) value(this);
            else host.Post(() => value(this));
        }
        remove => _completed -= value;
    }

    /// <summary>Forgets the result; the handle becomes invalid. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        _completed = null;
        ClearResult();
    }

    private protected abstract void ClearResult();
    private protected abstract void SetResult(object? value);

    internal void Finish(object? result, string? error)
    {
        if (IsDone) return;
        if (error is null) SetResult(result);
        Error = error;
        Status = error is null ? AssetStatus.Succeeded : AssetStatus.Failed;
        IsDone = true;
        if (error is not null) Log.Error($"Loading '{Address}' failed: {error}");
        var c = _completed;
        _completed = null;
        if (!IsValid || c is null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e, $"Completion handler of {Name}"); }
    }

    /// <summary>Ends the load (main thread): sets the outcome and calls the handlers.</summary>
    internal virtual void Deliver(object? result, string? error) => Finish(result, error);

    public override string ToString() => $"{Name} [{(IsDone ? Status : "loading")}]";
}

/// <summary>A typed asset load (see <see cref="AssetHandle"/>).</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private Action<AssetHandle<T>>? _typedCompleted;

    internal AssetHandle(string address, bool valid = true)
        : base(address, $"{typeof(T).Name}({address})", typeof(T), valid) { }

    /// <summary>The asset once succeeded; null before, on failure and after release.</summary>
    public T? Result { get; private set; }
    public override object? ResultObject => Result;

    /// <summary>Typed completion (same delivery rules as <see cref="AssetHandle.Completed"/>).</summary>
    public new event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (!IsDone) { _typedCompleted += value; return; }
            var host = EngineHost.CurrentOrNull;
            if (host is null) value(this);
            else host.Post(() => value(this));
        }
        remove => _typedCompleted -= value;
    }

    private protected override void ClearResult()
    {
        Result = null;
        _typedCompleted = null;
    }

    private protected override void SetResult(object? value) => Result = value as T;

    internal override void Deliver(object? result, string? error)
    {
        var typed = _typedCompleted;
        _typedCompleted = null;
        Finish(result, error);
        if (!IsValid || typed is null) return;
        try { typed(this); }
        catch (Exception e) { Log.Exception(e, $"Completion handler of {Name}"); }
    }

    /// <summary>An invalid handle that never loads (for references without a key).</summary>
    public static AssetHandle<T> Empty() => new("", valid: false);
}

/// <summary>Names an asset by address; "holds a key" when the address is not empty.</summary>
public sealed record AssetReference(string? Address)
{
    public bool RuntimeKeyIsValid => !string.IsNullOrWhiteSpace(Address);
    public override string ToString() => Address ?? "";
}

/// <summary>Where an address resolves to and the type of asset it holds.</summary>
public sealed record AssetLocation(string Address, string? FilePath, Type AssetType);
