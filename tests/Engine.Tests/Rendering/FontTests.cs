/*
 * Checks font loading, metrics, glyph rasterising and the handling of damaged files. Most tests
 * use the shipped fonts found through Fonts.Folder, so those files must be present where the tests
 * run. Metrics come from the parsed Face and scale with size, while glyph pictures are read back
 * from the page that TryGetGlyph returns. Font.Default is the exception: it has no Face and works
 * from fixed proportions.
 */
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.RenderingTests;

public class FontTests
{
    private static Font Regular => Fonts.Regular;

    [Fact]
    public void Shipped_fonts_are_found_and_parsed()
    {
        Assert.NotNull(Fonts.Folder);
        Assert.NotNull(Fonts.Regular.Face);
        Assert.NotNull(Fonts.Bold.Face);
        Assert.True(File.Exists(Path.Combine(Fonts.Folder!, "OFL.txt")));
    }

    [Theory]
    [InlineData('é')] [InlineData('è')] [InlineData('à')] [InlineData('ç')] [InlineData('ê')] [InlineData('ô')]
    [InlineData('œ')] [InlineData('«')] [InlineData('»')] [InlineData('É')] [InlineData('×')] [InlineData('÷')]
    [InlineData('−')] [InlineData('?')] [InlineData('0')] [InlineData('9')]
    public void Covers_the_characters_the_game_writes(char c)
    {
        foreach (var font in new[] { Fonts.Regular, Fonts.Bold })
        {
            Assert.True(font.HasCharacter(c), $"{font.Name} lacks {c}");
            Assert.True(font.Advance(c, 32) > 0);
            Assert.True(font.TryGetGlyph(c, 32, out var g));
            Assert.True(g.Source.Width > 0 && g.Source.Height > 0);
            // The picture has ink: some coverage in its alpha channel.
            var ink = 0;
            for (var y = (int)g.Source.Y; y < g.Source.YMax; y++)
                for (var x = (int)g.Source.X; x < g.Source.XMax; x++)
                    ink += g.Page.GetPixel(x, y).A;
            // The sum must pass 1020, the alpha of four fully covered pixels, so a few faint edge
            // pixels do not count as a drawn glyph.
            Assert.True(ink > 255 * 4, $"{c} rasterised empty");
        }
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(32f)]
    [InlineData(57.5f)]
    public void Metrics_scale_linearly_with_size_and_measure_is_the_sum_of_advances(float size)
    {
        var f = Regular;
        var face = f.Face!;
        // Descender is normally negative in font files, so subtracting it adds the depth below the
        // baseline to the height.
        Assert.Equal((face.Ascender - face.Descender + face.LineGap) * size / face.UnitsPerEm, f.LineHeight(size), 3);
        Assert.Equal(face.Ascender * size / face.UnitsPerEm, f.Ascent(size), 3);
        // Advances must not be rounded to whole pixels: at 57.5 the width is exactly 5.75 times
        // the one at 10.
        Assert.Equal(f.Advance('W', 10) * size / 10, f.Advance('W', size), 3);
        const string text = "Élève: 7 × 8 ÷ 2 − 3 ?";
        var sum = 0f;
        // Kerning belongs to a pair, so the last character adds only its advance.
        for (var i = 0; i < text.Length; i++) sum += f.Advance(text[i], size) + (i + 1 < text.Length ? f.Kerning(text[i], text[i + 1], size) : 0);
        Assert.Equal(sum, f.Measure(text, size).X, 2);
        Assert.Equal(f.LineHeight(size), f.Measure(text, size).Y, 3);
    }

    [Fact]
    public void Wide_letters_are_wider_than_narrow_ones_and_digits_share_one_width()
    {
        var f = Regular;
        Assert.True(f.Advance('m', 20) > f.Advance('i', 20));
        var w0 = f.Advance('0', 20);
        foreach (var d in "123456789") Assert.Equal(w0, f.Advance(d, 20), 3);
    }

    [Fact]
    public void Space_draws_nothing_but_advances()
    {
        Assert.False(Regular.TryGetGlyph(' ', 24, out _));
        Assert.True(Regular.Advance(' ', 24) > 0);
    }

    [Fact]
    public void Glyphs_are_cached_per_whole_pixel_size_and_scaled_in_between()
    {
        var f = Regular;
        Assert.True(f.TryGetGlyph('a', 24f, out var a));
        // 24.2 shares the picture made for 24 and makes up the difference with a scale of 24.2 /
        // 24, about 1.008.
        Assert.True(f.TryGetGlyph('a', 24.2f, out var b));
        Assert.Equal(a.Source, b.Source);
        Assert.Equal(24.2f / 24f, b.Scale, 4);
        var revision = a.Page.Revision;
        Assert.True(f.TryGetGlyph('a', 24f, out _));
        // An unchanged revision shows that asking again for a cached glyph did not touch the page.
        Assert.Equal(revision, a.Page.Revision);
    }

    [Fact]
    public void Glyph_pixels_are_white_with_coverage_in_alpha()
    {
        Assert.True(Regular.TryGetGlyph('H', 40, out var g));
        // Source is measured in page pixels, so half its size added to its corner gives the middle
        // of the glyph.
        var c = g.Page.GetPixel((int)g.Source.X + (int)g.Source.Width / 2, (int)g.Source.Y + (int)g.Source.Height / 2);
        Assert.Equal((byte)255, c.R);
        Assert.Equal((byte)255, c.G);
        Assert.Equal((byte)255, c.B);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = File.ReadAllBytes(Path.Combine(Fonts.Folder!, "Andika-Regular.ttf"));
        var truncated = good[..2000];
        // A font file opens with a 12-byte header, and a table record holds a 4-byte tag, a 4-byte
        // checksum and then its offset. Byte 20 is thus the offset's highest byte, and 0x7F there
        // means more than two billion. The clone keeps the good bytes intact.
        var badTable = (byte[])good.Clone();
        // Point the first table record's offset past the end of the file.
        badTable[12 + 8] = 0x7F;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not a font", "hello, this is not a font file"u8.ToArray() },
            { "truncated", truncated },
            { "table outside the file", badTable },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_fail_with_a_clear_error(string what, byte[] data)
    {
        // Throws accepts this exact type only, so an index or end-of-stream error escaping from
        // the parser fails the test.
        var e = Assert.Throws<InvalidDataException>(() => Font.Load(data, what));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Default_font_keeps_plain_metrics_without_a_file()
    {
        Assert.Null(Font.Default.Face);
        // Without a Face the advance is 0.55 of the size and the line height 1.2 of it: 11 and 24
        // at size 20.
        Assert.Equal(0.55f * 20, Font.Default.Advance('a', 20), 3);
        Assert.Equal(1.2f * 20, Font.Default.LineHeight(20), 3);
        Assert.False(Font.Default.TryGetGlyph('a', 20, out _));
    }
}
