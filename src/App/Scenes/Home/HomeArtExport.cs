using System.Globalization;
using System.Numerics;
using System.Text;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.home;
using static Quillmarsh.App.Scenes.Home.IsoPainter;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>Turns the cabin's art into the sample game's files: one PNG per piece, the atlas that packs them, and the table of where each furniture part stands.</summary>
/// <remarks>
/// The game's home bundle is built from these files by the content pipeline, so the running game
/// draws exactly the pieces the cabin scene draws. Re-run after changing <see cref="HomeArt"/>;
/// a test compares the committed files with a fresh export.
/// </remarks>
public static class HomeArtExport
{
    /// <summary>The bundle folder's sub-folder of piece PNGs.</summary>
    public const string PieceFolder = "pieces";

    /// <summary>The floor's size in cells in the game's home (and the fog's outline).</summary>
    public const int FloorCells = 7;

    /// <summary>The wall's height in cells.</summary>
    public const int WallRows = 3;

    /// <summary>Every file of an export, by path relative to the content folder, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Build()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var atlas = new List<string>();
        var middles = new List<string>();

        void Add(string name, Sprite sprite, bool mirror = false)
        {
            var texture = (Texture2D)sprite.Texture;
            var pixels = texture.Pixels;
            var pivot = sprite.Pivot;
            if (mirror)
            {
                pixels = Mirror(pixels, texture.Width, texture.Height);
                pivot = new Vector2(1f - pivot.X, pivot.Y);
            }

            files[$"bundles/home/{PieceFolder}/{name}.png"] = PngCodec.Encode(pixels, texture.Width, texture.Height, withAlpha: true);
            atlas.Add(string.Create(CultureInfo.InvariantCulture,
                $"    {{ \"name\": \"{name}\", \"pivotX\": {pivot.X:0.######}, \"pivotY\": {pivot.Y:0.######}, \"pixelsPerUnit\": {sprite.PixelsPerUnit:0.####} }}"));
        }

        void AddPiece(string name, HomeArtPiece piece)
        {
            Add(name, piece.Sprite);
            middles.Add(string.Create(CultureInfo.InvariantCulture, $"    {name} = {{ {piece.Middle.X:0.#####}, {piece.Middle.Y:0.#####} }},"));
        }

        Add("floor_a", HomeArt.FloorTile(HomeArt.FloorA));
        Add("floor_b", HomeArt.FloorTile(HomeArt.FloorB));
        // A plain cell, tinted by the game to mark free, taken or picked cells.
        Add("cell", HomeArt.FloorTile(Quillmarsh.Engine.Color.White));
        Add("wall1", HomeArt.WallTile(HomeArt.WallA, false, false));
        Add("wall1_foot", HomeArt.WallTile(HomeArt.WallA, false, true));
        Add("wall2", HomeArt.WallTile(HomeArt.WallB, true, false));
        Add("wall2_foot", HomeArt.WallTile(HomeArt.WallB, true, true));
        AddPiece("bed_e", HomeArt.Bed(false));
        AddPiece("bed_s", HomeArt.Bed(true));
        AddPiece("table", HomeArt.Table());
        AddPiece("plant", HomeArt.Plant());
        AddPiece("lamp", HomeArt.Lamp());
        AddPiece("sofa_back_e", HomeArt.SofaBack(false));
        AddPiece("sofa_back_s", HomeArt.SofaBack(true));
        AddPiece("sofa_front_e", HomeArt.SofaFront(false));
        AddPiece("sofa_front_s", HomeArt.SofaFront(true));
        AddPiece("crate", Crate());
        AddPiece("stool", Stool());
        Add("cat", HomeArt.Cat());
        Add("painting1", HomeArt.Painting());
        Add("painting2", HomeArt.Painting(), mirror: true);
        Add("window", HomeArt.SpaceWindow());
        Add("sky", Sky());
        Add("star", Star());
        // The fog is a texture of its own: its shader reads the sprite's texture coordinates as places in the room.
        var fog = (Texture2D)HomeArt.Fog(FogOutline()).Texture;
        files["bundles/home/homefog.png"] = PngCodec.Encode(fog.Pixels, fog.Width, fog.Height, withAlpha: true);

        var json = new StringBuilder();
        json.Append("{\n  \"folder\": \"").Append(PieceFolder).Append("\",\n  \"padding\": 2,\n  \"sprites\": [\n");
        json.Append(string.Join(",\n", atlas)).Append("\n  ]\n}\n");
        files["bundles/home/home.atlas.json"] = Encoding.UTF8.GetBytes(json.ToString());
        files["bundles/home/bundle.json"] = Encoding.UTF8.GetBytes("{\n  \"dependencies\": [\n    \"common\",\n    \"sounds\"\n  ]\n}\n");

        var lua = new StringBuilder();
        lua.Append("-- Made by HomeArtExport from the cabin's art (run it again rather than editing this file).\n");
        lua.Append("-- Where the middle of each centred furniture part lies from its footprint's left corner.\n");
        lua.Append("HomeArtData = {\n  middles = {\n").Append(string.Join("\n", middles)).Append("\n  },\n}\n");
        files["lua/Game/HomeArtData.lua"] = Encoding.UTF8.GetBytes(lua.ToString());
        return files;
    }

    /// <summary>The fog texture's pixels per world unit: it is 0.08 units across in its own space, the light mask's range.</summary>
    public const float FogPixelsPerUnit = 800 / 0.08f;

    /// <summary>Writes the export under a content folder.</summary>
    public static void Write(string contentFolder)
    {
        foreach (var (path, bytes) in Build())
        {
            string file = Path.Combine(contentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    /// <summary>The room's outline around the fog's centre (the middle of the floor, a little up): the floor's left, bottom and right corners, then the walls' tops.</summary>
    public static Vector2[] FogOutline()
    {
        var wallHeight = new Vector2(0f, WallRows * HomeUtil.s_fWallGridH);
        var centre = FogCentre();
        Vector2 G(int x, int y) => HomeUtil.CalculateGroundPos(x, y, EnumHomeGridPivot.LeftBottom) - centre;
        return
        [
            G(0, 0), G(FloorCells, 0), G(FloorCells, FloorCells), G(FloorCells, FloorCells) + wallHeight,
            G(0, FloorCells) + wallHeight, G(0, 0) + wallHeight,
        ];
    }

    /// <summary>The fog's centre from the floor's left corner.</summary>
    public static Vector2 FogCentre() => new(FloorCells * HomeUtil.s_fGroundGridHalfW, 1.2f);

    /// <summary>A cargo crate of the ship's, standing on one cell: the home's fixed obstacle.</summary>
    public static HomeArtPiece Crate()
    {
        var p = HomeArt.ForFootprint(1, 1, 0.9f);
        HomeArt.Shadow(p, 1, 1);
        var steel = Hex(0x5B6399);
        // Stacked bottom to top, so each slab paints over the one below: steel, a warning band, steel.
        p.Box(0.9f, 0.9f, 0.3f, steel);
        p.Box(0.9f, 0.9f, 0.08f, Shade(HomeArt.Accent, 0.9f), 0.3f);
        p.Box(0.9f, 0.9f, 0.32f, steel, 0.38f);
        return p.ToCentredPiece("crate");
    }

    /// <summary>A round stool on one cell.</summary>
    public static HomeArtPiece Stool()
    {
        var p = HomeArt.ForFootprint(1, 1, 0.7f);
        HomeArt.Shadow(p, 1, 1);
        var centre = (new Vector2(0.5f, -0.37f) + new Vector2(0.5f, 0.37f)) * 0.5f;
        p.Polygon(Shade(HomeArt.Wood, 0.75f), centre + new Vector2(-0.05f, 0f), centre + new Vector2(0.05f, 0f), centre + new Vector2(0.05f, 0.42f), centre + new Vector2(-0.05f, 0.42f));
        p.Ellipse(Shade(HomeArt.Lilac, 0.7f), centre + new Vector2(0f, 0.42f), new Vector2(0.3f, 0.16f));
        p.Ellipse(HomeArt.Lilac, centre + new Vector2(0f, 0.47f), new Vector2(0.28f, 0.14f));
        return p.ToCentredPiece("stool");
    }

    /// <summary>The space outside the cabin: a strip of the background gradient, stretched over the view by its object.</summary>
    public static Sprite Sky()
    {
        var top = Hex(0x141833);
        var bottom = Hex(0x232B5C);
        var texture = new Texture2D(64, 128, "sky");
        for (int y = 0; y < texture.Height; y++)
        {
            var c = Quillmarsh.Engine.Color.Lerp(bottom, top, y / (texture.Height - 1f)).ToColor32();
            for (int x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, c);
            }
        }

        return Sprite.Whole(texture, 100f, default, "sky");
    }

    /// <summary>A soft white dot for the stars outside.</summary>
    public static Sprite Star()
    {
        var p = new IsoPainter(-0.06f, -0.06f, 0.06f, 0.06f);
        p.Shadow(Vector2.Zero, new Vector2(0.06f, 0.06f), 1f);
        var texture = p.ToTexture("star");
        // The painter's shadow is dark: the star is its alpha in white.
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }

        return new Sprite(texture, new Quillmarsh.Engine.Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, "star");
    }

    private static byte[] Mirror(byte[] pixels, int width, int height)
    {
        var result = new byte[pixels.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Array.Copy(pixels, (y * width + x) * 4, result, (y * width + width - 1 - x) * 4, 4);
            }
        }

        return result;
    }
}
