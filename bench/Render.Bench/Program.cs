/*
 * Compares the cost of moving and drawing 5,000 sprites through the engine with that of direct
 * raylib calls, first at 32 pixels a sprite, then at 2. Main reads the mode from the first
 * argument, hands "picture" and "idle" to IdleBench and otherwise calls Run once per size. Run
 * measures in a fixed order in one window: whole engine frames, then pass building and pass
 * drawing alone on the scene those frames left, then the plain loop. TimedBackend wraps the real
 * backend to clock the engine's work up to Present, and Report prints the figures side by side.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Raylib_cs;
using EngineColor = Quillmarsh.Engine.Color;
using EngineTexture2D = Quillmarsh.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Quillmarsh.Render.Bench;

/// <summary>
/// Draws 5,000 moving sprites through the engine (component updates, culling, sorting, draw
/// submission) and the same 5,000 textured quads through a plain raylib loop, in one process and
/// one window, and prints the CPU time per frame of each and their ratio. The goal: the engine
/// costs at most 1.5 times the plain loop. Run it under a display (xvfb-run works).
/// </summary>
public static class Program
{
    private const int Sprites = 5000;
    private const int Textures = 8;
    /// <summary>
    /// Frames run unmeasured on each side first, so that start-up costs such as JIT compilation
    /// weigh less on the averages.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 300;

    /// <summary>
    /// "picture" is the mode IdleBench starts as a child process of its own. Only "idle" returns a
    /// verdict on its goal; the sprite comparison returns 0 whatever the ratios are, and 1 when
    /// there is no display.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "picture")
        {
            return IdleBench.DrawPicture();
        }
        if (!DesktopBackend.DisplayAvailable && args.Length > 0 && args[0] == "idle")
        {
            Console.Error.WriteLine("Render.Bench idle needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        if (args.Length > 0 && args[0] == "idle")
        {
            // The second argument is the number of rounds, 7 when absent. Text that is not a
            // number throws here, unlike the frame count below.
            return IdleBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7);
        }
        // "1000" measures 1000 frames; an argument that does not parse, such as "abc", falls back
        // to 300.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : Frames;
        if (!DesktopBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("Render.Bench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        // 32-pixel sprites as a game draws them, then 2-pixel ones: with almost nothing to fill,
        // a software GL driver's rasterising drops out and the submission work itself shows.
        foreach (int size in new[] { 32, 2 })
        {
            Run(frames, size);
        }
        return 0;
    }

    /// <summary>
    /// Builds a new backend, engine and scene for each size, so nothing carries over from the
    /// 32-pixel run to the 2-pixel one. The engine is disposed only on return, after the plain loop
    /// has used the same window.
    /// </summary>
    private static void Run(int frames, int drawnPixels)
    {
        var backend = new TimedBackend(new DesktopBackend(1280, 720, "Render.Bench"));
        using var engine = new EngineLoop(backend);
        engine.Log.ConsoleLevel = LogLevel.Warning;
        engine.Time.TargetFrameRate = 0;
        // The colour steps from red towards blue in eighths: i = 0 is pure red and i = 7 is 0.875
        // of the way. Both sides draw these same pictures.
        var pictures = Enumerable.Range(0, Textures).Select(i => EngineTexture2D.Solid(32, 32, EngineColor.Lerp(EngineColor.Red, EngineColor.Blue, i / (float)Textures), $"t{i}")).ToArray();
        BuildEngineScene(engine, pictures, drawnPixels);

        // Engine: whole frames; the submission share is the frame less the buffer swap.
        for (int i = 0; i < Warmup; i++)
        {
            engine.RunFrame();
        }
        // Warm-up never calls BeginFrameTiming, so Present has added nothing yet; the reset states
        // that the sum starts here.
        backend.Reset();
        var engineWall = Stopwatch.StartNew();
        double engineCpu = CpuSeconds();
        for (int i = 0; i < frames; i++)
        {
            backend.BeginFrameTiming();
            engine.RunFrame();
        }
        double engineCpuPerFrame = (CpuSeconds() - engineCpu) / frames;
        double engineWallPerFrame = engineWall.Elapsed.TotalSeconds / frames;
        double engineSubmit = backend.WorkSeconds / frames;

        // Where the engine's share goes: building the sorted pass, and handing it to raylib.
        var world = RenderWorld.Of(engine);
        // Not null because BuildEngineScene has added a Camera to this engine.
        var camera = world.MainCamera!;
        var drawList = new DrawList();
        var build = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // No component updates run in this loop, so each pass is built from the same sprite
            // positions. The list filled last is the one drawn below.
            world.BuildPass(camera, drawList);
        }
        double buildPerFrame = build.Elapsed.TotalSeconds / frames;
        double drawPerFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            long start = Stopwatch.GetTimestamp();
            // Only this call is timed. BeginDrawing and EndDrawing stay outside the clock, since
            // EndDrawing flushes raylib's batch and swaps the buffers.
            backend.Inner.Device!.DrawPass(drawList, null);
            drawPerFrame += Stopwatch.GetElapsedTime(start).TotalSeconds;
            Raylib.EndDrawing();
        }
        drawPerFrame /= frames;

        // Plain: the same textures, the same motion, one DrawTexturePro per sprite.
        var device = backend.Inner.Device!;
        var raw = pictures.Select(p => RawTexture(p)).ToArray();
        var state = new Plain[Sprites];
        // The fixed seed gives the same layout on each run. It does not reproduce the engine's
        // positions sprite by sprite, because BuildEngineScene also draws a sorting order from its
        // sequence.
        var random = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            state[i] = new Plain(new Vector2(random.NextSingle() * 1280, random.NextSingle() * 720), random.NextSingle() * MathF.Tau, raw[i % Textures]);
        }
        double plainSubmit = 0;
        // Pass 0 is the 60-frame warm-up and its figures are dropped; pass 1 starts sum, clocks
        // and motion again from zero and is reported.
        for (int pass = 0; pass < 2; pass++)
        {
            int count = pass == 0 ? Warmup : frames;
            plainSubmit = 0;
            var plainWall = Stopwatch.StartNew();
            double plainCpu = CpuSeconds();
            float time = 0;
            for (int frame = 0; frame < count; frame++)
            {
                long start = Stopwatch.GetTimestamp();
                // Time advances by a fixed step, not by the clock, so the motion does not depend
                // on how fast frames are drawn. Mover does the same.
                time += 1 / 60f;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(20, 24, 51, 255));
                for (int i = 0; i < Sprites; i++)
                {
                    ref Plain s = ref state[i];
                    var p = s.Home + new Vector2(MathF.Cos(time + s.Phase) * 40, MathF.Sin(time * 2 + s.Phase) * 20);
                    // The negative source height flips the picture vertically. The origin at half
                    // the drawn size makes the quad turn about its centre, by 30 degrees per
                    // simulated second.
                    Raylib.DrawTexturePro(s.Texture, new Rectangle(0, 0, 32, -32), new Rectangle(p.X, p.Y, drawnPixels, drawnPixels), new Vector2(drawnPixels / 2f, drawnPixels / 2f), time * 30, RlColor.White);
                }
                // Stops before EndDrawing to match the engine's figure, which ends before Present.
                plainSubmit += Stopwatch.GetElapsedTime(start).TotalSeconds;
                Raylib.EndDrawing();
            }
            if (pass == 1)
            {
                double plainCpuPerFrame = (CpuSeconds() - plainCpu) / count;
                double plainWallPerFrame = plainWall.Elapsed.TotalSeconds / count;
                double plainSubmitPerFrame = plainSubmit / count;
                Report(engineSubmit, plainSubmitPerFrame, engineWallPerFrame, plainWallPerFrame, engineCpuPerFrame, plainCpuPerFrame, frames, device.LastFrameSubmissions, drawnPixels);
                Console.WriteLine($"  engine breakdown: cull+sort+build pass {(buildPerFrame * 1000).ToString("0.000", CultureInfo.InvariantCulture)} ms/frame, hand the pass to raylib {(drawPerFrame * 1000).ToString("0.000", CultureInfo.InvariantCulture)} ms/frame");
            }
        }
        foreach (var t in raw)
        {
            Raylib.UnloadTexture(t);
        }
    }

    /// <summary>
    /// Takes seconds per frame and prints milliseconds, so 0.0021 becomes "2.100". Ratios are
    /// engine over plain: 3 ms against 2 ms prints 1.50x, just within the stated goal.
    /// </summary>
    private static void Report(double engineSubmit, double plainSubmit, double engineWall, double plainWall, double engineCpu, double plainCpu, int frames, int submissions, int drawnPixels)
    {
        static string Ms(double s) => (s * 1000).ToString("0.000", CultureInfo.InvariantCulture);
        static string X(double r) => r.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"Render.Bench: {Sprites} sprites of {drawnPixels} x {drawnPixels} pixels, {Textures} textures, {frames} frames each ({submissions} engine draw submissions a frame)");
        Console.WriteLine($"  update+sort+submit (main thread, before the swap): engine {Ms(engineSubmit)} ms/frame, plain raylib {Ms(plainSubmit)} ms/frame, ratio {X(engineSubmit / plainSubmit)}x (goal <= 1.50x)");
        Console.WriteLine($"  whole frame incl. swap (wall):                     engine {Ms(engineWall)} ms/frame, plain raylib {Ms(plainWall)} ms/frame, ratio {X(engineWall / plainWall)}x");
        Console.WriteLine($"  process CPU (all threads, incl. software GL):      engine {Ms(engineCpu)} ms/frame, plain raylib {Ms(plainCpu)} ms/frame, ratio {X(engineCpu / plainCpu)}x");
    }

    /// <summary>
    /// Counts the whole process since it started, so only the difference between two readings
    /// around a loop is meaningful.
    /// </summary>
    private static double CpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>
    /// Uploads the engine picture's pixels as a raylib texture of its own, which Run must unload.
    /// Pixels has to hold four bytes per pixel, 4096 for a 32 x 32 picture.
    /// </summary>
    private static Raylib_cs.Texture2D RawTexture(EngineTexture2D picture)
    {
        unsafe
        {
            fixed (byte* pixels = picture.Pixels)
            {
                // The array is pinned only during this call, which is enough because the upload is
                // finished when it returns. The Image must not go to UnloadImage: its memory
                // belongs to the managed array.
                return Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
    }

    private static void BuildEngineScene(EngineLoop engine, EngineTexture2D[] pictures, int drawnPixels)
    {
        var cameraObject = new SceneObject(engine, "camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Half the view's height in world units: 7.2 units over 720 pixels makes 100 pixels a
        // unit, the scale that the positions and Mover's distances rely on.
        camera.OrthographicSize = 3.6f;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // The last argument is picture pixels per world unit. At 32 drawn pixels it is 100, giving
        // 0.32 units; at 2 it is 1600, giving 0.02 units, which is 2 pixels on screen.
        var sprites = pictures.Select(p => new Sprite(p, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f * 32 / drawnPixels)).ToArray();
        var random = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject(engine, "s");
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % Textures];
            // Orders from 0 to 99 are spread at random over the eight textures, so creation order
            // is not already the sorted order.
            r.SortingOrder = random.Next(100);
            var m = o.AddComponent<Mover>();
            m.Home = new Vector2(random.NextSingle() * 12.8f - 6.4f, random.NextSingle() * 7.2f - 3.6f);
            m.Phase = random.NextSingle() * MathF.Tau;
        }
    }

    private readonly record struct Plain(Vector2 Home, float Phase, Raylib_cs.Texture2D Texture);

    /// <summary>Moves a sprite the way the plain loop moves its quads.</summary>
    public sealed class Mover : Component
    {
        /// <summary>
        /// Each Mover keeps its own simulated clock, which also advances during warm-up.
        /// </summary>
        private float _time;

        public Vector2 Home { get; set; }

        public float Phase { get; set; }

        /// <summary>
        /// The offsets of 0.4 and 0.2 units equal the plain loop's 40 and 20 pixels at 100 pixels a
        /// unit.
        /// </summary>
        protected override void OnUpdate()
        {
            _time += 1 / 60f;
            Transform.LocalPosition = new Vector3(Home.X + MathF.Cos(_time + Phase) * 0.4f, Home.Y + MathF.Sin(_time * 2 + Phase) * 0.2f, 0);
            Transform.LocalAngle = -_time * 30;
        }
    }

    /// <summary>Times everything the engine does in a frame before the buffer swap.</summary>
    private sealed class TimedBackend(DesktopBackend inner) : IBackend
    {
        /// <summary>
        /// Zero until the first BeginFrameTiming, which is how Present knows to skip warm-up
        /// frames. It is not cleared afterwards, so each timed RunFrame needs its own
        /// BeginFrameTiming call just before it.
        /// </summary>
        private long _frameStart;

        public DesktopBackend Inner => inner;

        public double WorkSeconds { get; private set; }

        public string Name => inner.Name;

        public bool ShouldClose => inner.ShouldClose;

        public int ScreenWidth => inner.ScreenWidth;

        public int ScreenHeight => inner.ScreenHeight;

        public void Reset() => WorkSeconds = 0;

        public void BeginFrameTiming() => _frameStart = Stopwatch.GetTimestamp();

        public void Start(EngineLoop engine) => inner.Start(engine);

        public void PollEvents() => inner.PollEvents();

        public void Draw() => inner.Draw();

        public void Present()
        {
            // The elapsed time is added before the inner Present runs, which keeps the buffer swap
            // out of WorkSeconds.
            if (_frameStart != 0)
            {
                WorkSeconds += Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
            }
            inner.Present();
        }

        public void Dispose() => inner.Dispose();
    }
}
