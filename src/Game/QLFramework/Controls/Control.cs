using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework;

/// <summary>A data-bound UI control that the <see cref="ControlPool"/> recycles.</summary>
public class Control : Behaviour
{
    private object? _data;

    /// <summary>The control is idle in the pool.</summary>
    public bool isPooled { get; set; }

    /// <summary>The data the control shows; setting a value (not none) updates the UI.</summary>
    public object? data
    {
        get => _data;
        set
        {
            _data = value;
            if (value is not null) OnUpdateUI();
        }
    }

    /// <summary>Takes a copy of the template from the pool, puts it under <paramref name="parentTransform"/> and binds it to <paramref name="data"/>.</summary>
    public static Control? Clone(Template template, object? data, Transform? parentTransform)
    {
        var pool = ControlPool.Instance;
        if (pool is null || pool.IsDestroyed)
        {
            Log.Error("Control.Clone: there is no control pool.");
            return null;
        }
        var control = pool.Clone(template);
        if (control is null) return null;
        control.Transform.SetParent(parentTransform, keepWorldPosition: false);
        control.Initialize();
        control.RegisterEvents();
        control.data = data;
        return control;
    }

    /// <summary>Unbinds the control and gives it back to the pool.</summary>
    public virtual void Shutdown()
    {
        _data = null;
        UnregisterEvents();
        ControlPool.Instance?.ReturnToPool(this);
    }

    public virtual void RegisterEvents() { }
    public virtual void UnregisterEvents() { }
    public virtual void Initialize() { }
    public virtual void OnUpdateUI() { }
}

/// <summary>A control that closes itself when its full-screen click catcher is pressed.</summary>
public class ControlScreen : Control
{
    public Button? ClickCatcherButton;

    public override void RegisterEvents() => ClickCatcherButton?.OnClick.AddListener(OnClickCatcher);

    public override void UnregisterEvents() => ClickCatcherButton?.OnClick.RemoveListener(OnClickCatcher);

    private void OnClickCatcher() => Shutdown();
}
