using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;

namespace MathRace.Race;

/// <summary>
/// The race screens' pictures and sounds, read from the assets folder when a scene is built and kept for the run.
/// The double-resolution picture is used when there is one (not for nine-sliced panels). A missing file gives none (a plain panel is drawn).
/// </summary>
public static class RaceArt
{
    private static readonly Dictionary<string, Sprite?> s_sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> s_clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Task<Texture?>> s_decoding = new(StringComparer.Ordinal);
    private static string? s_root;

    private static string? Root => s_root ??= AssetRegistry.FindRoot();

    /// <summary>A picture by its address under assets/ ("ui/keypad/key_1.png"), with nine-slice borders at 1× when given.</summary>
    public static Sprite? Sprite(string address, Vector4 border = default)
    {
        var key = Key(address, border);
        if (s_sprites.TryGetValue(key, out var cached)) return cached;
        if (Root is null) return s_sprites[key] = null;
        var texture = s_decoding.Remove(key, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(address, border);
        if (texture is null) Log.Warning("Race art missing: " + address);
        return s_sprites[key] = texture is null ? null : new Sprite(texture, null, null, 100f, address) { Border = border };
    }

    /// <summary>
    /// Starts decoding pictures on worker threads for a screen built later (a later <see cref="Sprite"/> call takes
    /// the decoded picture, waiting for it when it is not ready yet). Pictures already kept or decoding are skipped.
    /// </summary>
    public static void Prefetch(IEnumerable<(string Address, Vector4 Border)> pictures)
    {
        if (Root is null) return;
        foreach (var (address, border) in pictures)
        {
            var key = Key(address, border);
            if (s_sprites.ContainsKey(key) || s_decoding.ContainsKey(key)) continue;
            s_decoding[key] = Task.Run(() => Decode(address, border));
        }
    }

    private static string Key(string address, Vector4 border) => border == default ? address : address + "|" + border;

    /// <summary>The picture's pixels (any thread), or null when its file is missing or unreadable.</summary>
    private static Texture? Decode(string address, Vector4 border)
    {
        if (Root is not { } root) return null;
        // Nine-sliced panels keep their 1× picture, whose borders are drawn at their pixel size.
        var doubled = border == default && address.EndsWith(".png", StringComparison.Ordinal) ? address[..^4] + "@2x.png" : address;
        var path = Path.Combine(root, doubled);
        if (!File.Exists(path)) path = Path.Combine(root, address);
        try { return File.Exists(path) ? ImageDecoder.TryDecode(File.ReadAllBytes(path), address, out _) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A sound by its address under assets/ ("audio/voice/fr/number_007.ogg").</summary>
    public static AudioClip? Clip(string address)
    {
        if (s_clips.TryGetValue(address, out var cached)) return cached;
        AudioClip? clip = null;
        if (Root is { } root)
        {
            var path = Path.Combine(root, address);
            if (File.Exists(path)) clip = AudioClip.TryLoad(path);
        }
        return s_clips[address] = clip;
    }
}
