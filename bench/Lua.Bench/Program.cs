using System.Diagnostics;
using KeraLua;
using Quillmarsh.Lua;
using Quillmarsh.Lua.Bench;

// Compares the binding with its hand-written KeraLua twin and with NLua, all in one run. The
// variants of a figure run interleaved, round by round (their order alternating), and each figure
// is the median of the per-round ratios, so a machine that gets busier or quieter during the run
// moves both sides of a ratio alike. Script-side figures include their Lua loop, the same for
// every variant. The load average is printed before and after.
const int Rounds = 15;
const int N = 2_000_000;
const int NluaN = 200_000;

const string Loops = """
    function staticCall(n) local t = Target for i = 1, n do t.Twice(i) end end
    function instanceCall(n) local x = o for i = 1, n do x:Add(i) end end
    function propertyReadWrite(n) local x = p for i = 1, n do x.Value = x.Value + 1 end end
    function add(a, b) return a + b end
    """;

var binding = new LuaBinding();
binding.Class<Target>("Target").Constructor().Method("Twice").Method("Add").Property("Value", LuaAccess.ReadWrite);

using var ours = new LuaRuntime(binding);
ours.DoString(Loops + "\no = Target.New() p = Target.New()");
using var oursStatic = ours.GetFunction("staticCall")!;
using var oursInstance = ours.GetFunction("instanceCall")!;
using var oursProperty = ours.GetFunction("propertyReadWrite")!;
using var oursAdd = ours.GetFunction("add")!;

using var raw = new RawKeraLua();
raw.State.DoString(Loops.Replace("local t = Target for i = 1, n do t.Twice(i) end", "local t = twice for i = 1, n do t(i) end"));
raw.State.DoString("addRef = add");
raw.State.GetGlobal("add");
int rawAddRef = raw.State.Ref(LuaRegistry.Index);

using var nlua = new NLua.Lua();
nlua["o"] = new Target();
nlua["p"] = new Target();
nlua.RegisterFunction("twiceN", typeof(Target).GetMethod(nameof(Target.Twice)));
nlua.DoString(Loops.Replace("local t = Target for i = 1, n do t.Twice(i) end", "local t = twiceN for i = 1, n do t(i) end"));
var nluaAdd = nlua.GetFunction("add");

void LuaLoop(KeraLua.Lua state, string function, int n)
{
    state.GetGlobal(function);
    state.PushInteger(n);
    if (state.PCall(1, 0, 0) != LuaStatus.OK)
    {
        throw new InvalidOperationException(state.ToString(-1));
    }
}

var rows = new List<(string Name, double Ours, double Raw, double Nlua, double OursRaw, double NluaOurs, double NluaRaw)>();

// Runs the three variants of a figure interleaved; gives the median ns per operation of each and
// the medians of the per-round ratios.
(string, double, double, double, double, double, double) Figure(string name, Action<int> ours, Action<int> rawRun, Action<int> nluaRun)
{
    ours(N / 10);
    rawRun(N / 10);
    nluaRun(NluaN / 10);
    var o = new double[Rounds];
    var r = new double[Rounds];
    var n = new double[Rounds];
    for (int round = 0; round < Rounds; round++)
    {
        double Time(Action<int> run, int count)
        {
            var sw = Stopwatch.StartNew();
            run(count);
            return sw.Elapsed.TotalNanoseconds / count;
        }

        if (round % 2 == 0)
        {
            o[round] = Time(ours, N);
            r[round] = Time(rawRun, N);
            n[round] = Time(nluaRun, NluaN);
        }
        else
        {
            n[round] = Time(nluaRun, NluaN);
            r[round] = Time(rawRun, N);
            o[round] = Time(ours, N);
        }
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    var row = (name, Median(o), Median(r), Median(n),
        Median(o.Zip(r, (a, b) => a / b)), Median(n.Zip(o, (a, b) => a / b)), Median(n.Zip(r, (a, b) => a / b)));
    Console.WriteLine($"  {name,-28} binding {row.Item2,7:F1} ns   raw {row.Item3,7:F1} ns   NLua {row.Item4,7:F1} ns");
    return row;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

Console.WriteLine($"load average (1, 5, 15 min) before: {LoadAverage()}; {Environment.ProcessorCount} processors");

rows.Add(Figure("static call", n => oursStatic.Run(n), n => LuaLoop(raw.State, "staticCall", n), n => nlua.GetFunction("staticCall").Call(n)));
rows.Add(Figure("instance call", n => oursInstance.Run(n), n => LuaLoop(raw.State, "instanceCall", n), n => nlua.GetFunction("instanceCall").Call(n)));
rows.Add(Figure("property read+write", n => oursProperty.Run(n), n => LuaLoop(raw.State, "propertyReadWrite", n), n => nlua.GetFunction("propertyReadWrite").Call(n)));
rows.Add(Figure("C#->Lua call by reference",
    n =>
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += oursAdd.Invoke<int, int, int>(i, 1);
        }

        GC.KeepAlive(sum);
    },
    n =>
    {
        var l = raw.State;
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, rawAddRef);
            l.PushInteger(i);
            l.PushInteger(1);
            if (l.PCall(2, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(l.ToString(-1));
            }

            sum += l.ToInteger(-1);
            l.Pop(1);
        }

        GC.KeepAlive(sum);
    },
    n =>
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += (long)nluaAdd.Call(i, 1)[0];
        }

        GC.KeepAlive(sum);
    }));

Console.WriteLine($"load average (1, 5, 15 min) after: {LoadAverage()}");
Console.WriteLine();
Console.WriteLine("medians of the per-round ratios:");
Console.WriteLine($"{"figure",-28} {"binding/raw",12} {"NLua/binding",13} {"NLua/raw",9}");
foreach (var row in rows)
{
    // Goals: at most 1.2x raw for the calls (the property figure is reported only), and at least
    // 4x faster than NLua wherever raw KeraLua itself is 6x or more faster than NLua.
    bool isCall = row.Name != "property read+write";
    string okRaw = !isCall ? "" : row.OursRaw <= 1.2 ? "ok" : "MISS";
    string okNlua = row.NluaRaw < 6 ? "(raw < 6x)" : row.NluaOurs >= 4 ? "ok" : "MISS";
    Console.WriteLine($"{row.Name,-28} {row.OursRaw,9:F2}x {okRaw,-4} {row.NluaOurs,8:F1}x {okNlua,-10} {row.NluaRaw,6:F1}x");
}

Console.WriteLine("goals: calls binding/raw <= 1.2x; NLua/binding >= 4x where NLua/raw >= 6x");
