using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Text;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>
/// The sprite demo ("sprites"): a few hundred drifting planets with sorting orders, three
/// overlapping cards whose sorting orders go against their creation order and depth, a
/// nine-sliced panel with Chinese and English text, and a ship that follows the mouse.
/// The layout constants are screen pixels (from the bottom-left) of a 1280 × 720 window; the
/// screenshot test reads the picture at them.
/// </summary>
public static class SpritesScene
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string Name = "sprites";

    /// <summary>The scene's build index.</summary>
    public const int BuildIndex = 90;

    /// <summary>The number of drifting planets.</summary>
    public const int SwarmSize = 300;

    /// <summary>Card centres (screen pixels) and their size; card 0 has the highest sorting order.</summary>
    public static readonly Vector2[] CardCentres = [new(150, 560), new(210, 500), new(270, 440)];

    /// <summary>The cards' side in pixels.</summary>
    public const int CardSize = 120;

    /// <summary>The cards' colours: accent, confirm, refuse.</summary>
    public static readonly Color[] CardColors = [Hex(0xFFB347), Hex(0x5CD6A0), Hex(0xFF6B6B)];

    /// <summary>The Chinese line and where its first baseline starts (screen pixels).</summary>
    public const string ChineseLine = "飞船正在驶入怪咖星系";

    /// <summary>The English line under it.</summary>
    public const string EnglishLine = "The spaceship is sailing into space...";

    /// <summary>The start of the Chinese line's baseline.</summary>
    public static readonly Vector2 ChineseBaseline = new(300, 165);

    /// <summary>The Chinese line's size in pixels.</summary>
    public const int ChineseSize = 40;

    /// <summary>The primary text colour.</summary>
    public static readonly Color TextColor = Hex(0xF3F4F8);

    /// <summary>Registers the scene.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(BuildIndex, Name, Build);

    private static Color Hex(uint rgb, float alpha = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    private static Vector3 World(Vector2 screen, float z = 0) => new((screen.X - 640) / 100f, (screen.Y - 360) / 100f, z);

    private static void Build(EngineLoop engine)
    {
        int front = SortingLayers.Define("Front");

        var cameraObject = new SceneObject(engine, "Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.IsMain = true;
        camera.BackgroundColor = Hex(0x141833);

        var background = new SceneObject(engine, "Background");
        var backgroundMesh = background.AddComponent<MeshRenderer>();
        backgroundMesh.SortingOrder = -1000;
        var fitter = background.AddComponent<BackgroundFitter>();
        fitter.Top = Hex(0x141833);
        fitter.Bottom = Hex(0x232B5C);

        var random = new Random(7);
        Sprite glow = Sprite.Whole(ArtTextures.Glow(32));
        for (int i = 0; i < 90; i++)
        {
            var star = new SceneObject(engine, "Star");
            star.Transform.Position = new Vector3(random.NextSingle() * 13f - 6.5f, random.NextSingle() * 7.4f - 3.7f, 5);
            float s = 0.15f + random.NextSingle() * 0.35f;
            star.Transform.LocalScale = new Vector3(s, s, 1);
            var r = star.AddComponent<SpriteRenderer>();
            r.Sprite = glow;
            r.Color = new Color(0.85f, 0.9f, 1f, 0.35f + random.NextSingle() * 0.6f);
            r.SortingOrder = -500;
        }

        Color[] palette = [Hex(0xFFB347), Hex(0x5CD6A0), Hex(0xFF6B6B), Hex(0x8FA2FF), Hex(0xE8D8C4), Hex(0xC8925A)];
        Sprite[] balls = palette.Select(c => Sprite.Whole(ArtTextures.Ball(48, c))).ToArray();
        var swarm = new SceneObject(engine, "Swarm");
        for (int i = 0; i < SwarmSize; i++)
        {
            var planet = new SceneObject(engine, $"Planet {i}");
            planet.Transform.SetParent(swarm.Transform, keepWorld: false);
            float size = 0.18f + random.NextSingle() * 0.42f;
            planet.Transform.LocalScale = new Vector3(size / 0.48f, size / 0.48f, 1);
            var renderer = planet.AddComponent<SpriteRenderer>();
            renderer.Sprite = balls[i % balls.Length];
            // Bigger planets sit in front: the sorting order follows the size.
            renderer.SortingOrder = (int)(size * 1000);
            var mover = planet.AddComponent<SwarmMover>();
            mover.Home = new Vector2(random.NextSingle() * 11f - 5.5f, random.NextSingle() * 3.2f - 0.6f);
            mover.Radius = new Vector2(0.3f + random.NextSingle() * 1.2f, 0.1f + random.NextSingle() * 0.5f);
            mover.Speed = (0.03f + random.NextSingle() * 0.08f) * (random.Next(2) == 0 ? 1 : -1);
            mover.Phase = random.NextSingle();
        }

        // Cards made in the order 0, 1, 2 and placed farther the lower their index: only the
        // sorting order (2000 - index) puts card 0 on top.
        Texture2D cardTexture = ArtTextures.Panel(64, 14, Color.White, new Color(1, 1, 1, 0.75f), 3);
        var cardSprite = new Sprite(cardTexture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(20, 20, 20, 20), "card");
        for (int i = 0; i < CardCentres.Length; i++)
        {
            var card = new SceneObject(engine, $"Card {i}");
            card.Transform.Position = World(CardCentres[i], 1f - i);
            var renderer = card.AddComponent<SpriteRenderer>();
            renderer.Sprite = cardSprite;
            renderer.DrawMode = SpriteDrawMode.Sliced;
            renderer.Size = new Vector2(CardSize / 100f, CardSize / 100f);
            renderer.Color = CardColors[i];
            renderer.SortingOrder = 2000 - i;
        }

        Texture2D panelTexture = ArtTextures.Panel(64, 16, Hex(0x2B3366, 0.92f), Hex(0x4A55A2), 2);
        var panelSprite = new Sprite(panelTexture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(20, 20, 20, 20), "panel");
        var panel = new SceneObject(engine, "Panel");
        panel.Transform.Position = World(new Vector2(640, 130));
        var panelRenderer = panel.AddComponent<SpriteRenderer>();
        panelRenderer.Sprite = panelSprite;
        panelRenderer.DrawMode = SpriteDrawMode.Sliced;
        panelRenderer.Size = new Vector2(7.6f, 1.9f);
        panelRenderer.SortingLayerId = front;

        AddText(engine, ChineseLine, ChineseBaseline, ChineseSize, TextColor, front);
        AddText(engine, EnglishLine, new Vector2(300, 100), 26, Hex(0xA9B0D0), front);
        AddText(engine, $"{SwarmSize} sprites · sorting orders · nine-slice · 中文 text", new Vector2(1248, 686), 18, Hex(0xA9B0D0), front, TextAlignment.Right);

        var ship = new SceneObject(engine, "Ship");
        ship.Transform.Position = new Vector3(0, 0, -1);
        var shipRenderer = ship.AddComponent<SpriteRenderer>();
        shipRenderer.Sprite = new Sprite(ArtTextures.Ship(64, Hex(0xE8D8C4)), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.4f), 100f);
        shipRenderer.SortingLayerId = front;
        shipRenderer.SortingOrder = 100;
        ship.AddComponent<PointerFollower>();
    }

    private static void AddText(EngineLoop engine, string text, Vector2 baseline, int size, Color color, int layer, TextAlignment alignment = TextAlignment.Left)
    {
        var label = new SceneObject(engine, "Text");
        label.Transform.Position = World(baseline);
        var renderer = label.AddComponent<TextRenderer>();
        renderer.Text = text;
        renderer.FontSize = size;
        renderer.Color = color;
        renderer.Alignment = alignment;
        renderer.SortingLayerId = layer;
        renderer.SortingOrder = 10;
    }
}
