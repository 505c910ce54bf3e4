using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

/// <summary>Default font metrics at size 10: letters 5.5 wide, spaces 3, lines 12 high.</summary>
public class TextTests
{
    /// <summary>
    /// Turns the line ranges of a layout at size 10 back into strings. A range indexes the parsed
    /// text, so tags are already gone, and TrimEnd removes a space left at the end of a broken
    /// line.
    /// </summary>
    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var parsed = RichText.Parse(text, 10);
        var layout = new TextLayout();
        layout.Build(parsed, new FontFaces(Font.Default), width, 100, wrap, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, 10);
        return layout.Lines.Select(l => new string(Enumerable.Range(l.FirstCharacter, l.CharacterCount).Select(i => parsed[i]).ToArray()).TrimEnd()).ToArray();
    }

    /// <summary>
    /// A bar in the expected value marks a line break. At width 40, "aaa bbb" takes 16.5 + 3 + 16.5
    /// = 36 and fits, while adding " ccc" would need 55.5. Ten letters at width 30 split after five
    /// (27.5), since six take 33. A hyphen between letters allows a break; the minus before a digit
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40f, true, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 1000f, true, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 40f, false, "aaa bbb ccc")]
    [InlineData("aaa\nbbb", 1000f, true, "aaa|bbb")]
    [InlineData("aaa\n", 1000f, true, "aaa|")]
    [InlineData("aaaaaaaaaa", 30f, true, "aaaaa|aaaaa")]
    [InlineData("arc-en-ciel", 40f, true, "arc-en-|ciel")]
    [InlineData("5 -3", 16f, true, "5|-3")]
    [InlineData("<nobr>aaa bbb</nobr> ccc", 40f, true, "aaa bbb|ccc")]
    [InlineData("<nobr>aa bb</nobr> cc dd", 30f, true, "aa bb|cc dd")]
    [InlineData("aaa\u00A0bbb ccc", 40f, true, "aaa\u00A0bbb|ccc")]
    [InlineData("a<br>b", 1000f, true, "a|b")]
    public void Wrapping(string text, float width, bool wrap, string expected) =>
        Assert.Equal(expected, string.Join("|", Lines(text, width, wrap)));

    [Theory]
    [InlineData("Volume\u00A0:\u00A0100\u00A0%")]
    [InlineData("Volume :\u202F100\u00A0%")]
    [InlineData("12\u00A0×\u00A07 = 84")]
    public void A_label_as_wide_as_its_text_never_wraps_and_no_break_spaces_measure_as_spaces(string text)
    {
        foreach (var font in new[] { Font.Default, Fonts.Regular })
        {
            Assert.Equal(font.Advance(' ', 26), font.Advance('\u00A0', 26), 3);
            var parsed = RichText.Parse(text, 26);
            var faces = new FontFaces(font);
            var measure = new TextLayout();
            // With wrapping off, the zero box does not constrain the text and Width is its natural
            // width, which the wrapped pass below must then fit exactly.
            measure.Build(parsed, faces, 0, 0, false, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, 26);
            var layout = new TextLayout();
            layout.Build(parsed, faces, measure.Width, 100, true, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, 26);
            Assert.Single(layout.Lines);
            if (!text.Contains(' ')) continue;
            // Narrower, it breaks at the ordinary space, never at a no-break one.
            layout.Build(parsed, faces, measure.Width - 1, 100, true, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, 26);
            Assert.Equal(2, layout.Lines.Count);
            Assert.Equal(' ', parsed[layout.Lines[1].FirstCharacter - 1]);
        }
    }

    /// <summary>
    /// Layout is read right after a property changes, with no frame in between, so a change has to
    /// show as soon as it is read.
    /// </summary>
    [Fact]
    public void Alignment_and_preferred_size()
    {
        using var f = new UiFixture();
        var go = GameObject.Create<RectTransform>("label", f.Root);
        var t = go.AddComponent<Text>();
        t.FontSize = 10;
        t.Value = "aaa bbb ccc";
        t.RectTransform.SizeDelta = new Vector2(40, 100);
        // The preferred width ignores the 40-wide box: three words and two spaces give 55.5. The
        // preferred height does depend on that box, because at 40 the text takes two lines of 12.
        Assert.Equal(16.5f * 3 + 6, t.PreferredWidth, 3);
        Assert.Equal(24f, t.PreferredHeight, 3);
        t.HorizontalAlignment = HorizontalAlignment.Right;
        Assert.Equal(40f - 16.5f, t.Layout.Lines[1].X, 3);
        t.HorizontalAlignment = HorizontalAlignment.Center;
        // The first line, "aaa bbb", is 36 wide without the space at the break, so it starts at 2.
        // Counting that space would give 0.5.
        Assert.Equal((40f - 36f) / 2f, t.Layout.Lines[0].X, 3);
        t.VerticalAlignment = VerticalAlignment.Bottom;
        Assert.Equal(100f - 24f, t.Layout.Lines[0].Top, 3);
    }

    [Fact]
    public void Justified_lines_stretch_except_the_last()
    {
        // At width 50, "aa bb cc" takes 39 and adding " dd" would need 53, so the first line has
        // 11 to spare for justification to take up. The align tag wins over the Left passed to
        // Build.
        var parsed = RichText.Parse("<align=justified>aa bb cc dd ee</align>", 10);
        var layout = new TextLayout();
        layout.Build(parsed, new FontFaces(Font.Default), 50, 100, true, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, 10);
        Assert.Equal(2, layout.Lines.Count);
        var first = layout.Lines[0];
        var lastChar = first.FirstCharacter + "aa bb cc".Length - 1;
        Assert.Equal(50f, layout.CharX(lastChar) + layout.CharAdvance(lastChar), 3);
        Assert.Equal(0f, layout.CharX(layout.Lines[1].FirstCharacter), 3);
    }

    /// <summary>
    /// Sizes are worked out from the base of 10: 150% gives 15, +4 gives 14, -5 gives 5, while -20
    /// stops at 0 and 1e30 at 400. A size that is not a number, or an unknown tag such as table,
    /// stays in the shown text. Closing tags may cross, and a closing size tag may repeat its
    /// value. Superscript is a style flag only; the reported size stays 10.
    /// </summary>
    public static TheoryData<string, string, int, float, FontStyles, string?, bool> Tags => new()
    {
        // text, shown text, index probed, size, styles, colour (#RRGGBBAA or null), no-break
        { "a<b>b</b>c", "abc", 1, 10, FontStyles.Bold, null, false },
        { "a<b>b</b>c", "abc", 2, 10, FontStyles.Normal, null, false },
        { "<i><u><s>x</s></u></i>", "x", 0, 10, FontStyles.Italic | FontStyles.Underline | FontStyles.Strikethrough, null, false },
        { "<size=18>x</size>y", "xy", 0, 18, FontStyles.Normal, null, false },
        { "<size=18>x</size>y", "xy", 1, 10, FontStyles.Normal, null, false },
        { "<size=150%>x", "x", 0, 15, FontStyles.Normal, null, false },
        { "<size=116.6667%>x", "x", 0, 11.666667f, FontStyles.Normal, null, false },
        { "<size=+4>x", "x", 0, 14, FontStyles.Normal, null, false },
        { "<color=#FF0000>x</color>y", "xy", 0, 10, FontStyles.Normal, "#FF0000FF", false },
        { "<color=#FF0000>x</color>y", "xy", 1, 10, FontStyles.Normal, null, false },
        { "<color=#e03e2d;\">x", "x", 0, 10, FontStyles.Normal, "#E03E2DFF", false },
        { "<color=black>x", "x", 0, 10, FontStyles.Normal, "#000000FF", false },
        { "<color=\"#00FF0080\">x", "x", 0, 10, FontStyles.Normal, "#00FF0080", false },
        { "<COLOR=#0F0>x", "x", 0, 10, FontStyles.Normal, "#00FF00FF", false },
        { "2<sup>3</sup>", "23", 1, 10, FontStyles.Superscript, null, false },
        { "<nobr>a b</nobr>", "a b", 1, 10, FontStyles.Normal, null, true },
        { "a < b > c", "a < b > c", 0, 10, FontStyles.Normal, null, false },
        { "<table>x", "<table>x", 7, 10, FontStyles.Normal, null, false },
        { "<sup><size=18>2</sup> </size=18>", "2 ", 0, 18, FontStyles.Superscript, null, false },
        { "<sup><size=18>2</sup> </size=18>x", "2 x", 2, 10, FontStyles.Normal, null, false },
        { "<size=1e30>x", "x", 0, 400, FontStyles.Normal, null, false },
        { "<size=NaN>x", "<size=NaN>x", 0, 10, FontStyles.Normal, null, false },
        { "<size=-5>x", "x", 0, 5, FontStyles.Normal, null, false },
        { "<size=-20>x", "x", 0, 0, FontStyles.Normal, null, false },
    };

    [Theory, MemberData(nameof(Tags))]
    public void Rich_text_tags(string text, string shown, int index, float size, FontStyles styles, string? color, bool noBreak)
    {
        var r = RichText.Parse(text, 10);
        Assert.Equal(shown, r.PlainText);
        var s = r.StyleAt(index);
        Assert.Equal(size, s.Size, 3);
        Assert.Equal(styles, s.Styles);
        // Null means that no tag set a colour, which is different from an explicit one; the
        // null-conditional call keeps the two apart.
        Assert.Equal(color, s.Color?.ToString());
        Assert.Equal(noBreak, s.NoBreak);
    }

    [Fact]
    public void Rich_text_can_be_turned_off()
    {
        Assert.Equal("<b>x</b>", RichText.Parse("<b>x</b>", 10, richText: false).PlainText);
    }

    [Theory]
    [InlineData("<align=center>x", HorizontalAlignment.Center)]
    [InlineData("<align=\"right\">x", HorizontalAlignment.Right)]
    [InlineData("<align=\"justified\">x", HorizontalAlignment.Justified)]
    public void Align_tag(string text, HorizontalAlignment expected) => Assert.Equal(expected, RichText.Parse(text, 10).StyleAt(0).Align);

    [Fact]
    public void Underline_colour_and_links()
    {
        var r = RichText.Parse("see <link=\"terms\"><u color=#00E3FF>the terms</u></link> and <link=privacy>privacy</link>", 10);
        Assert.Equal("see the terms and privacy", r.PlainText);
        Assert.Equal(2, r.Links.Count);
        // Positions count shown characters, not source ones: "see " puts the first link at 4, its
        // 9 characters end at 13, and " and " puts the second at 18.
        Assert.Equal(new TextLink("terms", 4, 9, "the terms"), r.Links[0]);
        Assert.Equal(new TextLink("privacy", 18, 7, "privacy"), r.Links[1]);
        Assert.Equal("#00E3FFFF", r.StyleAt(5).UnderlineColor.ToString());
        // Link is an index into Links, or -1 for a character outside a link.
        Assert.Equal(0, r.StyleAt(5).Link);
        Assert.Equal(-1, r.StyleAt(2).Link);
    }

    [Fact]
    public void Link_under_a_point()
    {
        using var f = new UiFixture();
        var go = GameObject.Create<RectTransform>("label", f.Root);
        var rt = (RectTransform)go.Transform;
        // With anchors and pivot at zero, AnchoredPosition is the box's lower left corner, so a
        // position inside the box plus 100 gives the UI position.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(500, 12);
        var t = go.AddComponent<Text>();
        t.FontSize = 10;
        t.Value = "ab <link=\"x\">cd</link> ef";
        // "ab " = 5.5+5.5+3 = 14 → "cd" spans x 114..125 ; the line spans y 100..112 in UI space.
        Assert.Equal(0, t.FindLinkAt(new Vector2(116, 106)));
        Assert.Equal(-1, t.FindLinkAt(new Vector2(104, 106)));
        Assert.Equal(-1, t.FindLinkAt(new Vector2(116, 130)));
        // Character 3 is the "c", since tags do not count. The corners are relative to the box: 14
        // to 14 + 5.5.
        var (bl, tr) = t.GetCharacterCorners(3);
        Assert.Equal(new Vector2(14, 0), bl);
        Assert.Equal(new Vector2(19.5f, 12), tr);
    }

    [Fact]
    public void Recorded_frame_shows_the_text_with_accents_and_opacity()
    {
        using var f = new UiFixture();
        var go = GameObject.Create<RectTransform>("label", f.Root);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 100);
        var t = go.AddComponent<Text>();
        t.Value = "Très bien ! 6 × 7 = 42 et 8 ÷ 2 = 4";
        t.Color = new Color(10, 20, 30);
        f.Host.Frame();
        Assert.True(f.Driver.IsTextVisible("6 × 7 = 42"));
        Assert.True(f.Driver.IsTextVisible("Très bien !"));
        var cmd = f.Driver.Renderer.FindText("Très").Single();
        Assert.Equal(new Color(10, 20, 30), cmd.Color);
        Assert.Same(t, cmd.Owner);

        var group = go.AddComponent<ElementGroup>();
        group.Alpha = 0.5f;
        f.Host.Frame();
        // The group's alpha multiplies the text's own: 255 × 0.5 = 127.5, which becomes 128.
        Assert.Equal(128, f.Driver.Renderer.FindText("Très").Single().Color.A);
        group.Alpha = 0f;
        f.Host.Frame();
        Assert.False(f.Driver.IsTextVisible("Très"));
    }

    /// <summary>
    /// Boxes are placed by their centre with Y up, but probes are screen points with Y down. On
    /// screen, back covers 50..150 both ways, its child 75..125 both ways, and the sibling 120..220
    /// across by 50..150 down. So (140, 100) lies in both back and sibling, and the later sibling
    /// wins.
    /// </summary>
    [Fact]
    public void Draw_order_is_hierarchy_order_and_screen_is_y_down()
    {
        using var f = new UiFixture();
        var back = f.Box("back", new Vector2(100, 620), new Vector2(100, 100), color: Color.Red);
        f.Box("child", new Vector2(50, 50), new Vector2(50, 50), back.Transform, Color.Green);
        var sibling = f.Box("sibling", new Vector2(170, 620), new Vector2(100, 100), color: Color.White);
        f.Host.Frame();
        Assert.Equal(Color.Green, f.Driver.TopmostAt(new Vector2(100, 100))!.Value.Color);
        Assert.Equal(new RectF(50, 50, 100, 100), f.Driver.TopmostAt(new Vector2(60, 60))!.Value.Bounds);
        Assert.Equal(Color.White, f.Driver.TopmostAt(new Vector2(140, 100))!.Value.Color);
        // As last sibling, back is drawn over the other box. The probe at (140, 140) avoids the
        // child, so it finds red, not green.
        back.Transform.SetAsLastSibling();
        f.Host.Frame();
        Assert.Equal(Color.Red, f.Driver.TopmostAt(new Vector2(140, 140))!.Value.Color);
        Assert.Equal(sibling.GameObject, Testing.UiDriver.ObjectAt(new Vector2(190, 100)));
        Assert.Equal(back.GameObject, Testing.UiDriver.ObjectAt(new Vector2(140, 140)));
    }
}

public class TextAutoSizeTests
{
    /// <summary>
    /// The limits are 12 / 1.2 = 10 and 60 / 2.2 = 27.27, the latter resolving to the whole size
    /// 27. There two lines take 64.8 of the 100 available, so width alone decides. In the third
    /// case twenty letters need 44 even at size 4, so the minimum is returned although the word
    /// must be broken.
    /// </summary>
    [Theory]
    [InlineData("aaaa", 100f, 12f, false, 10f)]               // the line height (1.2 s) limits
    [InlineData("aaaa aaaa", 60f, 100f, true, 27f)]            // a word (2.2 s) must fit a line: 28 would break it
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 20f, 100f, true, 4f)]  // nothing fits: the minimum
    public void Auto_size_picks_the_largest_size_that_fits(string text, float width, float height, bool wrap, float expected)
    {
        using var f = new UiFixture();
        var t = UiBuild.Text("t", f.Root, text, 10, new Vector2(width, height));
        t.WordWrap = wrap;
        t.AutoSize = true;
        t.MinFontSize = 4;
        t.MaxFontSize = 40;
        var s = t.ResolvedFontSize;
        Assert.Equal(expected, s);
        Assert.True(t.Layout.Height <= height + 0.01f);
    }
}

public class TextEffectTests
{
    [Fact]
    public void Shadow_and_outline_draw_under_the_text_with_its_opacity()
    {
        using var f = new UiFixture();
        var t = UiBuild.Text("t", f.Root, "Bravo", 20, new Vector2(200, 40), Color.White);
        t.ShadowColor = Color.Black;
        t.OutlineColor = new Color(0, 0, 255);
        t.GameObject.AddComponent<ElementGroup>().Alpha = 0.5f;
        f.Host.Frame();
        var draws = f.Driver.Renderer.FindText("Bravo").ToList();
        // One shadow, eight outline copies and the text itself, in that order, because later draws
        // cover earlier ones.
        Assert.Equal(10, draws.Count);
        Assert.Equal(new Color(0, 0, 0, 128), draws[0].Color);
        Assert.All(draws.Skip(1).Take(8), d => Assert.Equal(new Color(0, 0, 255, 128), d.Color));
        Assert.Equal(new Color(255, 255, 255, 128), draws[9].Color);
        // Bounds are in screen space with Y down, so +2 on both axes puts the shadow to the right
        // and below.
        Assert.Equal(draws[9].Bounds.X + 2, draws[0].Bounds.X, 3);
        Assert.Equal(draws[9].Bounds.Y + 2, draws[0].Bounds.Y, 3);
    }
}

public class TextOverflowTests
{
    /// <summary>
    /// The box is one line high, so wrapped text keeps only its first line: "Bonjour tout" needs
    /// 63.5 and does not fit in 60. Without wrapping the cut can fall inside a word, as in
    /// "Bonjou...". Text that fits gets no dots.
    /// </summary>
    [Theory]
    [InlineData("Bonjour tout le monde", 60f, true, TextOverflow.Ellipsis, "Bonjour...")]
    [InlineData("Bonjour tout le monde", 60f, true, TextOverflow.Truncate, "Bonjour")]
    [InlineData("Bonjour tout", 50f, false, TextOverflow.Ellipsis, "Bonjou...")]
    [InlineData("Bonjour", 60f, true, TextOverflow.Ellipsis, "Bonjour")]
    public void Overflowing_text_is_cut(string text, float width, bool wrap, TextOverflow overflow, string shown)
    {
        using var f = new UiFixture();
        var t = UiBuild.Text("t", f.Root, text, 10, new Vector2(width, 12));
        t.WordWrap = wrap;
        t.Overflow = overflow;
        f.Host.Frame();
        Assert.Equal(shown, string.Concat(f.Driver.Renderer.Texts.Where(c => c.Owner == t).Select(c => c.Text)));
        Assert.Equal(shown != text, t.IsTruncated);
        // Widening brings the whole text back.
        t.RectTransform.SizeDelta = new Vector2(1000, 12);
        // Only the box has changed, so the full text can return only if cutting left the stored
        // value intact.
        f.Host.Frame();
        Assert.True(f.Driver.IsTextVisible(text));
    }
}
