/*
 * Compares snapshots of two draw passes and checks which target rectangles are reported as
 * changed. Pass builds the same small scene each time with one optional difference, Snap copies
 * it, and AddChanges takes the newer snapshot first and the older second. It fills a list and
 * returns true when rectangles can describe the difference; false means that the whole pass has to
 * be drawn again.
 */
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

/// <summary>Where a pass draws other pixels than the copy of the last one: changed shapes only, or the whole pass when rectangles cannot say it.</summary>
public sealed class PassSnapshotTests
{
    /// <summary>
    /// One texture shared by the passes, so that two of them differ in their picture only when a
    /// test hands in its own.
    /// </summary>
    private static readonly Texture2D Picture = Texture2D.Solid(4, 4, Color.White);

    // A 100 × 50 pass at (10, 20) of its target: a quad at (quadX, 10) 20 × 10, and two triangles
    // in one command over (60..80, 0..20), the second one's corner 4 red when asked.
    private static DrawList Pass(float quadX = 10, bool redCorner = false, Texture2D? texture = null, Action<DrawList>? more = null)
    {
        var pass = new DrawList();
        pass.Reset(null, new Rect(0, 0, 10, 5), new RectInt(10, 20, 100, 50), 200, 100);
        var white = new Color32(255, 255, 255, 255);
        pass.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture ?? Picture, Color = white, X = quadX, Y = 10, Width = 20, Height = 10 });
        // Corners 0 to 2 form the first triangle and 3 to 5 the second, so recolouring corner 4 at
        // (80, 10) touches the second alone.
        var corners = new[] { (60f, 0f), (70f, 0f), (60f, 10f), (70f, 10f), (80f, 10f), (70f, 20f) };
        for (int i = 0; i < corners.Length; i++)
        {
            pass.AddPassVertex(new DrawVertex(corners[i].Item1, corners[i].Item2, 0, 0, redCorner && i == 4 ? new Color32(255, 0, 0, 255) : white));
            pass.AddIndex(i);
        }
        pass.Add(new DrawCommand { Kind = DrawKind.Triangles, IndexStart = 0, IndexCount = 6 });
        // Runs after the fixed shapes, so an added command comes last and those before it still
        // match.
        more?.Invoke(pass);
        return pass;
    }

    private static PassSnapshot Snap(DrawList pass)
    {
        var snapshot = new PassSnapshot();
        snapshot.Take(pass);
        return snapshot;
    }

    /// <summary>
    /// Keys match the names in the theory rows, which carry just the string and look up the pass to
    /// build here.
    /// </summary>
    private static readonly Dictionary<string, Func<DrawList>> s_changed = new()
    {
        ["nothing"] = () => Pass(),
        ["the quad moved"] = () => Pass(quadX: 15),
        ["one corner of the second triangle recoloured"] = () => Pass(redCorner: true),
    };

    /// <summary>
    /// The quad at pass x 10 to 30, y 10 to 20 lands on target x 20 to 40, y 50 to 60, and with the
    /// room becomes (18, 48, 24, 14). A moved quad names both its new and its old place, since the
    /// old one must be repainted too.
    /// </summary>
    public static TheoryData<string, RectInt[]> Changes => new()
    {
        // Target pixels from the bottom-left (the pass's top is at y 70), 2 pixels of room around each shape.
        { "nothing", [] },
        { "the quad moved", [new RectInt(18, 48, 24, 14), new RectInt(23, 48, 24, 14)] },
        { "one corner of the second triangle recoloured", [new RectInt(78, 48, 14, 14)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyTheShapesThatChangedAreNamedWithRoomAround(string change, RectInt[] expected)
    {
        var changes = new List<RectInt>();
        Assert.True(PassSnapshot.AddChanges(Snap(s_changed[change]()), Snap(Pass()), changes));
        // Duplicates and order in the list do not matter here, so both sides are sorted and
        // repeats are dropped.
        Assert.Equal(expected.OrderBy(r => r.X), changes.Distinct().OrderBy(r => r.X));
    }

    [Fact]
    public void APictureUploadedAgainChangesTheWholeShapeThatShowsIt()
    {
        var texture = Texture2D.Solid(4, 4, Color.White);
        var before = Snap(Pass(texture: texture));
        // The texture object stays the same and a single texel changes after the first snapshot,
        // yet the whole quad that shows it is reported.
        texture.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        texture.Apply();
        var changes = new List<RectInt>();
        Assert.True(PassSnapshot.AddChanges(Snap(Pass(texture: texture)), before, changes));
        Assert.Equal([new RectInt(18, 48, 24, 14)], changes.Distinct());
    }

    [Fact]
    public void PassesThatRectanglesCannotDescribeAreDrawnWhole()
    {
        var shader = new Material(new Shader("test/own", "", "void main() {}"));
        var cases = new (string Name, DrawList Now)[]
        {
            ("a command more", Pass(more: p => p.Add(new DrawCommand { Kind = DrawKind.Quad, Width = 1, Height = 1 }))),
            ("a clear colour", Pass(more: p => p.ClearColor = Color.Black)),
            ("a shader of its own", Pass(more: p => p.Add(new DrawCommand { Kind = DrawKind.Quad, Material = shader, Width = 1, Height = 1 }))),
        };
        foreach (var (name, now) in cases)
        {
            // The shader case compares a pass with itself: even with nothing changed, a material
            // with its own shader makes the answer false. The others are set against the plain
            // pass.
            var then = name == "a shader of its own" ? now : Pass();
            Assert.False(PassSnapshot.AddChanges(Snap(now), Snap(then), new List<RectInt>()), name);
        }
    }
}
