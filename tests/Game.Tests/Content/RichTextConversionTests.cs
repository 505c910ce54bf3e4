/*
 * Checks the conversion of HTML content into the tags the text widget understands, and that the
 * widget can read the result. DecodeSquidexFormating returns a list in which pieces of text
 * alternate with image entries, and RichText.Parse then turns a text piece into what is shown. The
 * converter keeps static state between calls, namely whether it is inside a heading and the
 * closing of the last block, so the state is reset before and after each test.
 */
using MathRace.Engine.UI;
using MathRace.Progress;

namespace MathRace.Tests.Content;

/// <summary>The content's rich-text HTML turned into the widgets' tags, and the widgets reading what comes out.</summary>
public sealed class RichTextConversionTests : IDisposable
{
    /// <summary>
    /// A row that ends inside a heading would otherwise make the next test lose its bold text.
    /// </summary>
    public RichTextConversionTests() => TextUtils.ResetState();

    public void Dispose() => TextUtils.ResetState();

    /// <summary>
    /// The converter builds its own image entries, so these expected ones match only because
    /// TextImageData compares by value.
    /// </summary>
    private static object Img(string? url, int? width = null, int? height = null) => new TextImageData(url, width, height);

    /// <summary>
    /// Each row holds the HTML, the base font size and the expected pieces. Sizes in points become
    /// a percentage of the base: 14 / 12 gives 116.6667%. Superscript uses one and a half times the
    /// base, so 12 gives 18 and 20 gives 30. An image splits the text around it; "40px" reads as
    /// 40, while "wide" has no digits and gives null. After a closed span or paragraph, size,
    /// colour and alignment go back to 100%, black and left.
    /// </summary>
    public static TheoryData<string, float, object[]> Cases => new()
    {
        { "Hello <strong>world</strong>", 12f, ["Hello <b>world</b>"] },
        { "<h2>Title</h2><p>Body</p>", 12f, ["<b><size=150%>Title</b><size=100%>Body"] },
        { "<h1>A</h1><h3>B</h3><h4>C</h4><h5>D</h5><h6>E</h6>", 12f,
            ["<b><size=200%>A</b><b><size=100%>B</b><b><size=100%>C</b><b><size=83.33333%>D</b><b><size=66.66667%>E</b>"] },
        { "<p style=\"text-align: center;\">Hi</p>", 12f, ["<size=100%><align=\"center\">Hi<align=\"left\">"] },
        { "<p style=\"text-align: justify;\">Hi</p><p>Next</p>", 12f, ["<size=100%><align=\"justified\">Hi<align=\"left\"><size=100%>Next"] },
        { "<span style=\"font-size: 14pt;\">big</span>", 12f, ["<size=116.6667%>big<size=100%>"] },
        // The decimal point is removed with the other non-digits: 10.5 pt reads as 105.
        { "<span style=\"font-size: 10.5pt;\">odd</span>", 12f, ["<size=875%>odd<size=100%>"] },
        { "<span style=\"color: #e03e2d;\">red</span>", 12f, ["<color=#e03e2d;\">red<color=black>"] },
        { "<span style=\"text-decoration: underline;\">u</span> and <span style=\"text-decoration: line-through;\">s</span>", 12f,
            ["<u>u</u> and <s>s</s>"] },
        // A bare span pushes an empty closing, so the outer closing still pairs with its own span.
        { "<span style=\"color: #00ff00;\">a<span>b</span>c</span>", 12f, ["<color=#00ff00;\">abc<color=black>"] },
        { "A<img src=\"x.png\" width=\"300\">B", 12f, ["A", Img("x.png", 300), "B"] },
        { "<img src=\"y.png\" height=\"40px\" width=\"wide\">", 12f, [Img("y.png", null, 40)] },
        { "<img alt=\"none\">", 12f, [Img(null)] },
        { "Look<img src=\"anim.gif\" width=\"10\">!", 12f, ["Look", TextUtils.GIF_NOT_SUPPORTED, "!"] },
        { "<sup>2</sup>", 12f, ["<sup><size=18>2</sup> </size=18>"] },
        { "x<sup>3</sup>", 20f, ["x<sup><size=30>3</sup> </size=30>"] },
        { "Line<br>break<br />", 12f, ["Line\nbreak\n"] },
        { "<em>i</em>", 12f, ["<i>i</i>"] },
        { "<table><tr><td>cell</td></tr></table> after", 12f, ["cell after"] },
        // Bold and superscript are dropped inside a heading: the heading is bold already.
        { "<h1>Big <strong>bold</strong><sup>2</sup></h1>", 12f, ["<b><size=200%>Big bold2</b>"] },
        // "href" begins with "h": it opens a heading block without a size, so bold is dropped until the block ends.
        { "<p><a href=\"x\">link</a> <strong>b</strong></p>", 12f, ["<size=100%>link b</b>"] },
        { "plain text", 12f, ["plain text"] },
        { "", 12f, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Html_is_converted_word_by_word(string html, float fontSize, object[] expected)
    {
        Assert.Equal(expected, TextUtils.DecodeSquidexFormating(html, fontSize));
    }

    /// <summary>
    /// Uses the same rows as the conversion test, so it has to accept the expected pieces although
    /// it ignores them. A bracket left in the plain text means that the widget did not recognise a
    /// tag the converter wrote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_text_widget_shows_every_converted_text_without_tag_debris(string html, float fontSize, object[] _)
    {
        // OfType skips the image entries, which have no text to parse.
        foreach (var text in TextUtils.DecodeSquidexFormating(html, fontSize).OfType<string>())
        {
            var shown = RichText.Parse(text, 24f).PlainText;
            Assert.DoesNotContain('<', shown);
            Assert.DoesNotContain('>', shown);
        }
    }

    [Theory]
    [InlineData("PolitiqueConfidentialite")]
    [InlineData("PrivacyPolicy")]
    public void The_served_privacy_policy_converts_into_readable_text(string field)
    {
        // Assert.Single requires the embedded content to hold exactly one settings record.
        var settings = Assert.Single(MathRace.Services.Content.ContentStore.LoadEmbedded().Schema(CMSSetting.CONTENT_KEY)!);
        var texts = TextUtils.DecodeSquidexFormating(settings.TextValue(field)!, TextUtils.DEFAULT_FONT_SIZE);

        // Cast throws if the policy ever contains an image, since only text can be joined here.
        // InsertNOBR runs before parsing, so the later check also shows that its tags do not reach
        // the reader.
        var shown = string.Concat(texts.Cast<string>().Select(t => RichText.Parse(MathRace.BrevantaSDK.CMSUtils.InsertNOBR(t), 24f).PlainText));
        Assert.True(shown.Length > 200);
        Assert.DoesNotContain('<', shown);
        Assert.DoesNotContain("nobr", shown);
        // A heading left open would carry over into the next converted text.
        Assert.False(TextUtils.InHeadingBlock);
    }

    /// <summary>
    /// The converted tag is &lt;color=#e03e2d;"&gt; with the style's ending still attached. The
    /// widget has to stop after the six hex digits and must not show the rest as text.
    /// </summary>
    [Fact]
    public void The_widget_reads_the_colour_despite_the_trailing_quote()
    {
        var text = (string)TextUtils.DecodeSquidexFormating("<span style=\"color: #e03e2d;\">red</span>", 12f)[0];
        var parsed = RichText.Parse(text, 24f);
        Assert.Equal("red", parsed.PlainText);
        Assert.Equal(new MathRace.Engine.Rendering.Color(0xe0, 0x3e, 0x2d), parsed.StyleAt(0).Color);
    }

    /// <summary>
    /// The three conversions share state and must run in this order, without a reset between them.
    /// </summary>
    [Fact]
    public void A_text_that_ends_inside_a_heading_leaves_the_next_one_in_it_until_a_block_ends()
    {
        Assert.Equal(new object[] { "<b><size=150%>Unclosed" }, TextUtils.DecodeSquidexFormating("<h2>Unclosed", 12f));
        Assert.True(TextUtils.InHeadingBlock);

        // The heading from the first call is still open, so the first strong is dropped. The </h2>
        // then writes the stored </b> and ends the block, which lets the second strong become
        // bold.
        Assert.Equal(new object[] { "no bold</b>, <b>bold</b>" }, TextUtils.DecodeSquidexFormating("<strong>no bold</strong></h2>, <strong>bold</strong>", 12f));
        Assert.False(TextUtils.InHeadingBlock);
        // The closing of the last block stays stored until the next block starts.
        Assert.Equal(new object[] { "again</b>" }, TextUtils.DecodeSquidexFormating("again</p>", 12f));
    }
}
