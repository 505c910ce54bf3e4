using System.Collections;

namespace MathRace.QLFramework;

/// <summary>Marker of everything the <see cref="UpdateManager"/> accepts; the listener interfaces extend it.</summary>
public interface IUpdaterClient { }

/// <summary>Called every frame, in the update pass.</summary>
public interface IUpdateListener : IUpdaterClient
{
    void UpdateHandler();
}

/// <summary>Called at every fixed step, in the fixed pass.</summary>
public interface IFixedUpdateListener : IUpdaterClient
{
    void FixedUpdateHandler();
}

/// <summary>Called every frame after the update pass, in the late pass.</summary>
public interface ILateUpdateListener : IUpdaterClient
{
    void LateUpdateHandler();
}

/// <summary>Called from the update pass at most once per frame, when a second of server time has passed.</summary>
public interface IUpdateAtSecondListener : IUpdaterClient
{
    void UpdateAtSecondHandler(DateTime currentTime);
}

/// <summary>Called once, one frame after the boot completes (or after registering, when already booted).</summary>
public interface IQLFrameworkBootedListener : IUpdaterClient
{
    void QLFrameworkBootedHandler();
}

/// <summary>Like <see cref="IQLFrameworkBootedListener"/>, with a routine that is awaited before the client joins the tick lists.</summary>
public interface IQLFrameworkBootedAsyncListener : IUpdaterClient
{
    IEnumerator QLFrameworkBootedAsyncHandler();
}

/// <summary>Called when the update manager's object is destroyed.</summary>
public interface IDestroyListener : IUpdaterClient
{
    void DestroyHandler();
}

/// <summary>Called when the application quits, while every scene and persistent object still exists.</summary>
public interface IApplicationQuitListener : IUpdaterClient
{
    void QuitApplicationHandler();
}
