/*
 * Holds the asset manifest and the assets folder to each other in both directions: listed files
 * must exist with the recorded size and hash, and media files on disk must be listed. The
 * remaining tests read only manifest entries, through Repo, and check that the sets the game needs
 * are complete: sound effects, spoken numbers, wardrobe parts, worlds and double-size pictures.
 * They rely on the first test to tie those entries to real files. The tests change nothing and can
 * run in any order.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace MathRace.AssetGen.Tests;

public class ManifestTests
{
    [Fact]
    public void Every_listed_file_exists_with_its_size_and_hash()
    {
        // Problems are gathered and asserted once at the end, so one run names all the bad files
        // instead of stopping at the first.
        var problems = new List<string>();
        foreach (var e in Repo.Manifest)
        {
            var address = (string)e["address"]!;
            var path = Path.Combine(Repo.Assets, address);
            // An entry with shippedBy may be absent from disk or lack a hash without failing. When
            // its file is present and a hash is recorded, it is checked like the others.
            var external = e["shippedBy"] != null;
            if (!File.Exists(path))
            {
                if (!external) problems.Add("missing: " + address);
                continue;
            }
            if (e["sha256"] == null) { if (!external) problems.Add("no hash: " + address); continue; }
            var bytes = File.ReadAllBytes(path);
            if (bytes.LongLength != (long)e["size"]!) problems.Add($"size differs: {address}");
            // Case matters in this comparison, so the manifest has to store its hashes in
            // lower-case hex.
            if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != (string)e["sha256"]!) problems.Add($"hash differs: {address}");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// The closing slash is part of the prefix: without it "ui/" would also match a folder such as
    /// "uix/".
    /// </summary>
    static readonly string[] MediaFolders = ["characters/", "worlds/", "ui/", "audio/", "fonts/"];
    static readonly string[] MediaExtensions = [".png", ".jpg", ".wav", ".ogg", ".mp3", ".ttf", ".otf", ".svg"];

    /// <summary>
    /// Every media file anywhere under assets/, and every file in the generated folders, is listed.
    /// Data assets that other parts of the game write beside the media (levels, configs) need not be.
    /// </summary>
    [Fact]
    public void Every_media_file_under_assets_is_listed_once()
    {
        var listed = Repo.Manifest.Select(e => (string)e["address"]!).ToList();
        // Duplicates have to be looked for in the list, because the set built next would silently
        // merge them.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        var set = listed.ToHashSet();
        // Paths are made relative with forward slashes so that they equal manifest addresses on
        // Windows too. A file qualifies by folder or by extension: ui/notes.txt must be listed,
        // levels/level1.json need not be, but levels/map.png must.
        var unlisted = Directory.EnumerateFiles(Repo.Assets, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Assets, f).Replace('\\', '/'))
            .Where(a => MediaFolders.Any(a.StartsWith) || MediaExtensions.Contains(Path.GetExtension(a).ToLowerInvariant()))
            .Where(a => !set.Contains(a))
            .ToList();
        Assert.Empty(unlisted);
    }

    [Fact]
    public void No_media_file_is_over_one_megabyte()
    {
        // Exactly 1,048,576 bytes still passes, and entries without a size are skipped. The size
        // is the manifest's figure, not one read from disk.
        var big = Repo.Manifest.Where(e => e["size"] != null && (long)e["size"]! > 1024 * 1024).Select(e => (string)e["address"]!).ToList();
        Assert.Empty(big);
    }

    /// <summary>
    /// These strings are compared with the manifest's sfx values exactly, including case.
    /// </summary>
    public static readonly TheoryData<string> SfxNames = new()
    {
        "BOOST", "CARROT_USED", "COIN_COLLECT", "COIN_COLLECT_END", "END_GAME_RESULT", "GOOD_ANSWER", "WRONG_ANSWER",
        "ITEM_BOUGHT", "HIGH_POP", "MID_POP", "LOW_POP", "NEXT_LEVEL_UNLOCKED", "POPUP_IN", "POPUP_OUT",
    };

    [Theory]
    [MemberData(nameof(SfxNames))]
    public void Each_named_sound_effect_has_exactly_one_clip(string name)
    {
        // The nullable cast lets entries that have no sfx compare as null and drop out instead of
        // throwing.
        var clips = Repo.Manifest.Where(e => (string?)e["sfx"] == name).ToList();
        var clip = Assert.Single(clips);
        Assert.EndsWith(".wav", (string)clip["address"]!);
        // The entry must state loop explicitly, since casting a missing value to bool throws.
        Assert.False((bool)clip["loop"]!);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_voice_covers_every_number_operator_and_word(string lang)
    {
        var clips = Repo.OfKind("voice").Where(e => (string)e["language"]! == lang).ToList();
        // Numbers are sorted but not made distinct, so a clip recorded twice fails just as a gap
        // does. The second argument of Range is a count: 145 values from 0 end at 144.
        var numbers = clips.Where(e => e["number"] != null).Select(e => (int)e["number"]!).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 145), numbers);
        // The actual values are sorted, so the expected ones must be written in alphabetical
        // order. The spelling is the manifest's own data and has to match it letter for letter.
        Assert.Equal(["Addition", "Division", "Multiplication", "Substraction"], clips.Where(e => e["operator"] != null).Select(e => (string)e["operator"]!).Order());
        Assert.Equal(["equals", "missing"], clips.Where(e => e["word"] != null).Select(e => (string)e["word"]!).Order());
        Assert.All(clips, e => Assert.InRange((double)e["duration"]!, 0.15, 2.5));
    }

    [Theory]
    [InlineData("headgear", new[] { "hair_front" })]
    [InlineData("eyes", new[] { "eyes", "eyes_blink" })]
    [InlineData("mouth", new[] { "mouth" })]
    [InlineData("chest", new[] { "shirt", "short", "sleeve_front", "sleeve_back", "short_leg_front", "short_leg_back" })]
    [InlineData("feet", new[] { "foot_front", "foot_back" })]
    [InlineData("fullbody", new[] { "ear_front", "ear_back", "head", "arm_front", "arm_back", "body", "leg_front", "leg_back", "tail" })]
    public void Each_wardrobe_part_has_six_items_with_their_pieces_and_a_store_icon(string part, string[] pieces)
    {
        for (int i = 0; i < 6; i++)
        {
            // The index is padded to two digits: part "eyes" with i = 3 gives "eyes_03", and the
            // items run from 00 to 05.
            var id = $"{part}_{i:00}";
            foreach (var p in pieces) Assert.NotNull(Repo.Entry($"characters/wardrobe/{id}/{p}.png"));
            Assert.NotNull(Repo.Entry($"characters/wardrobe/{id}/icon.png"));
            Assert.NotNull(Repo.Entry($"characters/wardrobe/{id}/icon@2x.png"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_world_has_its_layers_lines_music_and_champion(int world)
    {
        foreach (var layer in new[] { "sky", "far", "near", "ground" })
        {
            var e = Repo.Entry($"worlds/world{world}/{layer}.png");
            Assert.NotNull(e);
            Assert.Equal("horizontal", (string)e!["tiles"]!);
        }
        foreach (var line in new[] { "start_line", "finish_line", "tug_line_center", "tug_line_side" })
            Assert.NotNull(Repo.Entry($"worlds/world{world}/{line}.png"));
        var music = Repo.Entry($"audio/music/world{world}.ogg");
        Assert.NotNull(music);
        Assert.True((bool)music!["loop"]!);
        Assert.NotNull(Repo.Entry($"characters/champions/world{world}/head.png"));
        // The world number doubles as the item index, so world 3 is rewarded with feet_03. Item
        // feet_00 belongs to none of these worlds.
        var reward = Repo.Entry($"characters/wardrobe/feet_{world:00}/icon.png");
        Assert.Equal(world, (int)reward!["rewardOfWorld"]!);
    }

    [Fact]
    public void Two_times_pictures_are_exactly_twice_their_one_times_size()
    {
        // Entries without a scale give null here and are left out.
        foreach (var e in Repo.Manifest.Where(e => (int?)e["scale"] == 2))
        {
            var one = Repo.Entry(((string)e["address"]!).Replace("@2x.png", ".png"));
            Assert.NotNull(one);
            Assert.Equal(2 * (int)one!["width"]!, (int)e["width"]!);
            Assert.Equal(2 * (int)one["height"]!, (int)e["height"]!);
        }
    }
}
