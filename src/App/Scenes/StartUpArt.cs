using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;

namespace Quillmarsh.App.Scenes;

/// <summary>The start-up's art, drawn by code once per process: panels and buttons, the permission icons, the logo's clips and the opening video.</summary>
/// <remarks>One light from the upper left for everything; colours from the game's palette.</remarks>
public static class StartUpArt
{
    /// <summary>The palette of the start-up screens.</summary>
    public static class Palette
    {
        /// <summary>Holds the space top colour.</summary>
        public static readonly Color SpaceTop = UIColors.Hex("#141833");
        /// <summary>Holds the space bottom colour.</summary>
        public static readonly Color SpaceBottom = UIColors.Hex("#232B5C");
        /// <summary>Holds the panel colour.</summary>
        public static readonly Color Panel = UIColors.Hex("#2B3366");
        /// <summary>Holds the panel border colour.</summary>
        public static readonly Color PanelBorder = UIColors.Hex("#4A55A2");
        /// <summary>Holds the primary colour.</summary>
        public static readonly Color Primary = UIColors.Hex("#F3F4F8");
        /// <summary>Holds the secondary colour.</summary>
        public static readonly Color Secondary = UIColors.Hex("#A9B0D0");
        /// <summary>Holds the accent colour.</summary>
        public static readonly Color Accent = UIColors.Hex("#FFB347");
        /// <summary>Holds the confirm colour.</summary>
        public static readonly Color Confirm = UIColors.Hex("#5CD6A0");
        /// <summary>Holds the refuse colour.</summary>
        public static readonly Color Refuse = UIColors.Hex("#FF6B6B");
        /// <summary>Holds the dark text colour.</summary>
        public static readonly Color DarkText = UIColors.Hex("#1B1F3B");
        /// <summary>Holds the card colour.</summary>
        public static readonly Color Card = UIColors.Hex("#343D78");
        /// <summary>Holds the track colour.</summary>
        public static readonly Color Track = UIColors.Hex("#1B2147");
    }

    private static readonly Lazy<UIAtlas> s_atlas = new(BuildAtlas);
    private static readonly Lazy<UIAtlas> s_icons = new(BuildIcons);
    private static readonly Lazy<IReadOnlyDictionary<string, Texture[]>> s_logo = new(BuildLogo);
    private static readonly Lazy<IReadOnlyList<Texture>> s_video = new(BuildVideo);
    private static readonly Lazy<Texture2D> s_openingLogo = new(() => LogoFrame("opening logo", new Vector2(330, 150), 1, 1, trail: 0, scale: OpeningLogoScale));

    /// <summary>Panels, buttons, cards, the dim and the stars.</summary>
    public static UIAtlas Atlas => s_atlas.Value;

    /// <summary>The permission groups' icons, named as the consent panel asks for them ("UserPermissionIcon_CAMERA", ...).</summary>
    public static UIAtlas Icons => s_icons.Value;

    /// <summary>The logo's frames by clip: "Highmere", "Idle", "Loading".</summary>
    public static IReadOnlyDictionary<string, Texture[]> LogoClips => s_logo.Value;

    /// <summary>The opening video's frames: the flight through the stars, without the logo.</summary>
    /// <remarks>The frames are painted on the thread pool in the order they are shown; reading one waits until it is painted, so the video starts with its first.</remarks>
    public static IReadOnlyList<Texture> OpeningVideo => s_video.Value;

    /// <summary>The logo the opening ends on, painted at the size it is drawn over the full-screen video (960 × 480 pixels of a 1280 × 720 screen).</summary>
    public static Texture2D OpeningLogo => s_openingLogo.Value;

    /// <summary>Whether <see cref="OpeningLogo"/> is painted already (reading it then does not wait).</summary>
    public static bool OpeningLogoReady => s_openingLogo.IsValueCreated;

    /// <summary>The opening logo's width over its height.</summary>
    public const float OpeningLogoAspect = (float)LogoWidth / LogoHeight;

    /// <summary>Gives how much of the logo shows at a point of the opening, from 0 (its start) to 1 (its end).</summary>
    public static float OpeningLogoShown(float t) => Ease(Math.Clamp((t - 0.3f) / 0.55f, 0, 1));

    // The opening's logo is twice the start-up logo's pixels: three quarters of the screen's height over 240.
    private const int OpeningLogoScale = 2;

    /// <summary>Draws the opening video's frames and its logo on the thread pool, so the opening scene need not wait for them.</summary>
    public static void PrepareOpeningInBackground()
    {
        _ = Task.Run(() => OpeningVideo);
        _ = Task.Run(() => OpeningLogo);
    }

    /// <summary>Draws the start-up scene's art on the thread pool while the opening video plays, so the scene loads without a pause.</summary>
    public static void PrepareInBackground() => _ = Task.Run(() => (Atlas, Icons, LogoClips));

    /// <summary>Frames a second of the opening video: its 24 frames make a one-second sting, so a player on a current device reaches the game in under two seconds.</summary>
    public const float OpeningFrameRate = 24f;

    private static UIAtlas BuildAtlas() => new UIShapeAtlas()
        .Solid("white", 4, 4, Color.White)
        .RoundedRect("panel", 16, Palette.Panel, Palette.PanelBorder, 2f)
        .RoundedRect("button", 14, Color.White)
        .RoundedRect("button_secondary", 14, UIColors.Hex("#2B3366"), Palette.PanelBorder, 2f)
        .RoundedRect("card", 14, Palette.Card, UIColors.Hex("#4A55A2"), 2f)
        .RoundedRect("pill", 12, Color.White)
        .Circle("disc", 96, Color.White)
        .SoftDot("star", 16, Color.White)
        .SoftDot("glow", 128, Color.White)
        .Build("startup", 512);

    // ---- Drawing helpers: signed distances (negative inside), coverage over one pixel ----

    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    private static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    private static Color Over(Color below, Color above, float coverage)
    {
        float a = above.A * coverage;
        float outA = a + below.A * (1 - a);
        if (outA <= 0)
        {
            return Color.Clear;
        }
        return new Color(
            (above.R * a + below.R * below.A * (1 - a)) / outA,
            (above.G * a + below.G * below.A * (1 - a)) / outA,
            (above.B * a + below.B * below.A * (1 - a)) / outA,
            outA);
    }

    /// <summary>Paints a texture with y counted upwards from the bottom row, as texture rows are.</summary>
    private static Texture2D Paint(int width, int height, string name, Func<Vector2, Color> paint)
    {
        var texture = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, paint(new Vector2(x + 0.5f, y + 0.5f)).ToColor32());
            }
        }
        texture.Apply();
        return texture;
    }

    // ---- Permission icons: white pictograms (tinted by the widget) 96 pixels square ----

    private static readonly (string Group, Func<Vector2, float> Shape)[] s_iconShapes =
    [
        ("CALENDAR", p => MathF.Min(
            MathF.Max(Box(p, new(48, 44), new(30, 28), 6), -Box(p, new(48, 40), new(24, 18), 2)),
            MathF.Min(Box(p, new(48, 66), new(30, 6), 3), MathF.Min(Box(p, new(34, 76), new(3, 7), 2), Box(p, new(62, 76), new(3, 7), 2))))),
        ("CAMERA", p => MathF.Max(
            MathF.Min(Box(p, new(48, 44), new(34, 24), 8), Box(p, new(48, 70), new(12, 6), 3)),
            -(MathF.Max(Circle(p, new(48, 44), 15), -Circle(p, new(48, 44), 9))))),
        ("CONTACTS", p => MathF.Min(Circle(p, new(48, 62), 14),
            MathF.Max(Circle(p, new(48, 16), 30), -Box(p, new(48, 4), new(40, 12), 0)))),
        ("LOCATION", p => MathF.Max(
            MathF.Min(Circle(p, new(48, 58), 22), Segment(p, new(48, 14), new(48, 50), 1) - (p.Y < 50 ? (p.Y - 14) * 0.55f : 20)),
            -Circle(p, new(48, 58), 9))),
        ("MICROPHONE", p => MathF.Min(Segment(p, new(48, 50), new(48, 72), 12),
            MathF.Min(MathF.Max(Ring(p, new(48, 50), 22, 5), p.Y - 50), MathF.Min(Segment(p, new(48, 28), new(48, 16), 2.5f), Segment(p, new(36, 14), new(60, 14), 2.5f))))),
        ("PHONE", p => MathF.Max(Box(p, new(48, 48), new(20, 34), 7), -MathF.Min(Box(p, new(48, 52), new(14, 22), 2), -Circle(p, new(48, 20), 100) + 200))),
        ("SENSORS", p => MathF.Min(MathF.Min(Circle(p, new(36, 58), 16), Circle(p, new(60, 58), 16)), Heart(p))),
        ("SMS", p => MathF.Max(MathF.Min(Box(p, new(48, 54), new(34, 24), 10), Segment(p, new(30, 30), new(24, 18), 6)),
            -MathF.Min(Circle(p, new(34, 54), 4.5f), MathF.Min(Circle(p, new(48, 54), 4.5f), Circle(p, new(62, 54), 4.5f))))),
        ("STORAGE", p => MathF.Min(Box(p, new(48, 42), new(34, 24), 6), Box(p, new(32, 64), new(18, 8), 4))),
    ];

    /// <summary>The lower point of a heart: the triangle below its two lobes.</summary>
    private static float Heart(Vector2 p)
    {
        var left = Vector2.Normalize(new Vector2(-46, -27));
        var right = Vector2.Normalize(new Vector2(46, -27));
        var tip = new Vector2(48, 12);
        return MathF.Max(MathF.Max(Vector2.Dot(p - tip, left), Vector2.Dot(p - tip, right)), p.Y - 60);
    }

    private static UIAtlas BuildIcons()
    {
        const int size = 96, textureSize = 512;
        var texture = new Texture2D(textureSize, textureSize, "permission-icons");
        var atlas = new UIAtlas("permission-icons", texture);
        for (int i = 0; i < s_iconShapes.Length; i++)
        {
            var (group, shape) = s_iconShapes[i];
            int ox = 4 + (i % 5) * (size + 4), oy = 4 + (i / 5) * (size + 4);
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float c = Cover(shape(new Vector2(x + 0.5f, y + 0.5f)));
                    // Texture rows count from the bottom, sprite rectangles from the top.
                    texture.SetPixel(ox + x, textureSize - 1 - (oy + (size - 1 - y)), new Color(1, 1, 1, c).ToColor32());
                }
            }
            atlas.Add(new UISpriteData("UserPermissionIcon_" + group, ox, oy, size, size));
        }
        texture.Apply();
        return atlas;
    }

    // ---- The logo: a little ship and its ringed planet, 480 × 240 pixels ----

    private const int LogoWidth = 480, LogoHeight = 240;

    private static IReadOnlyDictionary<string, Texture[]> BuildLogo()
    {
        var clips = new Dictionary<string, Texture[]>(StringComparer.Ordinal);
        // Highmere: the ship sweeps in from the left and settles beside the planet; the ring fades up.
        clips["Highmere"] = Frames(12, i =>
        {
            float t = Ease(i / 11f);
            var ship = Vector2.Lerp(new(40, 60), new(330, 150), t);
            return LogoFrame("Highmere" + i, ship, t, 0.25f + 0.75f * t, trail: 1 - t);
        });
        // Idle: the ship bobs gently.
        clips["Idle"] = Frames(8, i =>
        {
            float a = i / 8f * MathF.Tau;
            return LogoFrame("Idle" + i, new Vector2(330, 150 + 5 * MathF.Sin(a)), 1, 1, trail: 0);
        });
        // Loading: the ship circles the planet.
        clips["Loading"] = Frames(12, i =>
        {
            float a = i / 12f * MathF.Tau;
            var ship = new Vector2(240 + 150 * MathF.Cos(a), 120 + 48 * MathF.Sin(a));
            return LogoFrame("Loading" + i, ship, 1, 1, trail: 0.5f, heading: a + MathF.PI / 2);
        });
        return clips;
    }

    /// <summary>Paints the frames of a clip side by side on the thread pool: each frame is a texture of its own.</summary>
    private static Texture[] Frames(int count, Func<int, Texture2D> frame)
    {
        var frames = new Texture[count];
        Parallel.For(0, count, i => frames[i] = frame(i));
        return frames;
    }

    // Frames painted on the thread pool in the order they are shown, each a task of its own; reading
    // one waits until it is painted.
    private sealed class FramesInOrder : IReadOnlyList<Texture>
    {
        private readonly Task<Texture2D>[] _frames;

        public FramesInOrder(int count, Func<int, Texture2D> paint)
        {
            _frames = new Task<Texture2D>[count];
            for (int i = 0; i < count; i++)
            {
                int f = i;
                // In the pool's common queue, which serves first come first: frame 0 comes first.
                _frames[f] = Task.Factory.StartNew(() => paint(f), CancellationToken.None,
                    TaskCreationOptions.PreferFairness | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
            }
        }

        public int Count => _frames.Length;

        public Texture this[int index] => _frames[index].GetAwaiter().GetResult();

        public IEnumerator<Texture> GetEnumerator()
        {
            for (int i = 0; i < _frames.Length; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static float Ease(float t) => 1 - MathF.Pow(1 - t, 3);

    // The shapes are laid out on a 480 × 240 grid; scale paints them with that many pixels to each unit.
    private static Texture2D LogoFrame(string name, Vector2 ship, float ringAlpha, float planetAlpha, float trail, float? heading = null, int scale = 1)
    {
        // Edges stay one screen pixel soft whatever the scale.
        float Cover(float d) => StartUpArt.Cover(d * scale);
        var planetCentre = new Vector2(240, 120);
        const float planetRadius = 70;
        var light = Vector2.Normalize(new Vector2(-1, 1));
        var planetA = UIColors.Hex("#7C6CF0");
        var planetB = UIColors.Hex("#3A2F9E");
        var window = UIColors.Hex("#8CD9FF");
        var ring = Palette.Accent;
        float angle = heading ?? -0.35f;
        return Paint(LogoWidth * scale, LogoHeight * scale, name, pixel =>
        {
            var p = pixel / scale;
            var c = Color.Clear;
            // The back half of the ring, behind the planet.
            var q = new Vector2((p.X - planetCentre.X) / 1.0f, (p.Y - planetCentre.Y) * 3.2f);
            float ringD = MathF.Abs(q.Length() - 118) - 7;
            if (p.Y > planetCentre.Y)
            {
                c = Over(c, ring.WithAlpha(0.55f * ringAlpha), Cover(ringD));
            }
            // The planet, lit from the upper left, with two soft bands.
            float d = Circle(p, planetCentre, planetRadius);
            if (d < 1)
            {
                var n = (p - planetCentre) / planetRadius;
                float lit = Math.Clamp(0.55f + 0.6f * Vector2.Dot(n, light), 0.15f, 1.1f);
                var body = Color.Lerp(planetB, planetA, Math.Clamp(lit, 0, 1));
                float band = MathF.Sin((p.Y - planetCentre.Y) * 0.11f + 0.8f) > 0.72f ? 0.1f : 0;
                body = new Color(Math.Clamp(body.R + band, 0, 1), Math.Clamp(body.G + band, 0, 1), Math.Clamp(body.B + band * 0.6f, 0, 1), planetAlpha);
                c = Over(c, body, Cover(d));
            }
            // The front half of the ring, over the planet.
            if (p.Y <= planetCentre.Y)
            {
                c = Over(c, ring.WithAlpha(0.95f * ringAlpha), Cover(ringD));
            }
            // The ship's trail and the ship: a rounded hull pointing along its heading, with a window.
            var local = Rotate(p - ship, -angle);
            if (trail > 0)
            {
                float trailD = Segment(local, new Vector2(-14, 0), new Vector2(-14 - 70 * trail, 0), 5 * (1 - (MathF.Abs(local.X + 14) / (70 * trail + 1))));
                c = Over(c, Palette.Accent.WithAlpha(0.45f * trail), Cover(trailD));
            }
            float hull = MathF.Min(Segment(local, new Vector2(-14, 0), new Vector2(16, 0), 11), Segment(local, new Vector2(-12, 0), new Vector2(-22, 12), 4));
            hull = MathF.Min(hull, Segment(local, new Vector2(-12, 0), new Vector2(-22, -12), 4));
            if (hull < 1)
            {
                float shade = local.Y > 0 ? 1f : 0.8f;
                c = Over(c, new Color(0.95f * shade, 0.96f * shade, 1f * shade, 1), Cover(hull));
                c = Over(c, window, Cover(Circle(local, new Vector2(5, 2), 4.5f)));
            }
            return c;
        });
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float s = MathF.Sin(angle), k = MathF.Cos(angle);
        return new Vector2(v.X * k - v.Y * s, v.X * s + v.Y * k);
    }

    // ---- The opening video: a flight through the stars that slows into the galaxy, 480 × 270 drawn full screen;
    // the logo comes out of the glow over it, drawn apart at its own size (soft stars scale up well, edges do not) ----

    private static FramesInOrder BuildVideo()
    {
        const int width = 480, height = 270, frames = 24;
        const float scale = width / 640f;
        var random = new Random(7);
        var stars = Enumerable.Range(0, 160).Select(_ => (Dir: new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1), Depth: 0.2f + (float)random.NextDouble())).ToArray();
        var centre = new Vector2(width / 2f, height / 2f);
        var glowColour = UIColors.Hex("#7C6CF0");
        return new FramesInOrder(frames, f =>
        {
            float t = f / (frames - 1f);
            float speed = 1 - Ease(t);
            float glow = Ease(Math.Clamp((t - 0.35f) / 0.65f, 0, 1));
            var texture = new Texture2D(width, height, "opening" + f);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    float v = (y + 0.5f) / height;
                    var sky = Color.Lerp(Palette.SpaceBottom, Palette.SpaceTop, v);
                    float g = Math.Clamp(1 - Vector2.Distance(new Vector2(x, y), centre) / (260f * scale), 0, 1);
                    sky = Over(sky, glowColour, g * g * 0.55f * glow);
                    texture.SetPixel(x, y, sky.ToColor32());
                }
            }
            // Stars streak outwards while the ship is fast, and settle into points.
            foreach (var (dir, depth) in stars)
            {
                float reach = ((depth + t * 0.6f) % 1.2f) * 320 * scale;
                var head = centre + dir * reach;
                var tail = centre + dir * MathF.Max(0, reach - (90 * speed + 1.5f) * scale);
                var min = Vector2.Min(head, tail) - new Vector2(3);
                var max = Vector2.Max(head, tail) + new Vector2(3);
                for (int y = Math.Max(0, (int)min.Y); y < Math.Min(height, (int)max.Y + 1); y++)
                {
                    for (int x = Math.Max(0, (int)min.X); x < Math.Min(width, (int)max.X + 1); x++)
                    {
                        float d = Segment(new Vector2(x + 0.5f, y + 0.5f), tail, head, (0.6f + depth * 0.8f) * scale);
                        float cover = Cover(d);
                        if (cover > 0)
                        {
                            var under = texture.GetPixel(x, y).ToColor();
                            texture.SetPixel(x, y, Over(under, new Color(1, 1, 1, 0.5f + 0.5f * depth), cover).ToColor32());
                        }
                    }
                }
            }
            texture.Apply();
            return texture;
        });
    }
}
