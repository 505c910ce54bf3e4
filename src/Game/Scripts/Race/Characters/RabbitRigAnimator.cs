/*
 * Poses a rabbit's bones from keyframed clips that its skeleton's rig holds as JSON. Start has
 * Build parse the clips once into per-bone arrays; from then on Update consumes the pending
 * triggers, advances one shared clock and writes the pose that Sample interpolates for each track.
 * Trigger hashes, pending flags and clips all use the index of a name in TriggerNames. The
 * skeleton must be assigned before Start, since Build returns without clips when it or its rig is
 * null.
 */
using System.Numerics;
using System.Text.Json;
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// Plays the rabbit rig's bone clips on a built rabbit. Each of the seven triggers leads to the clip of the same name;
/// a set trigger waits until the next update consumes it (or it is reset). Clips are sampled from arrays made once
/// per rig, so a playing rabbit allocates nothing per frame. Scaled time: a paused race freezes the rabbits.
/// </summary>
public sealed class RabbitRigAnimator : Behaviour, IRabbitAnimator
{
    public static readonly string[] TriggerNames = { "Idle", "Run", "Sprint", "Brake", "Celebrate", "Pull", "Pulled" };
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below TriggerNames.
    /// </summary>
    private static readonly int[] s_triggerHashes = TriggerNames.Select(NameHash.Of).ToArray();

    private sealed class BoneTrack
    {
        public required Transform Bone;
        public required Vector2 Rest;
        /// <summary>
        /// Parallel arrays: index k in all four describes the same key.
        /// </summary>
        public required float[] Times, Rotations, Dx, Dy;
    }

    private sealed class Clip
    {
        public float Duration;
        public bool Loop;
        public BoneTrack[] Tracks = Array.Empty<BoneTrack>();
    }

    public RabbitSkeleton? _skeleton;
    /// <summary>
    /// An entry stays null when the rig has no usable clip of that name.
    /// </summary>
    private readonly Clip?[] _clips = new Clip?[TriggerNames.Length];
    private readonly bool[] _pendingTriggers = new bool[TriggerNames.Length];
    private int _current = -1;
    private float _time;

    /// <summary>The clip playing ("Run"...), or none before the first trigger.</summary>
    public string? CurrentClip => _current < 0 ? null : TriggerNames[_current];

    public bool IsTriggerSet(string name) => Array.IndexOf(TriggerNames, name) is var i and >= 0 && _pendingTriggers[i];

    protected override void Start() => Build();

    private void Build()
    {
        var skeleton = _skeleton;
        var rig = skeleton?.Rig;
        if (skeleton is null || rig is null) return;
        for (var c = 0; c < TriggerNames.Length; c++)
        {
            if (!rig.Clips.TryGetValue(TriggerNames[c], out var json) || json.ValueKind != JsonValueKind.Object) continue;
            // A missing duration counts as 1 second, and only a literal true makes the clip loop.
            var clip = new Clip
            {
                Duration = json.TryGetProperty("duration", out var d) ? d.GetSingle() : 1f,
                Loop = json.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
            };
            var tracks = new List<BoneTrack>();
            if (json.TryGetProperty("bones", out var bones))
                foreach (var bone in bones.EnumerateObject())
                {
                    // Bones the skeleton lacks are skipped, so their keys move nothing.
                    if (!skeleton.Bones.TryGetValue(bone.Name, out var b)) continue;
                    // Each key is an array of time, rotation, x and y. Keys keep their JSON order,
                    // and Sample needs their times ascending.
                    var keys = bone.Value.EnumerateArray().Select(k => (T: k[0].GetSingle(), R: k[1].GetSingle(), X: k[2].GetSingle(), Y: k[3].GetSingle())).ToArray();
                    tracks.Add(new BoneTrack
                    {
                        Bone = b.Bone, Rest = b.RestPosition,
                        Times = keys.Select(k => k.T).ToArray(), Rotations = keys.Select(k => k.R).ToArray(),
                        Dx = keys.Select(k => k.X).ToArray(), Dy = keys.Select(k => k.Y).ToArray(),
                    });
                }
            clip.Tracks = tracks.ToArray();
            _clips[c] = clip;
        }
    }

    public void SetTrigger(int nameHash)
    {
        var i = Array.IndexOf(s_triggerHashes, nameHash);
        if (i >= 0) _pendingTriggers[i] = true;
    }

    public void ResetTrigger(int nameHash)
    {
        var i = Array.IndexOf(s_triggerHashes, nameHash);
        if (i >= 0) _pendingTriggers[i] = false;
    }

    protected override void Update()
    {
        for (var i = 0; i < _pendingTriggers.Length; i++)
        {
            if (!_pendingTriggers[i]) continue;
            _pendingTriggers[i] = false;
            // A trigger for the current clip doesn't restart it. When several are pending, the
            // highest index wins: with Run playing, Idle and Run together switch to Idle and back,
            // which restarts Run at 0.
            if (i != _current) { _current = i; _time = 0f; }
        }
        // If the chosen clip is null, the bones keep their last pose.
        if (_current < 0 || _clips[_current] is not { } clip || _skeleton is null) return;
        _time += Time.DeltaTime;
        // A looping clip wraps: at 2.0 s with a duration of 0.8, t is 0.4. Others hold at their
        // end.
        var t = clip.Loop && clip.Duration > 0f ? _time % clip.Duration : MathF.Min(_time, clip.Duration);
        var ppu = _skeleton.PixelsPerUnit;
        foreach (var track in clip.Tracks)
        {
            Sample(track, t, out var rot, out var dx, out var dy);
            // The rig turns clockwise on a y-down page; the world turns counter-clockwise with y up.
            track.Bone.LocalRotation = -rot;
            // Offsets start from the rest position, so they don't build up over frames.
            track.Bone.LocalPosition = new Vector3(track.Rest.X + dx / ppu, track.Rest.Y - dy / ppu, 0f);
        }
    }

    private static void Sample(BoneTrack track, float t, out float rot, out float dx, out float dy)
    {
        var times = track.Times;
        var n = times.Length;
        if (n == 0) { rot = dx = dy = 0f; return; }
        if (t <= times[0]) { rot = track.Rotations[0]; dx = track.Dx[0]; dy = track.Dy[0]; return; }
        for (var k = 1; k < n; k++)
        {
            // Stops at the first key at or after t, so t lies between keys k - 1 and k.
            if (t > times[k]) continue;
            var u = (t - times[k - 1]) / MathF.Max(1e-6f, times[k] - times[k - 1]);
            // Eases in and out of each key: 0.25 becomes about 0.156, while 0, 0.5 and 1 stay put.
            u = u * u * (3f - 2f * u);
            rot = track.Rotations[k - 1] + (track.Rotations[k] - track.Rotations[k - 1]) * u;
            dx = track.Dx[k - 1] + (track.Dx[k] - track.Dx[k - 1]) * u;
            dy = track.Dy[k - 1] + (track.Dy[k] - track.Dy[k - 1]) * u;
            return;
        }
        // Past the last key, its pose is held.
        rot = track.Rotations[n - 1]; dx = track.Dx[n - 1]; dy = track.Dy[n - 1];
    }
}
