using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.Progress;

/// <summary>
/// Loads the progress data assets (".asset" JSON) by address. Their pictures are written as the address of a file
/// below the assets folder, or as {"address", "pixelsPerUnit", "pivot": [x, y]} (<see cref="PIXELS_PER_UNIT"/> by
/// default); the other data-asset readers (sounds, templates, curves) are the race's (<c>DataJson</c>).
/// </summary>
public static class ProgressAssets
{
    /// <summary>Picture pixels per world unit of data-asset pictures (a 720-pixel-high screen is two units high).</summary>
    public const float PIXELS_PER_UNIT = 360f;

    public static AssetHandle<T> Load<T>(string address) where T : class
    {
        var registry = AssetRegistry.Current;
        MathRace.Race.DataJson.Install(registry);
        return registry.LoadAsync<T>(address);
    }

    /// <summary>Adds a picture reader to the registry's data-asset options unless one is there.</summary>
    public static void EnsureSpriteReader(AssetRegistry registry)
    {
        foreach (var c in registry.JsonOptions.Converters)
            if (c.CanConvert(typeof(Sprite))) return;
        var copy = new JsonSerializerOptions(registry.JsonOptions);
        copy.Converters.Add(new SpriteReader(registry));
        registry.JsonOptions = copy;
    }

    private sealed class SpriteReader(AssetRegistry registry) : JsonConverter<Sprite>
    {
        private readonly ConcurrentDictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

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
            var texture = _textures.GetOrAdd(address, Decode);
            return texture is null ? null : new Sprite(texture, null, pivot, ppu, address);
        }

        private Texture? Decode(string address)
        {
            var path = registry.ResolveFile(address, out var error);
            Texture? texture = null;
            if (path is not null)
            {
                try { texture = ImageDecoder.TryDecode(File.ReadAllBytes(path), address, out error); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e is FileNotFoundException or DirectoryNotFoundException ? "no file at this address" : e.Message;
                }
            }
            if (texture is null) Log.Error($"Data asset picture '{address}' could not be read: {error}");
            return texture;
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
