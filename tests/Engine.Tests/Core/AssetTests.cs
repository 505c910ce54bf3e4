/*
 * Exercises AssetRegistry from address to result: JSON data, text, textures, objects built in code
 * and templates, as well as addresses that lead out of its root folder. xUnit creates a new
 * instance for each test case, so each has its own temporary folder, HeadlessHost and registry,
 * set up in the constructor and released in Dispose. A load returns a handle, and the tests run
 * frames through Wait or Frame until it is done before they read its result. The PNG files are put
 * together in memory by TinyPng and its helpers.
 */
using System.IO.Compression;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.Core;

public class AssetTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _h = new();
    private readonly AssetRegistry _assets;

    public AssetTests()
    {
        var root = Path.Combine(_dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // Loose on purpose: a lower-case name for the field Name, a comment, a trailing comma, and
        // enum values given once by name and once by number. The loader has to accept them all.
        File.WriteAllText(Path.Combine(root, "data", "level.json"), "{ \"name\": \"Forest\", \"Length\": 250, /* comment */ \"Tags\": [\"a\",\"b\"], \"Kind\": \"Hard\", \"Other\": 1, }");
        File.WriteAllBytes(Path.Combine(root, "data", "pixel.png"), TinyPng(2, 1));
        File.WriteAllText(Path.Combine(root, "data", "broken.png"), "not an image");
        // Lies beside the root, not in it, so an address that climbs one folder up would find a
        // real file.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "outside");
        _assets = new AssetRegistry(root);
        _h.Host.SetService(_assets);
    }

    public void Dispose()
    {
        _h.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The order matters: the JSON's number 1 must mean Hard.
    /// </summary>
    public enum Difficulty { Easy, Hard }

    /// <summary>
    /// Mixes public fields with a property, so the loader must fill both kinds.
    /// </summary>
    public sealed class LevelData
    {
        public string Name = "";
        public Difficulty Kind;
        public Difficulty Other;
        public int Length;
        public List<string> Tags { get; set; } = new();
    }

    /// <summary>
    /// Runs frames until the handle is done, and returns false if that takes more than 10 s, so a
    /// stuck load fails a check and does not hang.
    /// </summary>
    private bool Wait(AssetHandle handle) => _h.RunUntil(() => handle.IsDone, TimeSpan.FromSeconds(10));

    [Fact]
    public void A_prefetched_asset_is_taken_once_by_the_next_load_of_its_address_and_type_and_later_loads_read_anew()
    {
        _assets.Prefetch<LevelData>("data/level.json");
        Assert.True(_h.RunUntil(() => _assets.InFlight == 0, TimeSpan.FromSeconds(10)));
        _h.Frames(2);
        // Changing the file after the prefetch shows where a result comes from: "Forest" can only
        // be the copy read ahead, "Beach" only a new read.
        File.WriteAllText(Path.Combine(_assets.Root!, "data", "level.json"), "{ \"name\": \"Beach\" }");

        var asText = _assets.LoadAsync<string>("data/level.json"); // another type: its own read
        var first = _assets.LoadAsync<LevelData>("data/level.json");
        // The first load used up the prefetched copy, so this one has to read the file again.
        var second = _assets.LoadAsync<LevelData>("data/level.json");
        Assert.True(first.IsDone); // read ahead: nothing left to wait for
        Assert.Equal("Forest", first.Result!.Name);
        Assert.True(Wait(second) && Wait(asText));
        Assert.Equal("Beach", second.Result!.Name);
        Assert.Contains("Beach", asText.Result);
    }

    [Fact]
    public void Json_data_asset_loads_into_its_class_and_completes_on_a_later_frame()
    {
        var handle = _assets.LoadAsync<LevelData>("data/level.json");
        var called = 0;
        handle.Completed += h => called++;
        // Not done on return, which leaves the caller time to attach its handler; the handler must
        // then run exactly once.
        Assert.False(handle.IsDone);
        Assert.True(handle.IsValid);
        Assert.Equal("LevelData(data/level.json)", handle.Name);
        Assert.True(Wait(handle));
        Assert.Equal(1, called);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal("Forest", handle.Result!.Name);
        Assert.Equal(250, handle.Result.Length);
        Assert.Equal(new[] { "a", "b" }, handle.Result.Tags);
        Assert.Equal((Difficulty.Hard, Difficulty.Hard), (handle.Result.Kind, handle.Result.Other)); // by name and by number
    }

    [Fact]
    public void Code_built_assets_complete_next_frame_and_late_handlers_are_never_called_inside_the_add()
    {
        _assets.Register("Assets/Data/Config.asset", () => new LevelData { Name = "code" });
        var handle = _assets.LoadAsync<LevelData>("Assets/Data/Config.asset");
        // The factory reads no file, yet the handle still completes a frame later, so callers see
        // the same order as with a load from disk.
        Assert.False(handle.IsDone);
        _h.Frame();
        Assert.True(handle.IsDone);
        Assert.Equal("code", handle.Result!.Name);
        var late = false;
        // The handle is already done here. The handler waits for the next frame, so the code after
        // the += can rely on running first.
        handle.Completed += _ => late = true;
        Assert.False(late);
        _h.Frame();
        Assert.True(late);
    }

    [Fact]
    public void Png_loads_as_a_texture_and_a_damaged_one_fails()
    {
        // The file is data/pixel.png under the root: a leading "Assets/" is dropped from the
        // address.
        var ok = _assets.LoadAsync<Texture>("Assets/data/pixel.png");
        var bad = _assets.LoadAsync<Texture>("data/broken.png");
        // Opened before the waits, because the failure is logged while the frames run.
        using var log = new LogCapture();
        Assert.True(Wait(ok));
        Assert.True(Wait(bad));
        Assert.Equal(2, ok.Result!.Width);
        Assert.Equal(new Color(255, 0, 0, 255), ok.Result.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 255, 255), ok.Result.GetPixel(1, 0));
        Assert.Equal(AssetStatus.Failed, bad.Status);
        Assert.Null(bad.Result);
        Assert.True(log.Any(LogType.Error, "data/broken.png"));
    }

    [Theory]
    [InlineData("data/only1x@2x.png", 2)] // the 2× picture is missing: the 1× one stands in
    [InlineData("data/only2x.png", 4)]    // the 1× picture is missing: the 2× one stands in
    public void A_missing_picture_is_replaced_by_its_other_density_with_a_warning(string address, int width)
    {
        var root = Path.Combine(_dir.Path, "assets", "data");
        // The two files differ in width, 2 and 4 pixels, so the width of the result tells which
        // one was used.
        File.WriteAllBytes(Path.Combine(root, "only1x.png"), TinyPng(2, 1));
        File.WriteAllBytes(Path.Combine(root, "only2x@2x.png"), TinyPng(4, 2));
        using var log = new LogCapture();
        var handle = _assets.LoadAsync<Texture>(address);
        // Exists in neither density, so there is nothing to fall back on and the load must fail.
        var none = _assets.LoadAsync<Texture>("data/nowhere.png");
        Assert.True(Wait(handle) && Wait(none));
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(width, handle.Result!.Width);
        Assert.True(log.Any(LogType.Warning, address));
        Assert.Equal(AssetStatus.Failed, none.Status);
    }

    /// <summary>
    /// Covers climbing with "..", also behind a real folder or the "Assets/" prefix, absolute paths
    /// in three styles, a NUL character, and links. The last row is just a missing file, which ends
    /// in the same Failed status.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("data/../../secret.txt")]
    [InlineData("Assets/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("data/\0level.json")]
    [InlineData("link-out/secret.txt")]
    [InlineData("file-link-out.txt")]
    [InlineData("missing.json")]
    public void Addresses_never_resolve_outside_the_assets_root(string address)
    {
        var root = _assets.Root!;
        // These addresses contain no "..", so checking the text alone would let them through; the
        // registry has to look at where the link ends.
        Directory.CreateSymbolicLink(Path.Combine(root, "link-out"), _dir.Path);
        File.CreateSymbolicLink(Path.Combine(root, "file-link-out.txt"), Path.Combine(_dir.Path, "secret.txt"));
        var handle = _assets.LoadAsync<string>(address);
        Assert.True(Wait(handle));
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
    }

    [Fact]
    public void A_link_that_stays_inside_the_root_is_followed()
    {
        var root = _assets.Root!;
        // A link is judged by its target and not refused for being a link.
        Directory.CreateSymbolicLink(Path.Combine(root, "alias"), Path.Combine(root, "data"));
        var handle = _assets.LoadAsync<LevelData>("alias/level.json");
        Assert.True(Wait(handle));
        Assert.Equal("Forest", handle.Result!.Name);
    }

    [Fact]
    public void A_root_reached_through_a_link_still_serves_its_files()
    {
        // Here the root itself is a link. If only the file's path were resolved, it would lie
        // under "assets" and not under "assets-link", and valid files would be refused. So both
        // paths must be compared in the same form.
        var linkRoot = Path.Combine(_dir.Path, "assets-link");
        Directory.CreateSymbolicLink(linkRoot, _assets.Root!);
        var viaLink = new AssetRegistry(linkRoot);
        _h.Host.SetService(viaLink);
        var handle = viaLink.LoadAsync<LevelData>("data/level.json");
        var outside = viaLink.LoadAsync<string>("../secret.txt");
        Assert.True(Wait(handle));
        Assert.True(Wait(outside));
        Assert.Equal("Forest", handle.Result!.Name);
        Assert.Equal(AssetStatus.Failed, outside.Status);
    }

    private sealed class Clip
    {
        public int Length;
    }

    [Fact]
    public void Loaders_plug_in_by_extension_and_a_wrong_type_fails()
    {
        File.WriteAllBytes(Path.Combine(_assets.Root!, "data", "beep.wav"), new byte[] { 1, 2, 3 });
        // The loader gets the file's bytes, three here, and the type it returns is the one Locate
        // reports.
        _assets.RegisterLoader(".wav", (bytes, _) => new Clip { Length = bytes.Length });
        var clip = _assets.LoadAsync<Clip>("data/beep.wav");
        // The loader for .wav makes a Clip, which is no LevelData: the mismatch has to end as a
        // failed handle.
        var wrong = _assets.LoadAsync<LevelData>("data/beep.wav");
        Assert.True(Wait(clip));
        Assert.True(Wait(wrong));
        Assert.Equal(3, clip.Result!.Length);
        Assert.Equal(AssetStatus.Failed, wrong.Status);
        Assert.Equal(typeof(Clip), Assert.Single(_assets.Locate("data/beep.wav")).AssetType);
        Assert.Empty(_assets.Locate(new AssetReference("nope.wav")));
    }

    [Fact]
    public void Templates_load_by_address_and_instantiate_under_a_parent_once_loaded()
    {
        // The callback fills each new copy; here it adds the one child counted at the end.
        _assets.RegisterTemplate("Prefabs/AudioManager", new Template("AudioManager", go => GameObject.Create("Source", go.Transform)));
        var parent = new GameObject("parent");
        GameObject? copy = null;
        var handle = AssetStore.InstantiateAsync("Prefabs/AudioManager", parent.Transform, c => copy = c);
        Assert.True(handle.IsValid);
        Assert.Equal(0, parent.Transform.ChildCount); // the copy exists only once the load finished
        _h.Frame();
        Assert.NotNull(copy);
        Assert.Equal("AudioManager", copy!.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(1, copy.Transform.ChildCount);
    }

    [Fact]
    public void Release_and_empty_references()
    {
        _assets.Register("thing", () => new LevelData());
        var handle = _assets.LoadAsync<LevelData>("thing");
        _h.Frame();
        handle.Release();
        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
        // Releasing twice must do no harm.
        handle.Release();
        // An empty reference gives a handle that is not valid and does not keep its caller
        // waiting, so a wait on it ends at once.
        var empty = _assets.LoadAsync<LevelData>(new AssetReference(""));
        Assert.False(empty.IsValid);
        Assert.False(empty.KeepWaiting);
    }

    /// <summary>A minimal RGB PNG: first pixel red, second blue, the rest black.</summary>
    internal static byte[] TinyPng(int w, int h)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered, followed by three bytes a
            // pixel. A 2×1 picture is 1 + 6 = 7 bytes before compression.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = (x, y) switch { (0, 0) => (255, 0, 0), (1, 0) => (0, 0, 255), _ => (0, 0, 0) };
                raw.WriteByte((byte)r); raw.WriteByte((byte)g); raw.WriteByte((byte)b);
            }
        }
        using var z = new MemoryStream();
        // The stream writes its last block and checksum when it is disposed, so it must be closed
        // before z is read; leaveOpen keeps z usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        // The fixed signature with which a PNG file begins.
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, w); WriteBE(ihdr, 4, h);
        // Eight bits a channel and colour type 2, plain RGB without alpha; the three bytes left at
        // 0 choose the standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        // The format demands IHDR first and IEND last.
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes the length, type, data and checksum of one chunk. The length counts the data alone,
    /// but the checksum covers type and data, so an empty IEND has length 0 and a checksum over its
    /// four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Highest byte first, as PNG requires: 250 becomes 0, 0, 0, 250. A checksum that turned
    /// negative when cast to int keeps its bits, because each byte is cut out separately.
    /// </summary>
    private static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses: it starts with all bits set, takes each byte from its lowest bit
    /// up, and inverts the result at the end. A decoder that checks chunks would refuse the file if
    /// any of these differed.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
