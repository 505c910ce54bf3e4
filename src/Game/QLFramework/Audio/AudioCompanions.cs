/*
 * Sound helpers that components and scenes can use without handling the audio hub themselves. The
 * boot listeners register with UpdateManager in Awake and act only when the boot handler is
 * called, passing their clips to AudioManager.Instance and doing nothing while it is null. The
 * random-clip component wraps a bag and sends each pick to the same manager's effect pool.
 * OneSoundPlayer bypasses the manager: it plays on an AudioSource of its own object, and its
 * settings must be in place before Start reads them.
 */
using MathRace.Engine;
using MathRace.Engine.Audio;

namespace MathRace.QLFramework;

/// <summary>Starts a track when the boot completes (then unregisters).</summary>
public class PlayTrackOnInit : Behaviour, IQLFrameworkBootedListener
{
    public AudioClip? track;

    protected override void Awake() => UpdateManager.RegisterClient(this);

    public void QLFrameworkBootedHandler()
    {
        // The track loops and starts without a fade-in; the fade time matters only if this same
        // track is already fading out, since PlayTrack then fades it back in.
        if (track is not null && AudioManager.Instance is { } audio) audio.PlayTrack(track, true, false, Constants.MUSIC_FADE_TIME);
        UpdateManager.UnregisterClient(this);
    }
}

/// <summary>Starts a random track of its list when the boot completes.</summary>
public class PlayRandomTrackOnInit : Behaviour, IQLFrameworkBootedListener
{
    public List<AudioClip> tracks = new();

    protected override void Awake() => UpdateManager.RegisterClient(this);

    public void QLFrameworkBootedHandler()
    {
        if (tracks.Count > 0 && AudioManager.Instance is { } audio) audio.PlayRandomTrack(tracks, true, false, Constants.MUSIC_FADE_TIME);
    }
}

/// <summary>Plays its effects, each after its delay, when the boot completes.</summary>
public class PlaySFXOnInit : Behaviour, IQLFrameworkBootedListener
{
    public struct SoundEffect
    {
        public AudioClip? clip;
        public float delay;
    }

    public List<SoundEffect> soundEffects = new();

    protected override void Awake() => UpdateManager.RegisterClient(this);

    public void QLFrameworkBootedHandler()
    {
        // Delays run side by side from the boot, not one after another: delays of 1 and 3 play at
        // 1 s and 3 s.
        foreach (var effect in soundEffects)
            if (effect.clip is not null && AudioManager.Instance is { } audio) audio.PlaySFXWithDelay(effect.delay, effect.clip);
    }
}

/// <summary>A random bag of clips played as effects.</summary>
public sealed class RandomSound
{
    private readonly RandomBag<AudioClip> bag;

    public RandomSound(IEnumerable<AudioClip> clips) => bag = new RandomBag<AudioClip>(clips);

    public int Count => bag.Count;

    public void PlayNextRandomSound()
    {
        // Without a manager the argument is not evaluated, so no clip is drawn from the bag.
        if (bag.Count > 0) AudioManager.Instance?.PlaySFX(bag.PickNext());
    }
}

/// <summary>Plays the next clip of its bag on request.</summary>
public class PlayRandomSound : Behaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    private RandomSound? sound;

    protected override void Awake() => sound = new RandomSound(clips);

    public void PlayNextRandomSound() => sound?.PlayNextRandomSound();
}

/// <summary>A one-shot sound object: plays its source (after a delay of game time) and removes itself when done.</summary>
public class OneSoundPlayer : Behaviour
{
    public AudioSource? audioSource;
    public float delay;
    public bool loop;
    /// <summary>
    /// Read only for looping sounds; zero or less leaves the object looping until something else
    /// destroys it.
    /// </summary>
    public float timeBeforeDestruction = -1f;

    public void SetPlayerSettings(AudioClip? audioClip, AudioMixerGroup? output = null, float delay = 0f, bool loop = false, float spatialBlend = 0f, float timeBeforeDestruction = -1f)
    {
        audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.Clip = audioClip;
        audioSource.Loop = loop;
        audioSource.SpatialBlend = spatialBlend;
        audioSource.OutputGroup = output;
        this.delay = delay;
        this.loop = loop;
        this.timeBeforeDestruction = timeBeforeDestruction;
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        // Without a source nothing plays, and the object is not scheduled for removal either.
        if (audioSource is null) return;
        if (delay > 0f) StartRoutine(PlayAfter(delay));
        else audioSource.Play();
        if (loop)
        {
            // Counted from Start, so it includes the delay: delay 2 and time 5 leave about 3 s of
            // sound.
            if (timeBeforeDestruction > 0f) Destroy(GameObject, timeBeforeDestruction);
        }
        else
        {
            // A 2 s clip with a 0.5 s delay is removed after 2.5 s; a missing clip counts as zero
            // length.
            Destroy(GameObject, (audioSource.Clip?.Length ?? 0f) + delay);
        }
    }

    private System.Collections.IEnumerator PlayAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        audioSource?.Play();
    }
}
