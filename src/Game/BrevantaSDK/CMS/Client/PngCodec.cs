using System.Buffers.Binary;
using System.IO.Compression;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

/// <summary>PNG encoding (RGBA, 8 bits) of textures for the image cache; decoding is the engine's.</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    public static byte[] Encode(Texture texture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = texture.Width * 4;
                for (var y = 0; y < texture.Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(texture.Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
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
