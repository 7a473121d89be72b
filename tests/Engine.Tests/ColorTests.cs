/*
 * Compares packed colours and rectangle edges with values worked out by hand. Float channels are
 * compared to three decimals, and packing must then give back the exact input bits.
 */
namespace Quillmarsh.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData(0xFF000080u, 1f, 0f, 0f, 128 / 255f)]
    [InlineData(0x00000000u, 0f, 0f, 0f, 0f)]
    [InlineData(0x336699FFu, 0.2f, 0.4f, 0.6f, 1f)]
    public void ColorsConvertToAndFromTheThirtyTwoBitForm(uint rgba, float r, float g, float b, float a)
    {
        // Red sits in the top byte and alpha in the lowest, so 0xFF000080 gives R = 1 and A = 0x80
        // / 255 = 128 / 255.
        var c = Color.FromRgba32(rgba);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
        Assert.Equal(rgba, new Color(r, g, b, a).ToRgba32());
    }

    [Fact]
    public void OutOfRangeChannelsClampWhenPacked()
    {
        Assert.Equal(new Color32(255, 0, 128, 255), new Color(2f, -1f, 0.5f, 1f).ToColor32());
    }

    [Fact]
    public void RectanglesContainTheirMinimumEdgeButNotTheirMaximum()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new System.Numerics.Vector2(0, 0)));
        Assert.False(r.Contains(new System.Numerics.Vector2(10, 2)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        // The shared part runs from x 5 to 10 and y 2 to 5, hence a width of 5 and a height of 3.
        Assert.Equal(new Rect(5, 2, 5, 3), r.Intersect(new Rect(5, 2, 20, 20)));
    }
}
