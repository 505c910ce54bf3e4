using System.Buffers.Binary;
using System.IO.Compression;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

/// <summary>
/// PNG encoding (RGBA, 8 bits) and decoding (8-bit grey, grey+alpha, RGB, RGBA and palette images, not interlaced)
/// for the content images and their cache. Anything else fails cleanly with null.
/// </summary>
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

    /// <summary>The image as a texture, or null when the bytes are not a PNG this decoder reads.</summary>
    public static Texture? Decode(byte[] bytes, string name = "")
    {
        try
        {
            return DecodeCore(bytes, name);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or EndOfStreamException)
        {
            return null;
        }
    }

    private static Texture? DecodeCore(byte[] bytes, string name)
    {
        if (!IsPng(bytes)) return null;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            if (length < 0 || pos + 12 + length > bytes.Length) return null;
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colour = data[9];
                    interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || depth != 8 || interlace != 0) return null;
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colour == 3 && palette is null)) return null;
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        var previous = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var i = x * channels;
                switch (colour)
                {
                    case 0: pixels[o] = pixels[o + 1] = pixels[o + 2] = line[i]; pixels[o + 3] = 255; break;
                    case 4: pixels[o] = pixels[o + 1] = pixels[o + 2] = line[i]; pixels[o + 3] = line[i + 1]; break;
                    case 2: pixels[o] = line[i]; pixels[o + 1] = line[i + 1]; pixels[o + 2] = line[i + 2]; pixels[o + 3] = 255; break;
                    case 6: Array.Copy(line, i, pixels, o, 4); break;
                    case 3:
                        var p = line[i];
                        if (p * 3 + 2 >= palette!.Length) return null;
                        pixels[o] = palette[p * 3]; pixels[o + 1] = palette[p * 3 + 1]; pixels[o + 2] = palette[p * 3 + 2];
                        pixels[o + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                }
            }
            (previous, line) = (line, previous);
        }
        return new Texture(width, height, pixels, name);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prior, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("Unknown PNG filter"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
