namespace FireDrill.Engine.Tests.Rendering.UI;

public sealed class TextRendererTests
{
    private const string Czech = "Požár! Stiskněte tlačítko hlásiče.";

    [Fact]
    public void The_system_font_has_every_Czech_letter_of_the_panels()
    {
        Assert.True(TextRenderer.CanDraw(Czech + " ĚŠČŘŽÝÁÍÉÚŮĎŤŇ"), $"font: {TextRenderer.FontPath ?? "none found"}");
        Assert.Contains("DejaVu", TextRenderer.FontPath);
    }

    [Fact]
    public void A_caron_is_drawn_above_its_letter()
    {
        var style = new TextStyle { FontSize = 40, Padding = 10 };
        using var plain = TextRenderer.Render("Z", style, 64, 80);
        using var caron = TextRenderer.Render("Ž", style, 64, 80);
        // Rows are bottom first: the highest inked row of Ž lies above that of Z.
        Assert.True(TopInk(caron) > TopInk(plain) + 3, $"Ž tops at {TopInk(caron)}, Z at {TopInk(plain)}");
    }

    [Theory]
    [InlineData(Czech, 20f, 0, 0, 0)]
    [InlineData(Czech, 20f, 8, 150, 0)]
    [InlineData("Řádek\nDruhý řádek", 33.3f, 3, 0, 0)]
    [InlineData("Pevná výška", 12f, 0, 0, 90)]
    [InlineData("", 20f, 2, 0, 0)]
    public void Measuring_gives_the_size_that_drawing_makes(string text, float size, int padding, int width, int height)
    {
        var style = new TextStyle { FontSize = size, Padding = padding, LineSpacing = 1.08f };
        using var drawn = TextRenderer.Render(text, style, width, height);
        Assert.Equal((drawn.Width, drawn.Height), TextRenderer.Measure(text, style, width, height));
    }

    [Fact]
    public void A_given_width_wraps_between_words_and_fitting_sizes_the_texture_to_the_text()
    {
        var style = new TextStyle { FontSize = 20 };
        using var one = TextRenderer.Render(Czech, style);
        using var wrapped = TextRenderer.Render(Czech, style, width: one.Width / 2);
        Assert.Equal(one.Width / 2, wrapped.Width);
        Assert.True(wrapped.Height > one.Height * 1.5, $"{wrapped.Height} vs {one.Height}");
    }

    private static int TopInk(Texture2D t)
    {
        for (var y = t.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A > 0.5f)
                {
                    return y;
                }
            }
        }
        return -1;
    }
}
