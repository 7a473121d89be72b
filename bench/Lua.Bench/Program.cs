using System.Diagnostics;
using KeraLua;
using Quillmarsh.Lua;
using Quillmarsh.Lua.Bench;

// Compares the binding with hand-written KeraLua and with NLua, all in one run. Each figure is
// the fastest of several timed rounds after a warm-up, in nanoseconds per operation (the fastest
// round is the least disturbed by other work on the machine; the median is printed beside it).
// Script-side figures include their Lua loop, the same for every variant.
const int Rounds = 7;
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

double Measure(string name, int n, Action<int> run)
{
    run(n / 10);
    var samples = new double[Rounds];
    for (int r = 0; r < Rounds; r++)
    {
        var sw = Stopwatch.StartNew();
        run(n);
        samples[r] = sw.Elapsed.TotalNanoseconds / n;
    }

    Array.Sort(samples);
    Console.WriteLine($"  {name,-44} {samples[0],8:F1} ns  (median {samples[Rounds / 2]:F1})");
    return samples[0];
}

void LuaLoop(KeraLua.Lua state, string function, int n)
{
    state.GetGlobal(function);
    state.PushInteger(n);
    if (state.PCall(1, 0, 0) != LuaStatus.OK)
    {
        throw new InvalidOperationException(state.ToString(-1));
    }
}

var rows = new List<(string Name, double Ours, double Raw, double Nlua)>();

Console.WriteLine("1. static host method, int argument and result (script calls host)");
rows.Add(("static call",
    Measure("binding", N, n => oursStatic.Run(n)),
    Measure("raw KeraLua registered function", N, n => LuaLoop(raw.State, "staticCall", n)),
    Measure("NLua", NluaN, n => nlua.GetFunction("staticCall").Call(n))));

Console.WriteLine("2a. instance method on a userdata");
rows.Add(("instance call",
    Measure("binding", N, n => oursInstance.Run(n)),
    Measure("raw KeraLua __index table", N, n => LuaLoop(raw.State, "instanceCall", n)),
    Measure("NLua", NluaN, n => nlua.GetFunction("instanceCall").Call(n))));

Console.WriteLine("2b. property read and write on a userdata (x.Value = x.Value + 1)");
rows.Add(("property read+write",
    Measure("binding", N, n => oursProperty.Run(n)),
    Measure("raw KeraLua byte-compare __index/__newindex", N, n => LuaLoop(raw.State, "propertyReadWrite", n)),
    Measure("NLua", NluaN, n => nlua.GetFunction("propertyReadWrite").Call(n))));

Console.WriteLine("3. C# calls a two-argument script function held by reference");
rows.Add(("C#->Lua call by reference",
    Measure("binding", N, n =>
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += oursAdd.Invoke<int, int, int>(i, 1);
        }

        GC.KeepAlive(sum);
    }),
    Measure("raw KeraLua registry ref + PCall", N, n =>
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
    }),
    Measure("NLua LuaFunction.Call", NluaN, n =>
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += (long)nluaAdd.Call(i, 1)[0];
        }

        GC.KeepAlive(sum);
    })));

Console.WriteLine();
Console.WriteLine($"{"figure",-28} {"binding",9} {"raw",9} {"NLua",9} {"binding/raw",12} {"NLua/binding",13}");
foreach (var (name, o, r, n) in rows)
{
    string okRaw = o / r <= 1.5 ? "ok" : "MISS";
    string okNlua = n / o >= 6 ? "ok" : "MISS";
    Console.WriteLine($"{name,-28} {o,7:F1}ns {r,7:F1}ns {n,7:F1}ns {o / r,8:F2}x {okRaw,-3} {n / o,8:F1}x {okNlua}");
}

Console.WriteLine("goals: binding/raw <= 1.5x, NLua/binding >= 6x");
