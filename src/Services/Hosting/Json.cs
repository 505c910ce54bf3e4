/*
 * Turns a caller's writing callback into a finished UTF-8 byte array, and holds the matching
 * settings for serializer-based output.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MathRace.Services.Hosting;

/// <summary>JSON output shared by the services: compact, non-ASCII as UTF-8, no escaping of ' or /.</summary>
public static class ServiceJson
{
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = Encoder,
        WriteIndented = false,
    };

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = Encoder, Indented = false };

    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so the buffer is read
        // only afterwards; reading it earlier could lose the end.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return buffer.WrittenSpan.ToArray();
    }
}
