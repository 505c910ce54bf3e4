using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>What the toolkit's widgets share: hover selection and the press sounds.</summary>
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

    /// <summary>Hands a clip to the audio manager's effects, when there is one (a missing clip plays nothing).</summary>
    public static void PlaySound(AudioClip? clip)
    {
        if (clip is null) return;
        if (AudioManager.Instance is { IsDestroyed: false } audio) audio.PlaySFX(clip);
    }
}
