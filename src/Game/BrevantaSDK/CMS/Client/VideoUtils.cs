namespace MathRace.BrevantaSDK.Framix;

/// <summary>Video encodings the helpers tell apart.</summary>
public enum Decoder { Unknown = 0, H264 = 1, VP8 = 2 }

/// <summary>One encoding of a video: its decoder and address. Holds no resource.</summary>
public sealed class VideoTypeConstruct : IDisposable
{
    public Decoder Decoder { get; }
    public string URL { get; } = string.Empty;
    public bool IsDisposed { get; private set; }

    public VideoTypeConstruct(Decoder decoder, string? url)
    {
        Decoder = decoder;
        URL = url ?? string.Empty;
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>Picks the address of a video among encodings, by what the platform decodes.</summary>
public static class VideoUtils
{
    /// <summary>The address of the first supported encoding of (H.264, VP8); on this platform the H.264 one.</summary>
    public static string GetVideoURL(string? h264, string? vp8)
    {
        using var first = new VideoTypeConstruct(Decoder.H264, h264);
        using var second = new VideoTypeConstruct(Decoder.VP8, vp8);
        return GetVideoTypeConstruct(first, second)?.URL ?? string.Empty;
    }

    /// <summary>The first encoding, in order, that the platform supports; none when none is given.</summary>
    public static VideoTypeConstruct? GetVideoTypeConstruct(params VideoTypeConstruct[]? constructs)
    {
        if (constructs is null) return null;
        foreach (var c in constructs)
            if (c is not null && IsVideoTypeConstructSupportedByPlatform(c)) return c;
        return null;
    }

    public static bool IsVideoTypeConstructSupportedByPlatform(VideoTypeConstruct construct) => HandleDefault(construct);

    /// <summary>The desktop rule: every encoding is accepted.</summary>
    public static bool HandleDefault(VideoTypeConstruct construct) => true;

    /// <summary>The rule of another platform, kept for reference: only VP8.</summary>
    public static bool HandleIOS(VideoTypeConstruct construct) => construct.Decoder == Decoder.VP8;
}
