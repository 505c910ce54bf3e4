/*
 * Writes an RGBA image as PNG bytes and draws the logo with it. Encode asks a callback for each
 * pixel, packs the rows, wraps them with ZlibStored and frames the parts with Chunk. Logo.Draw
 * supplies that callback: it averages 16 calls of Sample per pixel, and Sample paints by testing a
 * point against shape functions that are zero or below inside the shape.
 */
using System.Buffers.Binary;
using System.Text;

namespace MathRace.ContentGen;

/// <summary>
/// A tiny PNG writer. The image data goes in stored (uncompressed) deflate blocks so the bytes never depend on a
/// compression library's version: the committed file must stay equal to this program's output.
/// </summary>
public static class Png
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Four bytes per pixel plus one filter byte per row: the 256 × 128 logo takes (1024 + 1) *
        // 128 = 131200 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[i++] = r; raw[i++] = g; raw[i++] = b; raw[i++] = a;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGB with alpha; the last three bytes stay 0
        // for the standard compression and filter methods and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", ZlibStored(raw));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] ZlibStored(byte[] data)
    {
        using var z = new MemoryStream();
        // zlib requires these two bytes, read as one big-endian number, to be a multiple of 31:
        // 0x7801 is 30721 = 31 * 991.
        z.WriteByte(0x78); z.WriteByte(0x01);
        // A stored block holds at most 65535 bytes because its length has 16 bits; 131200 bytes
        // make blocks of 65535, 65535 and 130. The off == 0 test still writes one block for empty
        // data.
        for (var off = 0; off < data.Length || off == 0; off += 65535)
        {
            var len = Math.Min(65535, data.Length - off);
            // Bit 0 marks the last block, and the zero type bits mean stored. The length and its
            // complement follow, low byte first.
            z.WriteByte((byte)(off + len >= data.Length ? 1 : 0));
            z.WriteByte((byte)len); z.WriteByte((byte)(len >> 8));
            z.WriteByte((byte)~len); z.WriteByte((byte)(~len >> 8));
            z.Write(data, off, len);
            if (data.Length == 0) break;
        }
        // Adler-32 over the uncompressed data, written high byte first, unlike the block lengths.
        uint s1 = 1, s2 = 0;
        foreach (var b in data) { s1 = (s1 + b) % 65521; s2 = (s2 + s1) % 65521; }
        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, (s2 << 16) | s1);
        z.Write(adler);
        return z.ToArray();
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// The length counts the data alone, while the CRC covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }
}

/// <summary>The sign-in logo: a carrot-orange badge with a white rabbit head and the four operator signs.</summary>
public static class Logo
{
    public const int Width = 256, Height = 128;

    public static byte[] Draw() => Png.Encode(Width, Height, (x, y) =>
    {
        // 4×4 samples per pixel for smooth edges.
        double r = 0, g = 0, b = 0, a = 0;
        for (var sy = 0; sy < 4; sy++)
        for (var sx = 0; sx < 4; sx++)
        {
            // Colours are weighted by alpha so that empty samples do not darken the edge: with 8
            // of 16 samples orange, the colour stays 242, 140, 40 and alpha becomes 128.
            var (cr, cg, cb, ca) = Sample(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4);
            r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
        }
        if (a == 0) return (0, 0, 0, 0);
        return ((byte)Math.Round(r / a), (byte)Math.Round(g / a), (byte)Math.Round(b / a), (byte)Math.Round(a / 16 * 255));
    });

    private static (double R, double G, double B, double A) Sample(double x, double y)
    {
        (double, double, double, double) color = (0, 0, 0, 0);
        // Later shapes paint over earlier ones, so the order below matters. Leaving here for
        // points outside keeps them all within the badge.
        if (RoundedBox(x - 128, y - 64, 124, 60, 28) <= 0) color = (242, 140, 40, 1);
        else return color;
        // rabbit: head, two ears, inner ears, eyes
        var white = (255.0, 248.0, 236.0, 1.0);
        if (Ellipse(x - 64, y - 76, 30, 26) <= 0 || Capsule(x, y, 50, 56, 44, 18, 9) <= 0 || Capsule(x, y, 78, 56, 86, 18, 9) <= 0) color = white;
        if (Capsule(x, y, 50, 50, 45, 24, 4) <= 0 || Capsule(x, y, 78, 50, 84, 24, 4) <= 0) color = (255, 190, 200, 1);
        if (Ellipse(x - 54, y - 72, 4, 5) <= 0 || Ellipse(x - 74, y - 72, 4, 5) <= 0) color = (59, 42, 26, 1);
        if (Ellipse(x - 64, y - 84, 5, 3.5) <= 0) color = (255, 150, 170, 1);
        // operator signs, 2 × 2 grid on the right
        var ink = (255.0, 248.0, 236.0, 1.0);
        const double t = 4.5;
        if (Capsule(x, y, 130, 40, 156, 40, t) <= 0 || Capsule(x, y, 143, 27, 143, 53, t) <= 0) color = ink; // +
        if (Capsule(x, y, 182, 40, 208, 40, t) <= 0) color = ink; // −
        if (Capsule(x, y, 133, 78, 153, 98, t) <= 0 || Capsule(x, y, 153, 78, 133, 98, t) <= 0) color = ink; // ×
        if (Capsule(x, y, 182, 88, 208, 88, t) <= 0 || Ellipse(x - 195, y - 77, 4.5, 4.5) <= 0 || Ellipse(x - 195, y - 99, 4.5, 4.5) <= 0) color = ink; // ÷
        return color;
    }

    /// <summary>
    /// Signed distance to a rounded rectangle centred on the origin, with half sizes hx and hy. For
    /// the badge, the point (126, 0) gives 30 - 28 = 2, two units outside.
    /// </summary>
    private static double RoundedBox(double px, double py, double hx, double hy, double radius)
    {
        var qx = Math.Abs(px) - hx + radius;
        var qy = Math.Abs(py) - hy + radius;
        return Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    private static double Ellipse(double px, double py, double rx, double ry) => (px * px) / (rx * rx) + (py * py) / (ry * ry) - 1;

    private static double Capsule(double px, double py, double ax, double ay, double bx, double by, double radius)
    {
        double pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        // h is the nearest place on the segment, from 0 at one end to 1 at the other, and clamping
        // it rounds the ends. The ends must differ, as their squared distance is the divisor.
        var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return Math.Sqrt(dx * dx + dy * dy) - radius;
    }
}
