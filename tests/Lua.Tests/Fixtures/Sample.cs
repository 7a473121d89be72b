/*
 * Plain C# types for the Lua tests to call, read and write from scripts. SampleBinding registers
 * them by name, and the tests rely on their exact starting values and results. Box carries most of
 * the cases: overloads, read-only members, throwing members, delegates and kept references. Its
 * static members are shared by all runtimes in the process, so a value stored through one script
 * can be seen from another.
 */
namespace Quillmarsh.Lua.Tests.Fixtures;

public enum Shade
{
    Unknown = -1,
    Red = 0,
    Green = 1,
    Blue = 2,
}

/// <summary>
/// The struct declares no constructor without arguments, so new Point2() gives x = 0 and y = 0.
/// </summary>
public struct Point2
{
    public float x;
    public float y;

    public Point2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length() => MathF.Sqrt((x * x) + (y * y));
}

public class Shape
{
    public string Label = "shape";

    public virtual string Describe() => "shape " + Label;

    public int BaseOnly() => 7;
}

public class Box : Shape
{
    /// <summary>
    /// Counts constructor runs for the whole process, including the one that fills Shared, and is
    /// not reset between tests.
    /// </summary>
    public static int Created;
    public static string Title = "box";
    public const string Kind = "container";

    public int Width = 1;
    public int Secret = 99;
    public readonly int Fixed = 5;

    public Box()
    {
        Created++;
    }

    /// <summary>
    /// Chains to the constructor above so that Created goes up here too, exactly once; Width then
    /// replaces its initial 1.
    /// </summary>
    public Box(int width)
        : this()
    {
        Width = width;
    }

    public int Height { get; set; } = 2;

    public int Area => Width * Height;

    public bool Destroyed { get; set; }

    public Shade Color { get; set; } = Shade.Green;

    public Point2 Corner { get; set; } = new(1, 2);

    public int[] Numbers { get; set; } = [10, 20, 30];

    public List<string> Names { get; } = ["a", "b"];

    public int Throwing => throw new InvalidOperationException("cannot read this");

    public override string Describe() => "box " + Width;

    public int Add(int a) => Width + a;

    public int Add(int a, int b) => a + b;

    public string Join(string a, string b) => a + b;

    public int Hidden() => 1;

    public static int Twice(int n) => n * 2;

    public static double Half(double n) => n / 2;

    /// <summary>
    /// The three Pick overloads return the name of their parameter type, so the result shows which
    /// one was chosen.
    /// </summary>
    public static string Pick(int n) => "int";

    public static string Pick(float n) => "float";

    public static string Pick(string s) => "string";

    public static int Fail(string message) => throw new InvalidOperationException(message);

    public static string Paint(Shade shade) => shade.ToString();

    /// <summary>
    /// Cycles through Red, Green and Blue: Blue is 2, and (2 + 1) % 3 = 0 gives Red. Unknown is -1,
    /// so it also leads to Red.
    /// </summary>
    public static Shade Next(Shade shade) => (Shade)(((int)shade + 1) % 3);

    public static int CountMap(Dictionary<string, string> map) => map.Count;

    /// <summary>
    /// A null map and a missing key both give an empty string, so the caller cannot tell them
    /// apart.
    /// </summary>
    public static string MapValue(Dictionary<string, string>? map, string key) => map != null && map.TryGetValue(key, out var v) ? v : "";

    public static int Sum(int[] values) => values.Sum();

    public static object?[] Echo(object?[] values) => values;

    public static Box? Same;

    public static Box Shared { get; } = new();

    public static LuaFunctionRef? Kept;

    public static void Keep(LuaFunctionRef? function)
    {
        Kept = function;
    }

    public static Action? Stored;

    public static Action<int>? StoredInt;

    public static void Store(Action action) => Stored = action;

    public static void StoreInt(Action<int> action) => StoredInt = action;

    public static int Apply(Func<int, int> f, int x) => f(x);

    /// <summary>
    /// Computed in float and widened to double at the end. For (0, 0) and (3, 4) it is the root of
    /// 9 + 16, which is 5.
    /// </summary>
    public static double Distance(Point2 a, Point2 b) => MathF.Sqrt(MathF.Pow(a.x - b.x, 2) + MathF.Pow(a.y - b.y, 2));

    public static int CallBack(LuaFunctionRef f, int x) => f.Invoke<int, int>(x);
}

public static class Defaults
{
    /// <summary>
    /// Greet("Al") gives "hello Al;" and times = 2 repeats that text twice. With times = 0 the
    /// result is empty; a negative count makes Enumerable.Repeat throw.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) => string.Concat(Enumerable.Repeat(greeting + " " + name + ";", times));

    public static string Overloaded(int a) => "one";

    /// <summary>
    /// In C# a call with one argument picks the overload above, since that one needs no default
    /// filled in.
    /// </summary>
    public static string Overloaded(int a, int b = 2) => "two " + b;
}
