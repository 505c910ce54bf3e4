using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework;
using MathRace.Tests.Framework;

namespace MathRace.Tests.UI;

/// <summary>
/// A framework fixture with scripted input, a recording renderer, an event system and a 1280×720 canvas; with
/// <c>audio</c>, also a running audio manager whose effect sources can be asked what they play.
/// </summary>
public sealed class UiToolkitFixture : FrameworkFixture
{
    public UiToolkitFixture(bool audio = false)
    {
        Driver = UiDriver.Install(Headless);
        Canvas = Canvas.Create();
        Root = Canvas.RectTransform;
        if (audio) StartAudio();
    }

    public UiDriver Driver { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    /// <summary>A ten-second clip, long enough to be still playing when a test looks.</summary>
    public static AudioClip Clip(string name) => AudioClip.FromSamples(new float[1000], 1, 100, name);

    private void StartAudio()
    {
        AudioSystem.Install(Host);
        CoroutineRunner.CreateInstance();
        AssetRegistry.Current.RegisterTemplate(AudioManager.AUDIO_MANAGER_ADDRESS, AudioManagerBlueprint.Create(s => Clip(s.ToString())));
        CoroutineRunner.RunCoroutine(AudioManager.Initialize());
        Assert.True(Headless.RunUntil(() => AudioManager.IsReady, 20));
    }

    /// <summary>Names of the clips the audio manager's effect sources are playing now.</summary>
    public List<string> PlayingEffects() => AudioManager.Instance!.SFXPool!.Sources
        .Where(s => s.IsPlaying && s._sfxAudioSource?.Clip is not null)
        .Select(s => s._sfxAudioSource!.Clip!.Name)
        .ToList();

    /// <summary>Places a widget's rectangle by its centre (UI space, Y up) with anchors at the bottom left.</summary>
    public static T Place<T>(T widget, float x, float y) where T : Component
    {
        var rt = (RectTransform)widget.Transform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = new Vector2(x, y);
        return widget;
    }
}
