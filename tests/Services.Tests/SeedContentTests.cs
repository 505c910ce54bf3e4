/*
 * Checks the content that ships with the game, first as files and then as data. The committed
 * directory is compared byte for byte with the generator's output and, item by item, with the
 * embedded copy. The remaining content tests read the shared Store, loaded once from that
 * directory, and verify the arithmetic, the presets, the texts, the shop and the sign-in assets.
 * Text and Iv fetch field values and fail with the item's id, so a broken record can be found from
 * the message.
 */
using System.Text.Json;
using MathRace.ContentGen;
using MathRace.Services.Content;

namespace MathRace.Services.Tests;

/// <summary>The committed content is the generator's output, and it makes the game fully playable.</summary>
public sealed class SeedContentTests
{
    private static readonly string ContentDir = Path.Combine(ContentGen.Program.FindRepositoryRoot(), "content");
    /// <summary>
    /// Must stay below ContentDir: static fields are initialised in the order they are written, and
    /// this one reads that path.
    /// </summary>
    private static readonly ContentStore Store = ContentStore.LoadDirectory(ContentDir);

    /// <summary>
    /// Compares the names first, so a missing or surplus file fails before any bytes are read.
    /// After changing the generator, run it and commit the result, or this test fails.
    /// </summary>
    [Fact]
    public void Committed_files_equal_the_generator_output()
    {
        var expected = SeedContent.Generate();
        // Files whose names start with a dot are ignored. Separators become forward slashes and
        // sorting is ordinal, so the list is the same on each platform; the generator's keys must
        // come in that same order.
        var actual = Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Select(f => Path.GetRelativePath(ContentDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Keys.ToList(), actual);
        foreach (var (name, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ContentDir, name))),
                $"{name} differs from the generator output: run dotnet run --project tools/ContentGen");
    }

    /// <summary>
    /// Schema names are sorted because their order carries no meaning here, but items within a
    /// schema must match in order as well as in content.
    /// </summary>
    [Fact]
    public void Embedded_content_is_the_committed_content()
    {
        var embedded = ContentStore.LoadEmbedded();
        Assert.Equal(Store.SchemaNames.Order(), embedded.SchemaNames.Order());
        foreach (var schema in Store.SchemaNames)
            Assert.Equal(Store.Schema(schema)!.Select(i => i.Json), embedded.Schema(schema)!.Select(i => i.Json));
    }

    private static string Text(ContentItem item, string field) => item.TextValue(field) ?? throw new Xunit.Sdk.XunitException($"{item.Id}: {field} is not a text");
    /// <summary>
    /// Takes the value under "iv" and parses it again as a JsonElement, which gives the tests typed
    /// access to numbers, flags and arrays alike. The document isn't disposed, because the returned
    /// element reads from it.
    /// </summary>
    private static JsonElement Iv(ContentItem item, string field) =>
        JsonDocument.Parse(item.Data[field]?["iv"]?.ToJsonString() ?? throw new Xunit.Sdk.XunitException($"{item.Id}: {field} missing")).RootElement;

    /// <summary>
    /// Recomputes each result, rejects duplicates, and collects the pairs of type and difficulty to
    /// show that no level is empty.
    /// </summary>
    [Fact]
    public void Every_math_operation_is_valid_and_every_type_has_every_level()
    {
        var ops = Store.Schema("mathoperation")!;
        Assert.Equal(1728, ops.Count);
        var seen = new HashSet<(string, string)>();
        var facts = new HashSet<(string, int, int, string)>();
        foreach (var op in ops)
        {
            int l = Iv(op, "LeftOperand").GetInt32(), r = Iv(op, "RightOperand").GetInt32(), res = Iv(op, "Result").GetInt32();
            var type = Text(op, "OperationType");
            var missing = Text(op, "MissingEntry");
            var difficulty = Text(op, "Difficulty");
            // The type names are data values, "Substraction" included, and must match exactly.
            // Differences may not be negative. Division must leave no remainder, and the zero
            // check comes first because l % r would throw.
            var ok = type switch
            {
                "Addition" => l + r == res,
                "Substraction" => l - r == res && res >= 0,
                "Multiplication" => l * r == res,
                "Division" => r != 0 && l % r == 0 && l / r == res,
                _ => false,
            };
            Assert.True(ok, $"{op.Id}: {l} {type} {r} = {res}");
            Assert.Contains(missing, MathFacts.MissingEntries);
            // Presets choose operations by tables 1 to 12, so an operation with neither operand in
            // that range could not be picked. For 56 / 8 the 8 is enough.
            Assert.True(l is >= 1 and <= 12 || r is >= 1 and <= 12, $"{op.Id} is in no table");
            // Add returns false for a repeat. The hidden entry is part of the key, so 3 + 4 may
            // occur once for each entry hidden, but difficulty is not, so the same question can't
            // appear at two levels.
            Assert.True(facts.Add((type, l, r, missing)), $"{op.Id} repeats a fact");
            seen.Add((type, difficulty));
        }
        var levels = new[] { "Easy1", "Easy2", "Easy3", "Medium1", "Medium2", "Medium3", "Hard1", "Hard2", "Hard3" };
        foreach (var type in MathFacts.Types)
        foreach (var level in levels)
            Assert.Contains((type, level), seen);
        // Nine levels for each of the four types accepted above make 36, so the count also rules
        // out any difficulty name outside the list.
        Assert.Equal(36, seen.Count);
    }

    /// <summary>
    /// Makes sure a player who picks any preset can be given a question in each band for each
    /// enabled type, using only the tables that preset switches on.
    /// </summary>
    [Fact]
    public void Every_preset_is_complete_and_finds_every_band_with_the_result_hidden()
    {
        var presets = Store.Schema("quickplaypreset")!;
        Assert.Equal(SeedContent.Grades, presets.Select(p => Text(p, "PresetName")));
        var ops = Store.Schema("mathoperation")!;
        foreach (var preset in presets)
        {
            var tables = Enumerable.Range(1, 12).Where(t => Iv(preset, $"Table{t}").GetBoolean()).ToHashSet();
            Assert.NotEmpty(tables);
            var anyType = false;
            foreach (var type in MathFacts.Types)
            {
                // Checked before disabled types are skipped, so those need a ratio entry too. Only
                // the first entry's three values are examined.
                var ratios = Iv(preset, type + "DifficultyRatios");
                Assert.True(ratios.GetArrayLength() >= 1);
                foreach (var name in new[] { "EasyRatio", "MediumRatio", "HardRatio" }) Assert.True(ratios[0].GetProperty(name).GetInt32() >= 0);
                if (!Iv(preset, type).GetBoolean()) continue;
                anyType = true;
                // A band matches by prefix, so "Easy" covers Easy1 to Easy3. One operand in an
                // enabled table is enough, on either side.
                foreach (var band in MathFacts.Bands)
                    Assert.True(ops.Any(op => Text(op, "OperationType") == type && Text(op, "MissingEntry") == "MissingResult" &&
                                              Text(op, "Difficulty").StartsWith(band, StringComparison.Ordinal) &&
                                              (tables.Contains(Iv(op, "LeftOperand").GetInt32()) || tables.Contains(Iv(op, "RightOperand").GetInt32()))),
                        $"{Text(preset, "PresetName")}: no {band} {type} with the result hidden");
            }
            // A preset with each type switched off would pass the loop without a single search, so
            // it is rejected here.
            Assert.True(anyType);
        }
    }

    /// <summary>
    /// Covers the schemas that the game reads as a whole. Assert.Single fails on a second record as
    /// well as on a missing one.
    /// </summary>
    [Fact]
    public void Single_records_texts_shop_items_and_sign_in_content_are_complete()
    {
        var rules = Assert.Single(Store.Schema("difficultyprogressionrules")!);
        foreach (var f in new[] { "IncreaseDifficultyRequirement", "DecreaseDifficultyRequirement", "MasterOperationRequirement" })
            Assert.True(Iv(rules, f).GetInt32() > 0);

        var settings = Assert.Single(Store.Schema("settings")!);
        Assert.True(Iv(settings, "MultiplayerEnabled").GetBoolean());
        foreach (var policy in new[] { Text(settings, "PolitiqueConfidentialite"), Text(settings, "PrivacyPolicy") })
        {
            // Group 1 is the tag name and group 2 whatever follows it. Only the listed lower-case
            // tags may occur, and without attributes; a br written with a closing slash fails too,
            // as the slash lands in group 2.
            var tags = System.Text.RegularExpressions.Regex.Matches(policy, "</?([a-zA-Z0-9]+)([^>]*)>");
            Assert.All(tags, t => Assert.Contains(t.Groups[1].Value, new[] { "p", "h1", "h2", "h3", "strong", "em", "br" }));
            Assert.All(tags, t => Assert.Equal("", t.Groups[2].Value.Trim()));
        }

        var texts = Store.Schema("texts")!;
        Assert.Contains(texts, t => Text(t, "id") == "Text_World");
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(Text(t, "fr")) || string.IsNullOrWhiteSpace(Text(t, "en")), Text(t, "id")));
        Assert.Equal(texts.Count, texts.Select(t => Text(t, "id")).Distinct().Count());

        var shop = Store.Schema("shopitems")!;
        // Compares order as well as content, so an item that is missing, added or moved fails.
        Assert.Equal(SeedContent.ShopItemIds(), shop.Select(s => Text(s, "ItemId")));
        Assert.All(shop, s => Assert.True(Iv(s, "Active").GetBoolean()));

        var signIn = Store.Schema("brevanta-texte-connexion")!;
        Assert.All(signIn, t => Assert.False(string.IsNullOrWhiteSpace(Text(t, "Texte-fr")) || string.IsNullOrWhiteSpace(Text(t, "Texte-en"))));
        // The message must keep its NAME placeholder in both languages; a translation that dropped
        // it would have no place for the name.
        var recover = signIn.Single(t => Text(t, "Slug") == "session-recover-message");
        Assert.Contains("{{NAME}}", Text(recover, "Texte-fr"));
        Assert.Contains("{{NAME}}", Text(recover, "Texte-en"));
        // Six or eight hex digits, upper case only: #12ABCD passes and #12abcd does not.
        Assert.All(Store.Schema("brevanta-colors")!, c => Assert.Matches("^#([0-9A-F]{6}|[0-9A-F]{8})$", Text(c, "HexColor")));

        var images = Assert.Single(Store.Schema("brevanta-materiel")!);
        // Follows the reference from the logo entry to the stored asset, so a dangling id fails.
        // The four bytes open the PNG signature, which shows the asset is an image and not merely
        // present.
        var logo = Iv(images, "Logo")[0];
        var assetId = logo.GetProperty("Fichier-logo")[0].GetString()!;
        var asset = Store.Asset(assetId);
        Assert.NotNull(asset);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, asset.Bytes[..4]);
    }

    /// <summary>
    /// Pins sample facts to bands 0, 1 and 2. The band doesn't follow the size of the product: 10
    /// and 7 give 70 in band 1, while 7 and 8 give 56 in band 2. Single also requires each sampled
    /// fact to occur exactly once for its type.
    /// </summary>
    [Theory]
    [InlineData("Addition", 1, 1, 0)]
    [InlineData("Addition", 9, 8, 2)]
    [InlineData("Multiplication", 1, 9, 0)]
    [InlineData("Multiplication", 10, 7, 1)]
    [InlineData("Multiplication", 7, 8, 2)]
    [InlineData("Division", 12, 12, 2)]
    public void Difficulty_bands_follow_how_hard_the_fact_is(string type, int a, int b, int band)
    {
        Assert.Equal(band, MathFacts.Banded(type).Single(f => f.Fact.A == a && f.Fact.B == b).Band);
    }
}
