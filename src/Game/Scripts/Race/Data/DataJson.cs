using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;
using MathRace.Engine.Util;

namespace MathRace.Race;

/// <summary>
/// How the race's data assets (".asset" JSON files under assets/Data) name what they point at. A sprite or an audio
/// clip is written as the address of its file below the assets folder ("worlds/world1/start_line.png"), or for a
/// sprite as an object {"address": …, "pixelsPerUnit": …, "pivot": [x, y]}; the file is read while the asset is
/// decoded. An object template is written as the address it was registered under (<see cref="DataTemplates"/>).
/// A curve is a list of keys [time, value] or [time, value, in-slope, out-slope]. An asset reference is its address.
/// A file that cannot be read leaves the member empty and is logged, so the asset's own checks can fall back.
/// </summary>
public static class DataJson
{
    /// <summary>Picture pixels per world unit (the race is laid out for a 1280 × 720 screen, two units high).</summary>
    public const float PIXELS_PER_UNIT = 360f;

    /// <summary>Adds the readers of pictures, sounds, templates, references and curves to the registry's data-asset
    /// options, each unless one for its type is there.</summary>
    public static void Install(AssetRegistry registry)
    {
        var missing = new List<JsonConverter>();
        foreach (var converter in new JsonConverter[] { new SpriteConverter(registry), new ClipConverter(registry), new TemplateConverter(), new ReferenceConverter(), new CurveConverter() })
        {
            var type = converter.GetType().BaseType!.GetGenericArguments()[0];
            if (!registry.JsonOptions.Converters.Any(c => c.CanConvert(type))) missing.Add(converter);
        }
        if (missing.Count == 0) return;
        var copy = new JsonSerializerOptions(registry.JsonOptions);
        foreach (var c in missing) copy.Converters.Add(c);
        registry.JsonOptions = copy;
    }

    private static readonly ConcurrentDictionary<string, Texture?> s_textures = new(StringComparer.Ordinal);

    /// <summary>A picture below the assets folder, decoded once per address (code-built templates use it).</summary>
    public static Texture? LoadTexture(AssetRegistry registry, string address) => s_textures.GetOrAdd(address, a =>
    {
        var error = ReadFile(registry, a, out var bytes);
        var t = bytes is null ? null : ImageDecoder.TryDecode(bytes, a, out error);
        if (t is null) Log.Error($"Picture '{a}' could not be read: {error}");
        return t;
    });

    private static string? ReadFile(AssetRegistry registry, string address, out byte[]? bytes)
    {
        bytes = null;
        var path = registry.ResolveFile(address, out var error);
        if (path is null) return error;
        try { bytes = File.ReadAllBytes(path); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e is FileNotFoundException or DirectoryNotFoundException ? "no file at this address" : e.Message; }
    }

    private sealed class SpriteConverter(AssetRegistry registry) : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            string? address = null;
            var ppu = PIXELS_PER_UNIT;
            var pivot = new Vector2(0.5f, 0.5f);
            if (reader.TokenType == JsonTokenType.String) address = reader.GetString();
            else
            {
                using var doc = JsonDocument.ParseValue(ref reader);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a picture is its address or an object with one");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.NameEquals("address") && p.Value.ValueKind == JsonValueKind.String) address = p.Value.GetString();
                    else if (p.NameEquals("pixelsPerUnit") && p.Value.TryGetSingle(out var v) && v > 0) ppu = v;
                    else if (p.NameEquals("pivot") && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2)
                        pivot = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
                }
            }
            if (string.IsNullOrWhiteSpace(address)) return null;
            var texture = LoadTexture(registry, address);
            return texture is null ? null : new Sprite(texture, null, pivot, ppu, address);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }

    private sealed class ClipConverter(AssetRegistry registry) : JsonConverter<AudioClip>
    {
        public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var address = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (reader.TokenType != JsonTokenType.String) reader.Skip();
            if (string.IsNullOrWhiteSpace(address)) return null;
            var error = ReadFile(registry, address, out var bytes);
            if (bytes is not null)
            {
                try { return AudioClip.FromBytes(bytes, Path.GetFileNameWithoutExtension(address)); }
                catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or NotSupportedException) { error = e.Message; }
            }
            Log.Error($"Data asset sound '{address}' could not be read: {error}");
            return null;
        }

        public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }

    private sealed class TemplateConverter : JsonConverter<Template>
    {
        public override Template? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var address = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (reader.TokenType != JsonTokenType.String) reader.Skip();
            if (string.IsNullOrWhiteSpace(address)) return null;
            var template = DataTemplates.Find(address);
            if (template is null) Log.Error($"Data asset template '{address}' is not registered.");
            return template;
        }

        public override void Write(Utf8JsonWriter writer, Template value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }

    private sealed class ReferenceConverter : JsonConverter<AssetReference>
    {
        public override AssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String) return new AssetReference(reader.GetString());
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options) => writer.WriteStringValue(value.Address);
    }

    private sealed class CurveConverter : JsonConverter<Curve>
    {
        public override Curve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            using var doc = JsonDocument.ParseValue(ref reader);
            var keys = new List<CurveKey>();
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("a curve is a list of [time, value] keys");
            foreach (var k in doc.RootElement.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                    throw new JsonException("a curve key is [time, value] or [time, value, in-slope, out-slope]");
                keys.Add(k.GetArrayLength() == 2
                    ? new CurveKey(k[0].GetSingle(), k[1].GetSingle())
                    : new CurveKey(k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
            }
            return new Curve(keys.ToArray());
        }

        public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var k in value.Keys)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(k.Time);
                writer.WriteNumberValue(k.Value);
                writer.WriteNumberValue(k.InTangent);
                writer.WriteNumberValue(k.OutTangent);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
    }
}

/// <summary>
/// The object templates that data assets name by address (rabbits, parallax blocks). They are built in code, kept
/// here for the data-asset reader (which runs off the main thread) and registered with the host's asset registry too,
/// so they also load by address.
/// </summary>
public static class DataTemplates
{
    private static readonly ConcurrentDictionary<string, Template> s_templates = new(StringComparer.Ordinal);

    public static void Register(AssetRegistry registry, string address, Template template)
    {
        s_templates[address] = template;
        registry.RegisterTemplate(address, template);
    }

    public static Template? Find(string address) => s_templates.TryGetValue(address, out var t) ? t : null;
}
