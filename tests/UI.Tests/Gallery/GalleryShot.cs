using Quillmarsh.UI.Drawing;

namespace Quillmarsh.UI.Tests.Gallery;

/// <summary>A picture of the gallery (rows from the top) and the checks that tell it drew as laid out.</summary>
public sealed class GalleryShot
{
    public GalleryShot(int width, int height, byte[] rgbaTopDown)
    {
        Width = width;
        Height = height;
        Pixels = rgbaTopDown;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The colour at a screen pixel (from the top-left).</summary>
    public Color At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return new Color(Pixels[o] / 255f, Pixels[o + 1] / 255f, Pixels[o + 2] / 255f, 1f);
    }

    /// <summary>The colour at a point of the 1280 × 720 design (UI world space at scale 1).</summary>
    public Color AtWorld(float x, float y) => At((int)(x + Width / 2f), (int)(Height / 2f - y));

    public static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Checks what the layout promises, in design coordinates.</summary>
    public void CheckLayout()
    {
        var accent = UIColors.Hex("#FFB347");
        var row = UIColors.Hex("#343D78");
        var space = UIColors.Hex("#141833");
        // The primary button of the first card, away from its caption.
        Assert.True(Distance(AtWorld(-560, 160), accent) < 0.05f, $"the primary button is {AtWorld(-560, 160)}");
        // The backdrop's top edge.
        Assert.True(Distance(AtWorld(-638, 358), space) < 0.06f, $"the backdrop is {AtWorld(-638, 358)}");
        // A row of the scroll view inside its clip window, and the same row's continuation clipped away below it.
        var inside = AtWorld(150, -200);
        var below = AtWorld(150, -292);
        Assert.True(Distance(inside, row) < 0.05f, $"a visible row is {inside}");
        Assert.True(Distance(below, row) > 0.05f, $"the clipped row still shows: {below}");
        // The second card's panel shows where the clip cut the row off.
        Assert.True(Distance(below, AtWorld(-175, -292)) < 0.03f, $"below the clip {below}, card {AtWorld(-175, -292)}");
    }

    /// <summary>Counts bright (text-coloured) pixels in a screen rectangle.</summary>
    public int BrightPixels(int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = At(x, y);
                if (c.R + c.G + c.B > 2.1f)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
