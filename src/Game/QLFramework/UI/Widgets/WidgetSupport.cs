using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>Hover selection, shared by the toolkit's widgets.</summary>
internal static class WidgetSelection
{
    /// <summary>Pointer entered: takes the selection when asked to.</summary>
    public static void OnEnter(Selectable widget, bool selectOnPointerEnter)
    {
        if (selectOnPointerEnter) widget.Select();
    }

    /// <summary>Pointer left: gives the selection up when asked to and the widget holds it.</summary>
    public static void OnExit(Selectable widget, bool deselectOnPointerExit)
    {
        if (!deselectOnPointerExit) return;
        if (EventSystem.Current is { } es && es.CurrentSelected == widget.GameObject) es.SetSelectedGameObject(null);
    }
}

/// <summary>The toolkit's sounds (widget presses, animation steps) go to the audio manager's effects.</summary>
internal static class UiSound
{
    /// <summary>Plays a clip when there is one and an audio manager exists (no manager: silent, as in tools and tests).</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip is null) return;
        if (AudioManager.Instance is { IsDestroyed: false } audio) audio.PlaySFX(clip);
    }
}
