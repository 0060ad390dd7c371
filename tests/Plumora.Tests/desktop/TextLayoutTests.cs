/*
 * Checks two pieces of the desktop code without opening a window: when TextLayout wraps its text
 * anew, and which renderer names GraphicsRenderer.IsSoftware takes for CPU renderers. The layout
 * test passes Update a measuring delegate that counts its calls, so a count that stands still
 * shows the stored lines were kept. The steps build on each other, since each Update is compared
 * with the one before it.
 */
using Plumora.Desktop;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every character 10 pixels wide: widths are easy to reason about.</summary>
    private static float Measure(ReadOnlySpan<char> text) => text.Length * 10;

    [Fact]
    public void A_layout_is_measured_again_only_when_its_content_width_or_size_changes()
    {
        var measured = 0;
        float Counting(ReadOnlySpan<char> text)
        {
            measured++;
            return Measure(text);
        }
        var layout = new TextLayout();
        var font = new Font { BaseSize = 20 };

        layout.Update("one two three", 70, font, 20, Counting);
        var first = measured;
        // A new string object with the same characters: the count must not move, so the layout has
        // to compare content, not references.
        layout.Update(new string("one two three".AsSpan()), 70, font, 20, Counting);
        Assert.Equal(first, measured);
        Assert.Equal(2, layout.Count);
        // "one two" is 7 characters, so 70 pixels: a line that exactly fills the width is kept,
        // and only "three" wraps.
        Assert.Equal(70, layout.LineWidth(0));

        layout.Update("one two three", 1000, font, 20, Counting);
        Assert.True(measured > first, "A new width must wrap again");
        Assert.Equal(1, layout.Count);
        Assert.Equal("one two three\0"u8.ToArray(), layout.Utf8(0).ToArray());

        var before = measured;
        layout.Update("one two three", 1000, font, 24, Counting);
        Assert.True(measured > before, "A new size must wrap again");
        before = measured;
        layout.Update("eins zwei", 1000, font, 24, Counting);
        Assert.True(measured > before, "New content must wrap again");
        Assert.Equal("eins zwei\0"u8.ToArray(), layout.Utf8(0).ToArray());
    }

    /// <summary>
    /// The AMD name contains "LLVM" just as the llvmpipe one does, so that word alone must not
    /// decide; a null name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Multisampling_is_left_off_only_for_renderers_that_draw_on_the_CPU(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsRenderer.IsSoftware(renderer));
    }
}
