/*
 * Draws sprites through the in-memory renderer and checks the colour of chosen screen pixels. Each
 * test builds a RenderFixture, sets up one renderer, draws a frame with PixelAfterFrame or Step,
 * then reads further pixels of that same frame with Pixel. World positions map to the screen at 10
 * pixels a unit with the origin at (50, 50), so x = 35 lies 1.5 units left of the centre.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class SpriteRendererTests
{
    // A 2 × 1 picture: red on the left, blue on the right.
    private static Sprite TwoColours()
    {
        // Point filtering keeps the two colours from blending where they meet.
        var texture = new Texture2D(2, 1) { Filter = FilterMode.Point };
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(0, 0, 255, 255));
        texture.Apply();
        // At 0.25 pixels a unit the sprite covers 8 × 4 units, which is 80 × 40 screen pixels.
        return new Sprite(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 0.25f);
    }

    /// <summary>
    /// A flip, a half turn and a negative scale each swap the sides, so any two of them cancel out:
    /// flipped and turned by 180 degrees, red is on the left again.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 255, 0)]
    [InlineData(true, 0f, 1f, 0, 255)]
    [InlineData(false, 180f, 1f, 0, 255)]
    [InlineData(true, 180f, 1f, 255, 0)]
    [InlineData(false, 0f, -1f, 0, 255)]
    [InlineData(true, 0f, -1f, 255, 0)]
    public void FlipTurnAndMirrorDecideWhichSideShowsLeft(bool flipX, float angle, float scaleX, byte leftRed, byte leftBlue)
    {
        using var f = new RenderFixture();
        var o = f.Harness.Create("sprite");
        o.Transform.LocalAngle = angle;
        o.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = TwoColours();
        r.FlipX = flipX;
        Assert.Equal(new Color32(leftRed, 0, leftBlue, 255), f.PixelAfterFrame(35, 50));
        Assert.Equal(new Color32(leftBlue, 0, leftRed, 255), f.Pixel(65, 50));
    }

    [Fact]
    public void AMirroredAndTurnedSpriteShowsItsLeftSideOnTop()
    {
        // Mirrored left to right, then turned a quarter anticlockwise: the left (red) half points up.
        using var f = new RenderFixture();
        var o = f.Harness.Create("sprite");
        // Scale must apply before rotation. Mirroring moves red to the right, and the quarter turn
        // carries right to up; in the other order red would end at the bottom.
        o.Transform.LocalScale = new Vector3(-1, 1, 1);
        o.Transform.LocalAngle = 90;
        o.AddComponent<SpriteRenderer>().Sprite = TwoColours();
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(50, 65));
        Assert.Equal(new Color32(0, 0, 255, 255), f.Pixel(50, 35));
    }

    [Fact]
    public void ASpriteShearedByItsParentCoversTheShearedArea()
    {
        // A parent stretched 2:1 with a child turned 45 degrees: a parallelogram of twice the area.
        using var f = new RenderFixture();
        var parent = f.Harness.Create("parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var square = f.Square(Color.Red, Vector3.Zero, size: 4);
        // The child keeps its local values here, so the parent's stretch acts on the turned square
        // and shears it.
        square.Transform.SetParent(parent.Transform, keepWorld: false);
        square.Transform.LocalAngle = 45;
        f.Harness.Step();
        byte[] all = f.Device.ReadPixels(null, new RectInt(0, 0, 100, 100));
        int red = 0;
        for (int i = 0; i < all.Length; i += 4)
        {
            red += all[i] == 255 ? 1 : 0;
        }
        // The square is 40 × 40 = 1600 pixels, doubled to 3200. Its side tips reach 5.66 units but
        // the screen ends at 5, which cuts off about 43 pixels, well within the 5 percent margin.
        Assert.InRange(red, 3200 * 0.95, 3200 * 1.05);
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(50, 50));
    }

    [Fact]
    public void SlicedSpriteKeepsItsBordersAtAnySize()
    {
        // An 8 × 8 picture with a 2-pixel green border around red, 1 pixel a world unit.
        var texture = new Texture2D(8, 8) { Filter = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                bool border = x < 2 || y < 2 || x >= 6 || y >= 6;
                texture.SetPixel(x, y, border ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255));
            }
        }
        texture.Apply();
        using var f = new RenderFixture();
        var r = f.Harness.Create("panel").AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 1f, new Vector4(2, 2, 2, 2));
        r.DrawMode = SpriteDrawMode.Sliced;
        // With 2 units of border at top and bottom, a height of 6 leaves 2 units for the red
        // middle, from y = 40 to 60.
        r.Size = new Vector2(8, 6);
        f.Harness.Step();
        // 80 × 60 pixels from (10, 20); borders stay 2 units = 20 pixels.
        Assert.Equal(new Color32(0, 255, 0, 255), f.Pixel(12, 50));
        // The pairs 29 and 31, then 69 and 71, straddle the inner border edges at x = 30 and x =
        // 70.
        Assert.Equal(new Color32(0, 255, 0, 255), f.Pixel(29, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(31, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(69, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), f.Pixel(71, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), f.Pixel(50, 78));
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(50, 41));
        // The panel ends at y = 80, so this pixel shows the cleared background.
        Assert.Equal(new Color32(0, 0, 0, 255), f.Pixel(50, 85));
    }

    [Fact]
    public void TintAndSharedMaterialColourMultiply()
    {
        using var f = new RenderFixture();
        var r = f.Square(new Color(1, 1, 1, 1), Vector3.Zero);
        // Texture and tint are both white, so the material colour alone decides the result.
        var shared = new Material { Color = new Color(0, 1, 0, 1) };
        r.SharedMaterial = shared;
        Assert.Equal(new Color32(0, 255, 0, 255), f.PixelAfterFrame(50, 50));
        // The renderer's own copy changes it alone.
        r.Material.Color = new Color(1, 0, 0, 1);
        // Reading Material gave the renderer a copy of its own, so the shared one must still be
        // green.
        Assert.Equal(new Color(0, 1, 0, 1), shared.Color);
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(50, 50));
    }

    [Fact]
    public void DestroyedTextureDrawsNothing()
    {
        using var f = new RenderFixture();
        var r = f.Square(Color.Red, Vector3.Zero);
        // The renderer and its sprite stay alive and still refer to the texture, yet the frame
        // must draw without them showing.
        EngineObject.DestroyImmediate(r.Sprite!.Texture);
        Assert.Equal(new Color32(0, 0, 0, 255), f.PixelAfterFrame(50, 50));
    }
}
