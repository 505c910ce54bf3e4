using System.Buffers.Binary;
using MathRace.Engine.Rendering;
using StbImageWriteSharp;

namespace MathRace.BrevantaSDK;

/// <summary>PNG encoding (RGBA, 8 bits) of textures for the image cache, through the image library's writer;
/// decoding is the engine's.</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    public static byte[] Encode(Texture texture)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}


/// <summary>One byte array in the MS-NRBF binary format: the image cache's file layout (N + 28 bytes).</summary>
public static class NrbfByteArray
{
    public static byte[] Write(byte[] payload)
    {
        var result = new byte[payload.Length + 28];
        var span = result.AsSpan();
        span[0] = 0; // serialisation header
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], 1); // root id
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], -1); // header id
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], 1); // major
        BinaryPrimitives.WriteInt32LittleEndian(span[13..], 0); // minor
        span[17] = 15; // array of a single primitive
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], 1); // object id
        BinaryPrimitives.WriteInt32LittleEndian(span[22..], payload.Length);
        span[26] = 2; // byte
        payload.CopyTo(span[27..]);
        span[^1] = 11; // message end
        return result;
    }

    /// <summary>The byte array inside, or null when any header field or the length does not match.</summary>
    public static byte[]? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 28) return null;
        if (file[0] != 0 || BinaryPrimitives.ReadInt32LittleEndian(file[1..]) != 1 || BinaryPrimitives.ReadInt32LittleEndian(file[5..]) != -1
            || BinaryPrimitives.ReadInt32LittleEndian(file[9..]) != 1 || BinaryPrimitives.ReadInt32LittleEndian(file[13..]) != 0)
            return null;
        if (file[17] != 15 || BinaryPrimitives.ReadInt32LittleEndian(file[18..]) != 1 || file[26] != 2) return null;
        var n = BinaryPrimitives.ReadInt32LittleEndian(file[22..]);
        if (n < 0 || file.Length != n + 28 || file[^1] != 11) return null;
        return file.Slice(27, n).ToArray();
    }
}
