using System.Diagnostics;
using System.Numerics;
using Quillmarsh.Host.home;

// Times the home's hot geometry: grid positions and the inverse mapping over ten million points.
// Run with: dotnet run -c Release --project bench/Home.Bench
const int Count = 10_000_000;
var points = new Vector2[4096];
var random = new Random(7);
for (int i = 0; i < points.Length; i++)
{
    points[i] = new Vector2((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 74 - 37));
}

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
