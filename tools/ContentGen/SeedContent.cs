/*
 * Builds the whole seed content in memory as a map from relative path to bytes, which a caller can
 * write or compare. Generate fills each JSON file through Schema from items made by Item, whose
 * ids come from ContentId, a hash of schema and key. The ids therefore stay the same from run to
 * run as long as the keys do. Operations come from MathFacts, presets from PresetTable, and texts
 * and colours from their own tables.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.ContentGen;

/// <summary>
/// The game's seed content: one JSON file per schema (one item per line) and the sign-in logo. Deterministic: the
/// same program always writes the same bytes, and a test checks the committed files against it.
/// </summary>
public static class SeedContent
{
    /// <summary>
    /// Serves both as the logo's file name and as the value of Fichier-logo, so the two stay
    /// linked.
    /// </summary>
    public const string LogoAssetId = "7d0c5e3a-1f2b-4c6d-9e8f-a1b2c3d4e5f6";
    /// <summary>
    /// Repeats the names in PresetTable in the same order; neither is built from the other, so a
    /// change belongs in both.
    /// </summary>
    public static readonly string[] Grades = ["FirstGrade", "SecondGrade", "ThirdGrade", "FourthGrade", "FifthGrade", "SixthGrade"];
    public static readonly string[] BodyParts = ["headgear", "eyes", "mouth", "chest", "feet", "fullbody"];
    public const int ItemsPerPart = 6;

    /// <summary>
    /// Relaxed escaping leaves accented letters readable in the file, and no indentation keeps each
    /// item on one line.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    /// <summary>Relative path → bytes.</summary>
    public static SortedDictionary<string, byte[]> Generate() => new(StringComparer.Ordinal)
    {
        ["mathoperation.json"] = Schema("mathoperation", MathOperations()),
        ["quickplaypreset.json"] = Schema("quickplaypreset", QuickplayPresets()),
        ["difficultyprogressionrules.json"] = Schema("difficultyprogressionrules", [Item("difficultyprogressionrules", "rules", new()
        {
            ["IncreaseDifficultyRequirement"] = 3, ["DecreaseDifficultyRequirement"] = 2, ["MasterOperationRequirement"] = 15,
        })]),
        ["settings.json"] = Schema("settings", [Item("settings", "settings", new()
        {
            ["MultiplayerEnabled"] = true, ["PolitiqueConfidentialite"] = PrivacyPolicy.French, ["PrivacyPolicy"] = PrivacyPolicy.English,
        })]),
        ["shopitems.json"] = Schema("shopitems", ShopItems()),
        ["texts.json"] = Schema("texts", GameTexts.All.Select(t => Item("texts", t.Id, new() { ["id"] = t.Id, ["fr"] = t.Fr, ["en"] = t.En })).ToList()),
        ["brevanta-texte-connexion.json"] = Schema("brevanta-texte-connexion", SignInTexts.All.Select(t =>
            Item("brevanta-texte-connexion", t.Slug, new() { ["Texte-fr"] = t.Fr, ["Texte-en"] = t.En, ["Slug"] = t.Slug })).ToList()),
        ["brevanta-colors.json"] = Schema("brevanta-colors", SignInTexts.Colors.Select(c =>
            Item("brevanta-colors", c.Slug, new() { ["HexColor"] = c.Hex, ["Slug"] = c.Slug })).ToList()),
        ["brevanta-materiel.json"] = Schema("brevanta-materiel", [Item("brevanta-materiel", "login-images", new()
        {
            ["Nom"] = "Math Race", ["Slug"] = "login-images",
            ["Logo"] = new JsonArray(new JsonObject
            {
                ["Nom-logo"] = "Math Race", ["Fichier-logo"] = new JsonArray(LogoAssetId), ["Slug"] = "login-logo",
            }),
        })]),
        [$"assets/{LogoAssetId}.png"] = Logo.Draw(),
    };

    /// <summary>A stable GUID-form content id from a readable key.</summary>
    public static string ContentId(string schema, string key)
    {
        // Changing the key or the schema name gives the item a new id.
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(schema + "|" + key));
        // Byte 6 gets the version digit 5 and byte 8 the variant bits 10, in the form of a UUID:
        // 0x3C becomes 0x5C here, and 0xFF becomes 0xBF below.
        h[6] = (byte)((h[6] & 0x0F) | 0x50);
        h[8] = (byte)((h[8] & 0x3F) | 0x80);
        var hex = Convert.ToHexStringLower(h.AsSpan(0, 16));
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..32]}";
    }

    /// <summary>
    /// Wraps each value in an object under iv. The key only feeds the id and is not stored, so a
    /// key that should be readable must be passed in fields as well.
    /// </summary>
    private static JsonObject Item(string schema, string key, Dictionary<string, JsonNode?> fields)
    {
        var data = new JsonObject();
        foreach (var (name, value) in fields) data[name] = new JsonObject { ["iv"] = value };
        return new JsonObject { ["id"] = ContentId(schema, key), ["data"] = data };
    }

    /// <summary>
    /// The frame is written by hand with line feeds, so the bytes do not depend on the platform's
    /// line ending. The name is inserted as it stands and must need no JSON escaping.
    /// </summary>
    private static byte[] Schema(string name, List<JsonObject> items)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"schema\": \"").Append(name).Append("\",\n  \"items\": [\n");
        for (var i = 0; i < items.Count; i++)
            sb.Append("    ").Append(items[i].ToJsonString(Compact)).Append(i + 1 < items.Count ? ",\n" : "\n");
        sb.Append("  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Makes 4 types × 144 facts × 3 missing entries = 1728 items. Their keys use A and B, not the
    /// operands shown: Division with A 3 and B 4 is 12 ÷ 3 = 4 and has the key
    /// Division|3|4|MissingResult.
    /// </summary>
    private static List<JsonObject> MathOperations()
    {
        var items = new List<JsonObject>();
        foreach (var type in MathFacts.Types)
        foreach (var (fact, band) in MathFacts.Banded(type))
        foreach (var missing in MathFacts.MissingEntries)
            items.Add(Item("mathoperation", $"{type}|{fact.A}|{fact.B}|{missing}", new()
            {
                ["LeftOperand"] = fact.Left, ["OperationType"] = type, ["RightOperand"] = fact.Right, ["Result"] = fact.Result,
                ["MissingEntry"] = missing, ["Difficulty"] = MathFacts.Difficulty(band, missing),
            }));
        return items;
    }

    /// <summary>
    /// Grade presets, after the usual progression of primary school: additions and subtractions first on small
    /// tables, multiplication from the third grade, division from the fourth, all twelve tables at the end; the
    /// share of hard facts grows with the grade.
    /// </summary>
    public static readonly (string Name, int Tables, bool Add, bool Sub, bool Mul, bool Div, int Easy, int Medium, int Hard)[] PresetTable =
    [
        ("FirstGrade", 5, true, true, false, false, 60, 30, 10),
        ("SecondGrade", 10, true, true, false, false, 40, 40, 20),
        ("ThirdGrade", 6, true, true, true, false, 40, 40, 20),
        ("FourthGrade", 9, true, true, true, true, 35, 40, 25),
        ("FifthGrade", 12, true, true, true, true, 30, 40, 30),
        ("SixthGrade", 12, true, true, true, true, 20, 40, 40),
    ];

    private static List<JsonObject> QuickplayPresets()
    {
        var items = new List<JsonObject>();
        foreach (var p in PresetTable)
        {
            var fields = new Dictionary<string, JsonNode?> { ["PresetName"] = p.Name };
            // Table1 to Table12 are all written, true up to the grade's limit: FirstGrade has 1 to
            // 5 on and 6 to 12 off.
            for (var t = 1; t <= 12; t++) fields[$"Table{t}"] = t <= p.Tables;
            foreach (var (type, on) in new[] { ("Addition", p.Add), ("Substraction", p.Sub), ("Multiplication", p.Mul), ("Division", p.Div) })
            {
                fields[type] = on;
                // A type that is off still gets ratios, and 33, 33 and 34 add up to 100 as each
                // row of PresetTable does.
                var (e, m, h) = on ? (p.Easy, p.Medium, p.Hard) : (33, 33, 34);
                fields[type + "DifficultyRatios"] = new JsonArray(new JsonObject { ["EasyRatio"] = e, ["MediumRatio"] = m, ["HardRatio"] = h });
            }
            items.Add(Item("quickplaypreset", p.Name, fields));
        }
        return items;
    }

    /// <summary>
    /// Six parts with six numbers each give 36 ids, headgear_00 to fullbody_05. They are also the
    /// keys of the content ids, so renaming a part changes both.
    /// </summary>
    public static IEnumerable<string> ShopItemIds() =>
        BodyParts.SelectMany(part => Enumerable.Range(0, ItemsPerPart).Select(i => $"{part}_{i:D2}"));

    private static List<JsonObject> ShopItems() =>
        ShopItemIds().Select(id => Item("shopitems", id, new() { ["ItemId"] = id, ["Active"] = true })).ToList();
}
