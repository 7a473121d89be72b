using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Text;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.home;
using static Quillmarsh.App.Scenes.Home.IsoPainter;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>
/// The cabin ("home"): a diamond floor of 7 × 7 cells and two walls, a bed, a table, a lamp, a
/// plant, a sofa turned to face South with a cat sitting at its interaction anchor, a picture on
/// wall 1, a window on space on wall 2, and fog that clears around three lights. F3 shows the
/// grids. The constants below are what the screenshot test looks for.
/// </summary>
public static class HomeScene
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string Name = "home";

    /// <summary>The scene's build index.</summary>
    public const int BuildIndex = 92;

    /// <summary>The floor's size in cells.</summary>
    public const int FloorCells = 7;

    /// <summary>The floor grid's position: the left corner of cell (0, 0).</summary>
    public static readonly Vector2 FloorOrigin = new(-3.5f, -1.5f);

    /// <summary>Where the camera looks and how many world units half the screen's height spans.</summary>
    public static readonly Vector2 CameraCentre = new(0f, -0.3f);

    /// <summary>Half the screen's height in world units.</summary>
    public const float CameraSize = 4.0f;

    /// <summary>The cell the sofa stands on; it is turned to face South.</summary>
    public static readonly (int X, int Y) SofaCell = (3, 1);

    /// <summary>Where the cat's body is drawn, in world units: at the sofa's interaction anchor.</summary>
    public static Vector2 CatBody { get; private set; }

    /// <summary>The middle of the window on wall 2, in world units.</summary>
    public static Vector2 WindowMiddle => Ground(0, FloorCells, EnumHomeGridPivot.LeftBottom)
        + HomeUtil.CalculateWall2Pos(3, 1, EnumHomeGridPivot.LeftBottom) + new Vector2(0.5f, 0.43f);

    /// <summary>The cells of the lights that clear the fog, with their radii in world units.</summary>
    public static readonly (Vector2 World, float Radius)[] Lights =
    [
        (Ground(0, 2, EnumHomeGridPivot.Center) + new Vector2(0, 1.4f), 2.0f),
        (Ground(3, 6, EnumHomeGridPivot.Center) + new Vector2(0, 1.6f), 1.7f),
        (Ground(5, 1, EnumHomeGridPivot.Center), 1.7f),
    ];

    /// <summary>Registers the scene.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(BuildIndex, Name, Build);

    /// <summary>The world position of a floor grid point.</summary>
    public static Vector2 Ground(int x, int y, EnumHomeGridPivot pivot) => FloorOrigin + HomeUtil.CalculateGroundPos(x, y, pivot);

    private static void Build(EngineLoop engine)
    {
        var cameraObject = new SceneObject(engine, "Main Camera");
        cameraObject.Transform.Position = new Vector3(CameraCentre, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.IsMain = true;
        camera.BackgroundColor = Hex(0x141833);

        var background = new SceneObject(engine, "Background");
        background.AddComponent<MeshRenderer>().SortingOrder = -1000;
        var fitter = background.AddComponent<BackgroundFitter>();
        fitter.Top = Hex(0x141833);
        fitter.Bottom = Hex(0x232B5C);

        var room = new SceneObject(engine, "Room");
        BuildFloor(engine, room);
        BuildWalls(engine, room);
        BuildFurniture(engine, room);
        BuildFog(engine, room);
        room.AddComponent<HomeDebugOverlay>();

        int front = SortingLayers.Define("Front");
        AddText(engine, "我的舱室 · My cabin", new Vector2(-6.08f, 3.3f), 36, Hex(0xF3F4F8), front);
        AddText(engine, "F3 网格 · grid overlay", new Vector2(-6.08f, 2.9f), 18, Hex(0xA9B0D0), front);
    }

    private static void BuildFloor(EngineLoop engine, SceneObject room)
    {
        var floor = Child(engine, room, "Floor", FloorOrigin);
        var grid = floor.AddComponent<HomeGrid>();
        grid.gridType = HomeUtil.EnumGridType.Ground;
        grid.colCount = FloorCells;
        grid.rowCount = FloorCells;
        var tiles = new[] { HomeArt.FloorTile(HomeArt.FloorA), HomeArt.FloorTile(HomeArt.FloorB) };
        for (int x = 0; x < FloorCells; x++)
        {
            for (int y = 0; y < FloorCells; y++)
            {
                var tile = Child(engine, floor, $"tile {x},{y}", HomeUtil.CalculateGroundPos(x, y, EnumHomeGridPivot.LeftBottom));
                var renderer = tile.AddComponent<SpriteRenderer>();
                renderer.Sprite = tiles[(x + y) % 2];
                renderer.SortingOrder = -200;
            }
        }
    }

    private static void BuildWalls(EngineLoop engine, SceneObject room)
    {
        // Wall 1 stands on the floor's left-to-top edge, wall 2 on its top-to-right edge.
        var wall1 = Child(engine, room, "Wall1", FloorOrigin);
        var wall2 = Child(engine, room, "Wall2", Ground(0, FloorCells, EnumHomeGridPivot.LeftBottom));
        foreach (var (wall, type, second) in new[] { (wall1, HomeUtil.EnumGridType.Wall1, false), (wall2, HomeUtil.EnumGridType.Wall2, true) })
        {
            var grid = wall.AddComponent<HomeGrid>();
            grid.gridType = type;
            grid.colCount = FloorCells;
            grid.rowCount = 3;
            var plain = HomeArt.WallTile(second ? HomeArt.WallB : HomeArt.WallA, second, false);
            var foot = HomeArt.WallTile(second ? HomeArt.WallB : HomeArt.WallA, second, true);
            for (int x = 0; x < FloorCells; x++)
            {
                for (int y = 0; y < 3; y++)
                {
                    var tile = Child(engine, wall, $"wall {x},{y}", HomeUtil.CalculateGridPos(type, x, y, EnumHomeGridPivot.LeftBottom));
                    var renderer = tile.AddComponent<SpriteRenderer>();
                    renderer.Sprite = y == 0 ? foot : plain;
                    renderer.SortingOrder = -150;
                }
            }
        }

        AddWallItem(engine, wall1, "picture", 2, 1, EnumHomeItemFace.East, HomeArt.Painting());
        AddWallItem(engine, wall2, "window", 3, 1, EnumHomeItemFace.EastMirror, HomeArt.SpaceWindow());
    }

    private static void AddWallItem(EngineLoop engine, SceneObject wall, string name, int col, int row, EnumHomeItemFace face, Sprite art)
    {
        var grid = wall.GetComponent<HomeGrid>()!;
        var root = new SceneObject(engine, name);
        root.Transform.Position = new Vector3(grid.GetPos(col, row, EnumHomeGridPivot.LeftBottom), 8f);
        root.AddComponent<SortingGroup>();
        var node = Child(engine, root, HomeItemFaceName(face), Vector2.Zero);
        node.AddComponent<SpriteRenderer>().Sprite = art;
        var item = root.AddComponent<HomeItemForWall>();
        item.colCount = 1;
        item.rowCount = 1;
        item.UpdateFace(face);
    }

    private static void BuildFurniture(EngineLoop engine, SceneObject room)
    {
        AddItem(engine, room, "bed", 0, 4, 2, 3, EnumHomeItemFace.East, face => face == EnumHomeItemFace.East
            ? [("frame", HomeArt.Bed(false))]
            : [("frame", HomeArt.Bed(true))]);
        AddItem(engine, room, "table", 3, 3, 2, 2, EnumHomeItemFace.East, _ => [("top", HomeArt.Table())]);
        AddItem(engine, room, "lamp", 0, 2, 1, 1, EnumHomeItemFace.East, _ => [("lamp", HomeArt.Lamp())]);
        AddItem(engine, room, "plant", 3, 6, 1, 1, EnumHomeItemFace.East, _ => [("plant", HomeArt.Plant())]);
        var sofa = AddItem(engine, room, "sofa", SofaCell.X, SofaCell.Y, 1, 2, EnumHomeItemFace.South, face =>
        [
            ("back", HomeArt.SofaBack(face == EnumHomeItemFace.South)),
            (HomeUtil.INTERACTIVE_ANCHOR_NAME, (HomeArtPiece?)null),
            ("front", HomeArt.SofaFront(face == EnumHomeItemFace.South)),
        ]);

        // The cat sits at the sofa's anchor and is drawn between its back and its front arm.
        var anchor = sofa.GetInteractiveAnchor()!;
        anchor.LocalPosition += new Vector3(0.75f, -0.05f, 0f);
        var cat = new SceneObject(engine, "cat");
        cat.Transform.SetParent(anchor, keepWorld: false);
        cat.Transform.LocalPosition = new Vector3(0f, 0.28f, 0f);
        cat.AddComponent<SpriteRenderer>().Sprite = HomeArt.Cat();
        sofa.interactiveObj = cat;
        var body = cat.Transform.Position;
        CatBody = new Vector2(body.X, body.Y + 0.22f);
        sofa.UpdateSortingOrder();
    }

    private static HomeItem AddItem(EngineLoop engine, SceneObject room, string name, int x, int y, int cols, int rows,
        EnumHomeItemFace face, Func<EnumHomeItemFace, (string Name, HomeArtPiece? Art)[]> parts)
    {
        // An item stands at the centre of its footprint; its grid's centre offset brings cell
        // (0, 0) back to the footprint's left corner, and its parts are drawn around that corner.
        bool turned = face is EnumHomeItemFace.South or EnumHomeItemFace.North;
        var footprintCentre = HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, turned ? rows : cols, turned ? cols : rows);
        var corner = Ground(x, y, EnumHomeGridPivot.LeftBottom);
        var root = new SceneObject(engine, name);
        root.Transform.SetParent(room.Transform, keepWorld: false);
        // Nearer items have lower front corners; the sorting group's distance puts them in front.
        float frontY = corner.Y - (turned ? rows : cols) * HomeUtil.s_fGroundGridHalfH;
        root.Transform.Position = new Vector3(corner + footprintCentre, 5f + frontY * 0.5f);
        root.AddComponent<SortingGroup>();
        foreach (var f in new[] { EnumHomeItemFace.East, EnumHomeItemFace.South, EnumHomeItemFace.West, EnumHomeItemFace.North })
        {
            bool faceTurned = f is EnumHomeItemFace.South or EnumHomeItemFace.North;
            var offset = -HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, faceTurned ? rows : cols, faceTurned ? cols : rows);
            var node = Child(engine, root, HomeItemFaceName(f), Vector2.Zero);
            foreach (var (partName, art) in parts(faceTurned ? EnumHomeItemFace.South : EnumHomeItemFace.East))
            {
                var part = Child(engine, node, partName, offset + (art?.Middle ?? Vector2.Zero));
                if (art is { } piece)
                {
                    part.AddComponent<SpriteRenderer>().Sprite = piece.Sprite;
                }
            }
        }

        var item = root.AddComponent<HomeItem>();
        item.colCount = cols;
        item.rowCount = rows;
        item.UpdateFace(face);
        item.RecalculateCenter();
        return item;
    }

    private static void BuildFog(EngineLoop engine, SceneObject room)
    {
        // The fog's own space is 0.08 units across, scaled up to cover the room: a light's place
        // in it is what the mask stores.
        const float scale = 100f;
        var fog = Child(engine, room, "Fog", CameraCentre);
        fog.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = fog.AddComponent<SpriteRenderer>();
        // The room's outline: the floor's left, bottom and right corners, then the walls' tops.
        var wallHeight = new Vector2(0f, 3 * HomeUtil.s_fWallGridH);
        Vector2[] outline =
        [
            Ground(0, 0, EnumHomeGridPivot.LeftBottom), Ground(FloorCells, 0, EnumHomeGridPivot.LeftBottom),
            Ground(FloorCells, FloorCells, EnumHomeGridPivot.LeftBottom), Ground(FloorCells, FloorCells, EnumHomeGridPivot.LeftBottom) + wallHeight,
            Ground(0, FloorCells, EnumHomeGridPivot.LeftBottom) + wallHeight, Ground(0, 0, EnumHomeGridPivot.LeftBottom) + wallHeight,
        ];
        renderer.Sprite = HomeArt.Fog(outline.Select(v => v - CameraCentre).ToArray());
        renderer.SortingOrder = 500;
        renderer.SharedMaterial = new Material(HomeFogShader.Shader, "home fog");
        var lights = Child(engine, fog, "lights", Vector2.Zero);
        foreach (var (world, radius) in Lights)
        {
            var light = new SceneObject(engine, "light");
            light.Transform.SetParent(lights.Transform, keepWorld: false);
            light.Transform.Position = new Vector3(world, 0f);
            // Blue: the radius as a share of the fog's width (8 units); alpha: a soft edge.
            light.Transform.LocalScale = new Vector3(radius / (0.08f * scale) * 100f, 1f, 70f);
        }

        fog.AddComponent<HomeWarFog>();
        fog.AddComponent<HomeFogRefresher>();
    }

    private static SceneObject Child(EngineLoop engine, SceneObject parent, string name, Vector2 localPosition)
    {
        var node = new SceneObject(engine, name);
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(localPosition, 0f);
        return node;
    }

    private static string HomeItemFaceName(EnumHomeItemFace face) => "face" + (int)face;

    private static void AddText(EngineLoop engine, string text, Vector2 world, int size, Color color, int layer)
    {
        var label = new SceneObject(engine, "Text");
        label.Transform.Position = new Vector3(world, 0f);
        var renderer = label.AddComponent<TextRenderer>();
        renderer.Text = text;
        renderer.FontSize = size;
        renderer.Color = color;
        renderer.SortingLayerId = layer;
    }
}
