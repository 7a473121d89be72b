/*
 * Times three grid calculations through Measure, then a scene of furniture-like items through its
 * own frame timer. The calculation loops add their results into a checksum that is printed, which
 * keeps the work from being dropped as unused. The item scene is built in full and stepped once
 * before any timing, and its samples cover only the NextFace calls.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmarsh.Host.home;

// Times the home's hot geometry: grid positions and the inverse mapping over ten million points.
// Run with: dotnet run -c Release --project bench/Home.Bench
const int Count = 10_000_000;
// The length is a power of two, so i & 4095 wraps the index without a division: 4097 reads element
// 1.
var points = new Vector2[4096];
var random = new Random(7);
for (int i = 0; i < points.Length; i++)
{
    // Spreads the points over -50 to 50 across and -37 to 37 down, so negative coordinates are
    // covered too.
    points[i] = new Vector2((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 74 - 37));
}

// The body must do exactly Count operations, as the time is divided by that constant: 50 ms over
// ten million calls is 5 ns each.
double Measure(string name, Func<long> body)
{
    body(); // warm-up
    var watch = Stopwatch.StartNew();
    long sink = body();
    watch.Stop();
    double ns = watch.Elapsed.TotalMilliseconds * 1e6 / Count;
    Console.WriteLine($"{name,-32} {ns,8:F2} ns/call   (checksum {sink})");
    return ns;
}

Measure("CalcGroundGrid", () =>
{
    long sum = 0;
    for (int i = 0; i < Count; i++)
    {
        var p = HomeUtil.CalcGroundGrid(points[i & 4095]);
        sum += p.x ^ p.y;
    }

    return sum;
});

Measure("CalculateGridPos (Ground, Center)", () =>
{
    float sum = 0;
    for (int i = 0; i < Count; i++)
    {
        // The first index cycles through 0 to 1023, and the second moves on by one after each full
        // cycle.
        var v = HomeUtil.CalculateGridPos(HomeUtil.EnumGridType.Ground, i & 1023, (i >> 10) & 1023, EnumHomeGridPivot.Center);
        sum += v.X - v.Y;
    }

    return (long)sum;
});

Measure("CalcGrid (Wall1)", () =>
{
    long sum = 0;
    for (int i = 0; i < Count; i++)
    {
        var p = HomeUtil.CalcGrid(HomeUtil.EnumGridType.Wall1, points[i & 4095]);
        sum += p.x + p.y;
    }

    return sum;
});

// A home of 500 items, each with two faces of three drawn parts and an interaction anchor,
// all turned and re-sorted in one frame (what a "rotate every item" action or a layout load costs).
using (var harness = new Quillmarsh.Engine.Testing.EngineHarness())
{
    var texture = Quillmarsh.Engine.Rendering.Texture2D.Solid(64, 64, Quillmarsh.Engine.Color.White);
    var sprite = new Quillmarsh.Engine.Rendering.Sprite(texture, new Quillmarsh.Engine.Rect(0, 0, 64, 64), new Vector2(0.5f, 0f));
    var items = new List<HomeItem>();
    for (int i = 0; i < 500; i++)
    {
        var root = harness.Create("item" + i);
        // Lays the items out 25 to a row: item 27 lands at column 2, row 1.
        root.Transform.LocalPosition = new Vector3(HomeUtil.CalculateGroundPos(i % 25, i / 25, EnumHomeGridPivot.Center), 0f);
        for (int face = 1; face <= 2; face++)
        {
            var node = harness.Create("face" + face);
            node.Transform.SetParent(root.Transform, keepWorld: false);
            for (int part = 0; part < 3; part++)
            {
                var p = harness.Create(part == 1 ? HomeUtil.INTERACTIVE_ANCHOR_NAME : "part" + part);
                p.Transform.SetParent(node.Transform, keepWorld: false);
                p.Transform.LocalPosition = new Vector3(0.1f * part, 0.2f * part, 0f);
                // The middle part is the anchor and gets no renderer, which leaves two sprites per
                // face and 2,000 in the scene.
                if (part != 1)
                {
                    p.AddComponent<Quillmarsh.Engine.Rendering.SpriteRenderer>().Sprite = sprite;
                }
            }
        }

        var item = root.AddComponent<HomeItem>();
        item.colCount = 2;
        item.rowCount = 1;
        items.Add(item);
    }

    harness.Step();
    double Frame()
    {
        var watch = Stopwatch.StartNew();
        foreach (var item in items)
        {
            item.NextFace();
        }

        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }

    // Twenty untimed frames warm the path up before the samples are taken.
    for (int i = 0; i < 20; i++)
    {
        Frame();
    }

    // Sorted ascending, so the first element is the best frame and element 25 serves as the
    // median.
    var samples = Enumerable.Range(0, 50).Select(_ => Frame()).OrderBy(x => x).ToArray();
    Console.WriteLine($"{"500 items turned and re-sorted",-32} {samples[samples.Length / 2],8:F3} ms/frame (median of 50; best {samples[0]:F3} ms)");
}
