/*
 * Turns content JSON into records by way of two shared option sets, one for stored pages and one
 * for records fetched on demand. Each set carries a factory that builds a converter for every
 * concrete type derived from IvTemplate, and the null rule chosen in Make travels through that
 * factory into the converters it creates. Page items take another route: the attribute on
 * DataWrapper picks its factory, whose converter hands the reading back to DataWrapper.Read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Serialiser settings of content records: member names come from their attributes, unknown members are ignored and
/// enumerations are read by member name or by number. Pages are read with null values ignored (the field keeps its
/// default); records fetched on demand are read strictly.
/// </summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions PageOptions = Make(ignoreNullValues: true);
    public static readonly JsonSerializerOptions DefaultOptions = Make(ignoreNullValues: false);

    private static JsonSerializerOptions Make(bool ignoreNullValues)
    {
        var options = new JsonSerializerOptions
        {
            Converters = { new IvTemplateConverterFactory(ignoreNullValues), new JsonStringEnumConverter() },
        };
        // Freezes the options, since both sets are shared statics. The argument fills in the
        // default reflection resolver; without a resolver this call would throw.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>Reads and writes <see cref="IvTemplate{T}"/> and its subclasses as {"iv": value}.</summary>
internal sealed class IvTemplateConverterFactory : JsonConverterFactory
{
    private readonly bool _ignoreNullValues;

    public IvTemplateConverterFactory(bool ignoreNullValues) => _ignoreNullValues = ignoreNullValues;

    public override bool CanConvert(Type typeToConvert) => !typeToConvert.IsAbstract && ValueType(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // Passes the concrete subclass as well as its value type, so Read can create the subclass
        // itself; MakeGenericType throws if that type has no public parameterless constructor.
        var converter = typeof(IvTemplateConverter<,>).MakeGenericType(typeToConvert, ValueType(typeToConvert)!);
        return (JsonConverter)Activator.CreateInstance(converter, new object[] { _ignoreNullValues })!;
    }

    private static Type? ValueType(Type type)
    {
        // Climbs the base types, so a non-generic class derived from IvTemplate<int> yields int,
        // and an unrelated type runs out of bases and yields null.
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IvTemplate<>)) return t.GetGenericArguments()[0];
        return null;
    }
}

internal sealed class IvTemplateConverter<TWrapper, TValue> : JsonConverter<TWrapper> where TWrapper : IvTemplate<TValue>, new()
{
    private readonly bool _ignoreNullValues;

    public IvTemplateConverter(bool ignoreNullValues) => _ignoreNullValues = ignoreNullValues;

    public override TWrapper Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A content field must be an object with an \"iv\" member.");
        var wrapper = new TWrapper();
        // Each pass starts on a member name and must end on the last token of its value. For
        // {"de":{"x":1},"iv":5}, Skip moves to the inner closing brace, so only the outer one ends
        // the loop and Iv becomes 5. If "iv" is repeated, the later value replaces the earlier.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var isIv = reader.ValueTextEquals("iv"u8);
            reader.Read();
            if (!isIv || (reader.TokenType == JsonTokenType.Null && _ignoreNullValues))
            {
                reader.Skip();
                continue;
            }
            wrapper.Iv = JsonSerializer.Deserialize<TValue>(ref reader, options)!;
        }
        return wrapper;
    }

    public override void Write(Utf8JsonWriter writer, TWrapper value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("iv");
        JsonSerializer.Serialize(writer, value.Iv, options);
        writer.WriteEndObject();
    }
}

/// <summary>Reads a page item (<see cref="CMSData{T}.DataWrapper"/>) one at a time, so one bad item spoils only itself.</summary>
internal sealed class DataWrapperConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(CMSData<>.DataWrapper);

    /// <summary>
    /// A nested type carries its outer type's argument, so the first argument of DataWrapper is the
    /// record type T.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(DataWrapperConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

internal sealed class DataWrapperConverter<T> : JsonConverter<CMSData<T>.DataWrapper> where T : CMSData<T>, new()
{
    /// <summary>
    /// A null item becomes a null array element without reaching Read, and ReadPage passes over it.
    /// </summary>
    public override bool HandleNull => false;

    /// <summary>
    /// DataWrapper.Read consumes the whole item before converting its data, so after a failed
    /// record the reader already stands at the item's end and the array continues.
    /// </summary>
    public override CMSData<T>.DataWrapper? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        CMSData<T>.DataWrapper.Read(ref reader, options);

    public override void Write(Utf8JsonWriter writer, CMSData<T>.DataWrapper value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("id", value.Id);
        writer.WritePropertyName("data");
        JsonSerializer.Serialize(writer, value.Data, options);
        writer.WriteEndObject();
    }
}
