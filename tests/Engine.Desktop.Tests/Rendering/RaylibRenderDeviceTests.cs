/*
 * Draws small scenes through the real graphics path and compares the pixels read back with values
 * worked out by hand. Most tests build their scene with Square, run frames and then read either a
 * RenderTarget or the screen itself, for which ReadPixels takes null. With the camera's 10 world
 * units of height, positions convert to pixels by a fixed scale in each test. The partial drawing
 * test needs its frames in strict order, as each step depends on what the previous frame drew. The
 * JPEG test makes its own file and needs no scene.
 */
using System.Numerics;
using Quillmarsh.Engine.Desktop.Rendering;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Desktop.Tests.Rendering;

/// <summary>The graphics card path: render targets read back upright, shaders get material properties, JPEG pictures load.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRenderDeviceTests
{
    /// <summary>
    /// The tinted branch is taken only when channel is 2, and its result is tint times strength.
    /// The expected half blue therefore appears only if the colour, float and int properties all
    /// arrive; otherwise the plain white square or another shade shows.
    /// </summary>
    private const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform float strength;
        uniform int channel;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = channel == 2 ? vec4(tint.rgb * strength, c.a) : c;
        }
        """;

    [SkippableFact]
    public void TargetsReadBackUprightAndShadersGetMaterialProperties()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            var backend = new DesktopBackend(200, 100, "device test");
            using var engine = new EngineLoop(backend);
            // Squares are 5 units wide, so this one spans y 0 to 5 and the green one -5 to 0; they
            // meet at the middle of the view, and a picture read upside down would swap them.
            var top = Square(engine, new Color(1, 0, 0, 1), new Vector3(0, 2.5f, 0));
            Square(engine, new Color(0, 1, 0, 1), new Vector3(0, -2.5f, 0));
            var shaded = Square(engine, Color.White, new Vector3(5, 0, 0));
            var material = new Material(new Shader("test/tint", "", TintShader));
            material.SetColor("tint", new Color(0, 0, 1, 1));
            material.SetFloat("strength", 0.5f);
            material.SetInt("channel", 2);
            shaded.SharedMaterial = material;
            engine.RunFrame();

            var cameraObject = new SceneObject(engine, "capture camera");
            var camera = cameraObject.AddComponent<Camera>();
            // 20 pixels for 10 units give 2 pixels per unit. The shaded square at x 5 is thus
            // centred on pixel 20 + 5 × 2 = 30, row 10, while rows 15 and 4 fall in the red and
            // green squares.
            camera.Target = new RenderTarget(40, 20);
            camera.BackgroundColor = Color.Black;
            camera.Render();
            // Texture2D.ReadPixels takes its pixels from the active target, so this must be set
            // before the read; it is reset to null afterwards so that the capture target doesn't
            // stay active.
            RenderTarget.Active = camera.Target;
            var picture = new Texture2D(40, 20);
            picture.ReadPixels(new RectInt(0, 0, 40, 20), 0, 0);
            RenderTarget.Active = null;

            // The camera sees 20 × 10 units: red above, green below the middle, the shaded square on the right.
            Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(20, 15));
            Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel(20, 4));
            Color32 blue = picture.GetPixel(30, 10);
            Assert.Equal(0, blue.R);
            Assert.Equal(0, blue.G);
            // Strength 0.5 of 255 is 127.5, and the range leaves room for rounding.
            Assert.InRange(blue.B, 125, 130);
            _ = top;
        });
    }

    /// <summary>
    /// Colour comes only from the mask texture and only alpha from the main one. White squares
    /// therefore turn yellow only while the mask is bound, and a batch that lost it would show
    /// another colour.
    /// </summary>
    private const string MaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D mask;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(mask, fragTexCoord).rgb, texture(texture0, fragTexCoord).a);
        }
        """;

    [SkippableFact]
    public void TexturePropertiesStayBoundAcrossBatchesOfOneMaterial()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            var backend = new DesktopBackend(200, 100, "texture property test") { KeepsLastFrame = true };
            using var engine = new EngineLoop(backend);
            var material = new Material(new Shader("test/mask", "", MaskShader));
            material.SetTexture("mask", Texture2D.Solid(2, 2, new Color(1, 1, 0, 1)));
            // Two main textures make two batches under the same material.
            var left = Square(engine, Color.White, new Vector3(-5, 0, 0));
            var right = Square(engine, Color.White, new Vector3(5, 0, 0));
            right.Sprite = new Sprite(Texture2D.Solid(5, 5, Color.White), new Rect(0, 0, 5, 5), new Vector2(0.5f, 0.5f), 1f);
            left.SharedMaterial = material;
            right.SharedMaterial = material;
            var camera = new SceneObject(engine, "camera").AddComponent<Camera>();
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -10);
            engine.RunFrame();
            engine.RunFrame();
            RenderDevice device = backend.Device!;
            // At 10 pixels per unit, the squares at x -5 and 5 are centred on pixels 50 and 150.
            // The second is the telling one: it is drawn in another batch, after the main texture
            // has changed.
            Assert.Equal(new byte[] { 255, 255, 0, 255 }, device.ReadPixels(null, new RectInt(50, 50, 1, 1)));
            Assert.Equal(new byte[] { 255, 255, 0, 255 }, device.ReadPixels(null, new RectInt(150, 50, 1, 1)));
        });
    }

    [SkippableFact]
    public void AFrameThatChangesALittleIsDrawnOnlyWhereItChangedAndLooksAsIfDrawnWhole()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            var backend = new DesktopBackend(200, 100, "changes test") { KeepsLastFrame = true };
            using var engine = new EngineLoop(backend);
            var camera = new SceneObject(engine, "camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);
            camera.Transform.Position = new Vector3(0, 0, -10);
            // Spans x -5.5 to -0.5 and so overlaps the half-transparent square, which spans -3.5
            // to 1.5 and is sorted above it. Moving this one forces the blend on top to be redrawn
            // as well.
            var under = Square(engine, new Color(1, 0, 0, 1), new Vector3(-3, 0, 0));
            var over = Square(engine, new Color(0, 1, 0, 0.5f), new Vector3(-1, 1, 0));
            over.SortingOrder = 1;
            var far = Square(engine, Color.White, new Vector3(6, -2, 0));
            var ticker = Square(engine, new Color(0.5f, 0.5f, 0.5f, 1), new Vector3(8, 3, 0));
            // Scaled to one unit, or 10 × 10 pixels, and placed clear of the other squares, so
            // that changing its colour touches only a small area.
            ticker.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
            engine.RunFrame();
            engine.RunFrame();
            RaylibRenderDevice device = backend.Device!;
            // Two identical frames have been run by now, so the device must report that the second
            // needed no drawing.
            Assert.True(device.FrameUnchanged, "a frame like the last one is drawn again");

            var screen = new RectInt(0, 0, 200, 100);
            // Partial states whether the change should be drawn as a partial frame: moving,
            // recolouring and turning should, while hiding a square should not.
            var cases = new (string Name, Action Change, bool Partial)[]
            {
                ("moved under another", () => under.Transform.Position = new Vector3(-2.4f, 0.3f, 0), true),
                ("half-transparent recoloured", () => over.Color = new Color(0, 0, 1, 0.7f), true),
                ("turned", () => far.Transform.LocalAngle = 25, true),
                ("hidden", () => far.Enabled = false, false),
            };
            for (int i = 0; i < cases.Length; i++)
            {
                // The ticker's blue becomes 0, 0.1, 0.2 and 0.3 over the rounds, starting from
                // 0.5, so it differs from the last value each time and always causes a real
                // change.
                var (name, change, partial) = cases[i];
                // A small change after a whole frame starts the screen's copy; the change under test then meets it.
                ticker.Color = new Color(0.5f, 0.5f, i * 0.1f, 1);
                engine.RunFrame();
                // Read after the ticker's frame, so that only the frame of the change under test
                // can raise the count.
                int partialBefore = device.PartialFrames;
                change();
                engine.RunFrame();
                Assert.False(device.FrameUnchanged, name);
                Assert.Equal(partial, device.PartialFrames > partialBefore);
                byte[] drawn = device.ReadPixels(null, screen);
                // The scene stays the same and only the way of drawing differs, which makes the
                // next frame the reference for the one just read. It also lets the following case
                // start from a whole frame.
                device.RedrawNextFrame();
                engine.RunFrame();
                byte[] whole = device.ReadPixels(null, screen);
                // Counts pixels, four bytes each, whose red, green or blue differ; alpha is left
                // out of the comparison.
                int differing = Enumerable.Range(0, drawn.Length / 4).Count(p => !drawn.AsSpan(p * 4, 3).SequenceEqual(whole.AsSpan(p * 4, 3)));
                Assert.True(differing == 0, $"{name}: {differing} pixels differ from the frame drawn whole");
            }
        });
    }

    [SkippableFact]
    public void JpegPicturesLoadTopRowLast()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            // The random name keeps test runs that share the temporary folder from using each
            // other's file.
            string file = Path.Combine(Path.GetTempPath(), $"quillmarsh-{Guid.NewGuid():N}.jpg");
            try
            {
                // Write a JPEG with raylib itself: the top half red, the bottom half blue.
                var image = Raylib_cs.Raylib.GenImageColor(16, 16, Raylib_cs.Color.Blue);
                // raylib counts image rows from the top, so rows 0 to 7 are the upper half.
                // GetPixel counts from the bottom, which puts red at y 13 and blue at y 2 below.
                Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, Raylib_cs.Color.Red);
                Assert.True(Raylib_cs.Raylib.ExportImage(image, file));
                // The image lives in raylib's own memory, which the garbage collector doesn't
                // free.
                Raylib_cs.Raylib.UnloadImage(image);
                // Must come before FromImage, so that the decoder is in place when the JPEG bytes
                // are read.
                RaylibImageDecoder.Register();
                var texture = Texture2D.FromImage(File.ReadAllBytes(file));
                Assert.NotNull(texture);
                Assert.Equal((16, 16), (texture.Width, texture.Height));
                Color32 high = texture.GetPixel(8, 13), low = texture.GetPixel(8, 2);
                // JPEG is lossy, so the colours are checked against loose bounds and sampled well
                // away from the edge between the halves.
                Assert.True(high.R > 200 && high.B < 60, $"top is {high}");
                Assert.True(low.B > 200 && low.R < 60, $"bottom is {low}");
            }
            finally
            {
                // Does nothing if the file was never written, so a failed export still reports its
                // own assertion.
                File.Delete(file);
            }
        });
    }

    private static SpriteRenderer Square(EngineLoop engine, Color color, Vector3 position)
    {
        var o = new SceneObject(engine, "square");
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // Five pixels at one pixel per unit with a centred pivot make a square of 5 × 5 units
        // around the position. The texture is white, so the renderer's colour shows unchanged.
        r.Sprite = new Sprite(Texture2D.Solid(5, 5, Color.White), new Rect(0, 0, 5, 5), new Vector2(0.5f, 0.5f), 1f);
        r.Color = color;
        return r;
    }
}
