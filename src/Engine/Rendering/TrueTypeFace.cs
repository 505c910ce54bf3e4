/*
 * Parses a TrueType file once into a character map, a kerning dictionary and a few table offsets,
 * then answers glyph queries from the bytes it keeps. Parse runs the private constructor, which
 * checks the table directory before reading the tables. Callers turn a code point into a glyph
 * index first, since metrics, kerning and outlines are all looked up by index. An outline request
 * finds the glyph's bytes through GlyphLocation and goes to the simple or composite reader; the
 * composite one calls back into Outline for each component. Contours reach the OutlineSink as
 * MoveTo, segments, then Close.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// The parts of a TrueType font file that laying out and drawing text need: the character map, horizontal
/// metrics, quadratic glyph outlines (simple and composite) and, when present, the classic kerning table.
/// Everything is read in managed code so text measures the same headless and in the window.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Holds the caller's array itself, not a copy, and glyph queries read it later, so it must not
    /// be altered after Parse.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int _loca;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    private readonly bool _longLoca;
    private readonly Dictionary<int, int> _cmap = new();
    /// <summary>
    /// Keyed by left glyph in the high 16 bits and right glyph in the low 16: pair (3, 5) is
    /// 196613.
    /// </summary>
    private readonly Dictionary<uint, short> _kerning = new();

    private TrueTypeFace(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("Font file too short.");
        var version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType font (outlines must be quadratic).");
        int tables = U16(4);
        if (12 + 16 * tables > data.Length) throw new InvalidDataException("Font table directory is cut short.");
        for (var i = 0; i < tables; i++)
        {
            // Widened to long so that the sum of two large 32-bit values cannot wrap and slip past
            // the length test.
            long off = U32(12 + 16 * i + 8), len = U32(12 + 16 * i + 12);
            if (off + len > data.Length) throw new InvalidDataException("Font file is damaged (a table points outside the file).");
        }
        int head = Table("head"), hhea = Table("hhea"), maxp = Table("maxp");
        _hmtx = Table("hmtx");
        _loca = Table("loca");
        _glyf = Table("glyf");
        var cmap = Table("cmap");
        if (head < 0 || hhea < 0 || maxp < 0 || _hmtx < 0 || _loca < 0 || _glyf < 0 || cmap < 0)
            throw new InvalidDataException("Font file lacks a required table.");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("Font has no units per em.");
        // Selects the width of the glyph offsets: nonzero means 32-bit entries, zero means 16-bit
        // entries holding half the offset.
        _longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        ReadCmap(cmap);
        var kern = Table("kern");
        if (kern >= 0) ReadKern(kern);
    }

    /// <summary>Parses a font file; throws <see cref="InvalidDataException"/> when it is not a usable TrueType font.</summary>
    public static TrueTypeFace Parse(byte[] data)
    {
        // Reads past the end surface as one of two exceptions, from direct indexing or from
        // AsSpan, and callers see both as InvalidDataException.
        try { return new TrueTypeFace(data); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("Font file is damaged (a table points outside the file)."); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("Font file is damaged (a table points outside the file)."); }
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => _kerning.Count > 0;

    /// <summary>Glyph index of a code point; 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        if (_numHMetrics == 0) return 0;
        // Glyphs beyond the last metric share its advance: with 3 entries, glyph 10 reads entry 2.
        // Each entry is 4 bytes, advance first.
        var i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + 4 * i);
    }

    /// <summary>Kerning adjustment in font units between two glyphs (0 when none).</summary>
    public int Kerning(int left, int right) =>
        _kerning.Count > 0 && _kerning.TryGetValue(((uint)left << 16) | (uint)right, out var k) ? k : 0;

    /// <summary>Bounding box of a glyph in font units (Y up); empty glyphs give all zeros.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        var (off, len) = GlyphLocation(glyph);
        // The glyph header takes 10 bytes, the contour count and then the box, so anything shorter
        // has no outline, as for a space.
        if (len < 10) return (0, 0, 0, 0);
        return (I16(off + 2), I16(off + 4), I16(off + 6), I16(off + 8));
    }

    /// <summary>
    /// Appends the outline of a glyph as closed contours of quadratic segments, in font units (Y up), transformed
    /// by <paramref name="transform"/>. Each contour is a list of points alternating on-curve/control as
    /// <see cref="OutlineSink"/> receives them.
    /// </summary>
    public void Outline(int glyph, OutlineSink sink) => Outline(glyph, Matrix3x2.Identity, sink, 0);

    private void Outline(int glyph, Matrix3x2 m, OutlineSink sink, int depth)
    {
        // Components may refer to other composites, even in a circle; this ends the recursion,
        // silently dropping whatever is nested deeper than 8 levels.
        if (depth > 8) return;
        var (off, len) = GlyphLocation(glyph);
        if (len < 10) return;
        int contours = I16(off);
        if (contours >= 0) SimpleOutline(off, contours, m, sink);
        else CompositeOutline(off, m, sink, depth);
    }

    private void SimpleOutline(int off, int contours, Matrix3x2 m, OutlineSink sink)
    {
        if (contours == 0) return;
        var p = off + 10;
        var ends = new int[contours];
        for (var i = 0; i < contours; i++) ends[i] = U16(p + 2 * i);
        p += 2 * contours;
        // Each entry is the index of a contour's last point, so ends of 3 and 7 mean 8 points.
        var points = ends[^1] + 1;
        var insLen = U16(p);
        // Steps over the hinting instructions, which are not run, to reach the flags.
        p += 2 + insLen;
        var flags = new byte[points];
        for (var i = 0; i < points;)
        {
            var f = _data[p++];
            flags[i++] = f;
            // Bit 8 says the next byte counts extra copies: a count of 3 fills four points in all.
            // The bound on i keeps a long run inside the array.
            if ((f & 8) != 0)
            {
                int repeat = _data[p++];
                while (repeat-- > 0 && i < points) flags[i++] = f;
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        var v = 0;
        for (var i = 0; i < points; i++)
        {
            var f = flags[i];
            // Coordinates are stored as differences. Bit 2 means a one-byte magnitude whose sign
            // is bit 16 (set is plus): from 100, byte 20 with bit 16 clear gives 80. Without bit
            // 2, bit 16 set repeats the previous value and clear reads a signed word.
            if ((f & 2) != 0) { int d = _data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += I16(p); p += 2; }
            xs[i] = v;
        }
        // The Y differences follow all the X ones and start again from zero, hence the reset and
        // second pass.
        v = 0;
        for (var i = 0; i < points; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0) { int d = _data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += I16(p); p += 2; }
            ys[i] = v;
        }
        var start = 0;
        for (var c = 0; c < contours; c++)
        {
            var end = ends[c];
            // Contour ends must rise and stay within the points; the first that does not drops the
            // rest of the glyph.
            if (end < start || end >= points) break;
            EmitContour(xs, ys, flags, start, end, m, sink);
            start = end + 1;
        }
    }

    private static void EmitContour(int[] xs, int[] ys, byte[] flags, int start, int end, Matrix3x2 m, OutlineSink sink)
    {
        var n = end - start + 1;
        if (n < 2) return;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[i], ys[i]), m);
        bool On(int i) => (flags[i] & 1) != 0;

        // Find a starting on-curve point (or the midpoint of two control points).
        Vector2 first;
        int firstIndex;
        // When the contour opens on a control point, firstIndex is set to end so that the walk
        // below begins at start and misses no point.
        if (On(start)) { first = P(start); firstIndex = start; }
        else if (On(end)) { first = P(end); firstIndex = end; }
        else { first = (P(start) + P(end)) * 0.5f; firstIndex = end; }

        sink.MoveTo(first);
        Vector2? control = null;
        for (var k = 1; k <= n; k++)
        {
            // Visits n points, wrapping round, and finishes on firstIndex: for points 4..7
            // starting at 4 the order is 5, 6, 7, 4. That last step draws the closing segment.
            var i = start + (firstIndex - start + k) % n;
            var pt = P(i);
            if (On(i))
            {
                if (control is { } c) sink.QuadTo(c, pt); else sink.LineTo(pt);
                control = null;
            }
            else
            {
                // Two control points in a row imply an on-curve point halfway: controls (0,0) and
                // (10,0) end this curve at (5,0).
                if (control is { } c) sink.QuadTo(c, (c + pt) * 0.5f);
                control = pt;
            }
        }
        // Reached only when the start was a midpoint between two controls; otherwise the walk ends
        // on an on-curve point and clears control.
        if (control is { } last) sink.QuadTo(last, first);
        sink.Close();
    }

    private void CompositeOutline(int off, Matrix3x2 m, OutlineSink sink, int depth)
    {
        var p = off + 10;
        while (true)
        {
            var flags = U16(p);
            var glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = I16(p); dy = I16(p + 2); p += 4; }
            else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point matching: rare, placed at the origin
            float a = 1, b = 0, c = 0, d = 1;
            // Three forms of scale: one factor for both axes, one per axis, or a full 2×2 matrix.
            // With none of the bits set the identity stays.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are multiplied from the left, so the component's own placement applies
            // before the parent's transform. With scale 0.5 and dx 100, x 40 becomes 120 and then
            // goes through m.
            Outline(glyph, local * m, sink, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    private (int Offset, int Length) GlyphLocation(int glyph)
    {
        if (glyph < 0 || glyph >= GlyphCount) return (0, 0);
        int a, b;
        if (_longLoca) { a = (int)U32(_loca + 4 * glyph); b = (int)U32(_loca + 4 * glyph + 4); }
        else { a = U16(_loca + 2 * glyph) * 2; b = U16(_loca + 2 * glyph + 2) * 2; }
        // A glyph ends where the next begins, so equal offsets mean an empty one. In the short
        // form, stored 50 and 60 give bytes 100 to 120, length 20.
        if (b <= a || _glyf + b > _data.Length) return (0, 0);
        return (_glyf + a, b - a);
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestScore = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Ranks the subtables: format 12 reaches code points above 0xFFFF, so it beats format
            // 4. Unlisted combinations score 0 and are never chosen.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map.");
        if (U16(best) == 12)
        {
            var groups = (int)U32(best + 12);
            for (var g = 0; g < groups; g++)
            {
                var r = best + 16 + 12 * g;
                uint startChar = U32(r), endChar = U32(r + 4), startGlyph = U32(r + 8);
                // Besides rejecting values outside Unicode, the upper limit keeps the uint counter
                // below from wrapping and looping forever.
                if (endChar > 0x10FFFF || endChar < startChar) continue;
                for (var ch = startChar; ch <= endChar; ch++)
                    _cmap[(int)ch] = (int)(startGlyph + (ch - startChar));
            }
            return;
        }
        // Byte length of each of the four parallel segment arrays (two bytes per segment); two
        // padding bytes follow the first array.
        var segX2 = U16(best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            int delta = I16(deltas + 2 * s), rangeOffset = U16(ranges + 2 * s);
            for (var ch = start; ch <= end && ch != 0xFFFF; ch++)
            {
                int g;
                // Wraps modulo 65536: character 65 with delta -36 is glyph 29.
                if (rangeOffset == 0) g = (ch + delta) & 0xFFFF;
                else
                {
                    // The offset counts bytes from its own slot in the ranges array, so that
                    // slot's address is part of the sum.
                    var addr = ranges + 2 * s + rangeOffset + 2 * (ch - start);
                    if (addr + 1 >= _data.Length) continue;
                    g = U16(addr);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Characters mapped to glyph 0 are left out, so HasGlyph reports them as missing.
                if (g != 0) _cmap[ch] = g;
            }
        }
    }

    private void ReadKern(int kern)
    {
        int tables = U16(kern + 2);
        var p = kern + 4;
        for (var t = 0; t < tables; t++)
        {
            int length = U16(p + 2), coverage = U16(p + 4);
            // Takes only horizontal subtables of format 0; others are passed over by their length.
            if ((coverage & 1) != 0 && (coverage >> 8) == 0)
            {
                int pairs = U16(p + 6);
                for (var i = 0; i < pairs; i++)
                {
                    var r = p + 14 + 6 * i;
                    _kerning[((uint)U16(r) << 16) | (uint)U16(r + 2)] = (short)I16(r + 4);
                }
            }
            p += length;
        }
    }

    private int Table(string tag)
    {
        int count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + 16 * i;
            if (_data[rec] == tag[0] && _data[rec + 1] == tag[1] && _data[rec + 2] == tag[2] && _data[rec + 3] == tag[3])
            {
                var off = (int)U32(rec + 8);
                var len = (int)U32(rec + 12);
                if (off < 0 || len < 0 || (long)off + len > _data.Length) throw new InvalidDataException($"Font table '{tag}' points outside the file.");
                return off;
            }
        }
        // Lets the constructor tell a missing table from offset 0, and treat kern as optional.
        return -1;
    }

    private int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o, 2));
    private int I16(int o) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o, 4));
    /// <summary>
    /// Signed fixed point with 14 fraction bits: a raw 8192 is 0.5.
    /// </summary>
    private float F2Dot14(int o) => I16(o) / 16384f;
}

/// <summary>Receives a glyph outline: closed contours of straight and quadratic segments.</summary>
public abstract class OutlineSink
{
    public abstract void MoveTo(Vector2 p);
    public abstract void LineTo(Vector2 p);
    public abstract void QuadTo(Vector2 control, Vector2 p);
    /// <summary>
    /// EmitContour has already drawn back to the MoveTo point by now, so no joining segment is
    /// owed.
    /// </summary>
    public abstract void Close();
}
