/*
 * Drives host classes from Lua scripts through a binding and checks what crosses in both
 * directions: values, object identity, enums, callbacks and errors. Most tests send a short chunk
 * to a runtime over the shared sample binding, then compare the chunk's results or the state of
 * the host object it changed. Two tests build a binding of their own, one to register member lists
 * that must be refused and one to start with members nobody has called. Several sample members,
 * such as Box.Title and Box.Stored, are static and outlive a runtime, so the tests that set them
 * put them back at the end.
 */
using Quillmarsh.Lua.Binding;
using Quillmarsh.Lua.Tests.Fixtures;

namespace Quillmarsh.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so Lua globals such as "got"
    /// and "hits" start fresh, while the binding behind the runtime is shared.
    /// </summary>
    private readonly LuaRuntime _rt = new(SampleBinding.Shared);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Takes a single expression, since "return " is put in front of it, and gives back only its
    /// first result.
    /// </summary>
    private object? Eval(string expression) => _rt.DoString("return " + expression)[0];

    /// <summary>
    /// The type of an expected value matters as well as its size: Lua integers arrive as long and
    /// floats as double, so Box.Twice(21) is 42L and the 3-4-5 distance is 5.0. Host lists are
    /// indexed from zero, so Names[1] is the second name. A nil for an optional argument selects
    /// its default, which is why Greet('ann', nil, 2) still says "hello", twice.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "Box.Twice(21)", 42L },
        { "Box.Half(3)", 1.5 },
        { "Box.New(3):Add(4)", 7L },
        { "Box.New(3):Add(4, 5)", 9L },
        { "Box.Pick(1)", "int" },
        { "Box.Pick(1.5)", "float" },
        { "Box.Pick('s')", "string" },
        { "Box.New():Join('a', 'b')", "ab" },
        { "Box.New():Join('a', 7)", "a7" },
        { "Box.New(4).Area", 8L },
        { "Box.Kind", "container" },
        { "Box.Title", "box" },
        { "Box.New().Fixed", 5L },
        { "Box.New(2):Describe()", "box 2" },
        { "Box.New().Label", "shape" },
        { "Box.New():BaseOnly()", 7L },
        { "Box.New().Names[1]", "b" },
        { "#Box.New().Numbers", 3L },
        { "Box.New().Numbers.Length", 3L },
        { "Box.New().Names.Count", 2L },
        { "Box.Sum({1, 2, 3})", 6L },
        { "Box.CountMap({ a = 'x', b = 'y' })", 2L },
        { "Box.MapValue({ level = 3 }, 'level')", "3" },
        { "Box.MapValue(nil, 'level')", "" },
        { "Box.Distance(Point2.New(0, 0), Point2.New(3, 4))", 5.0 },
        { "Point2.New(3, 4):Length()", 5.0 },
        { "Point2.New().x", 0.0 },
        { "Box.New().Corner.y", 2.0 },
        { "type(Box.New)", "function" },
        { "type(Box.Twice)", "function" },
        { "type(Box.New().Add)", "function" },
        { "Defaults.Greet('ann')", "hello ann;" },
        { "Defaults.Greet('ann', nil, 2)", "hello ann;hello ann;" },
        { "Defaults.Greet('ann', 'hi')", "hi ann;" },
        { "Defaults.Overloaded(1)", "one" },
        { "Defaults.Overloaded(1, 5)", "two 5" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesCrossTheBoundary(string expression, object? expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void WritableMembersChangeTheHostObject()
    {
        var box = new Box();
        // The box reaches the chunk as "...". The last assignment must write into the host's own
        // array: the table {4, 5} becomes the array, then index 0 is overwritten, giving 7, 5. Had
        // reading b.Numbers produced a copy, the 7 would be lost.
        _rt.DoString("local b = ... b.Width = 9 b.Height = 3 b.Label = 'lid' b.Color = Paint.Shade.Blue b.Numbers = {4, 5} b.Numbers[0] = 7", "=w", box);
        Assert.Equal(9, box.Width);
        Assert.Equal(3, box.Height);
        Assert.Equal("lid", box.Label);
        Assert.Equal(Shade.Blue, box.Color);
        Assert.Equal(new[] { 7, 5 }, box.Numbers);
        _rt.DoString("Box.Title = 'crate'");
        Assert.Equal("crate", Box.Title);
        // The title is static, and a row of Values expects "box", so the new title must not
        // outlast this test.
        Box.Title = "box";
    }

    [Fact]
    public void StructureValuesAreCopiesWithWritableFields()
    {
        // Reading b.Corner hands out a copy, so setting c.x to 9 leaves the box's corner at 1. The
        // comparison of p with a new Point2 is by value, as the two are separate structures.
        var r = _rt.DoString("local p = Point2.New(1, 2) p.x = 5 local b = Box.New() local c = b.Corner c.x = 9 return p.x, b.Corner.x, p == Point2.New(5, 2)");
        Assert.Equal(new object?[] { 5.0, 1.0, true }, r);
    }

    [Fact]
    public void TheSameHostObjectIsAlwaysTheSameValue()
    {
        var box = new Box();
        Box.Same = box;
        // The table lookup is the strict part: Lua finds keys by raw equality, so t[Box.Same]
        // gives 1 only if the box is pushed as the very same Lua value each time, not merely as
        // one that compares equal.
        var r = _rt.DoString("local a, b = ... local t = {} t[a] = 1 return a == b, rawequal(a, Box.Same), t[Box.Same], Box.Same ~= Box.New()", "=id", box, box);
        Assert.Equal(new object?[] { true, true, 1L, true }, r);
        Assert.Same(box, _rt.DoString("return Box.Same")[0]);
        Box.Same = null;
    }

    [Fact]
    public void ObjectsScriptsNoLongerHoldAreLetGo()
    {
        _rt.DoString("for i = 1, 1000 do local b = Box.New(i) end");
        _rt.CollectGarbage();
        _rt.CollectGarbage();
        // The limit is loose on purpose of the check: of the 1000 boxes made, fewer than 10 may
        // still be held, and the count is printed on failure.
        Assert.True(_rt.HeldObjectCount < 10, _rt.HeldObjectCount.ToString());
        // A handle that was freed is reused without mixing objects up.
        var r = _rt.DoString("local a = Box.New(1) local b = Box.New(2) return a.Width, b.Width");
        Assert.Equal(new object?[] { 1L, 2L }, r);
    }

    [Fact]
    public void EnumsExposeReadOnlyMembersAndIntToEnum()
    {
        // The pcall stands last so that both its results, false and the message, are returned. The
        // expected "chunk:3:" is its line within the script, so moving the script's lines changes
        // the message. IntToEnum(7) has no named member and prints as its number.
        var r = _rt.DoString("""
            local S = Paint.Shade
            return S.IntToEnum(2) == S.Blue, tostring(S.IntToEnum(2)), S.Blue:ToInt(), S.Unknown:ToInt(),
                Box.Paint(S.Green), Box.Paint(1), Box.Next(S.Blue) == S.Red, tostring(S.IntToEnum(7)), pcall(function() return S.Missing end)
            """);
        Assert.Equal(new object?[] { true, "Blue", 2L, -1L, "Green", "Green", true, "7", false, "chunk:3: Paint.Shade has no member named 'Missing'" }, r);
        Assert.Equal(Shade.Blue, _rt.DoString("return Paint.Shade.Blue")[0]);
    }

    [Fact]
    public void ScriptFunctionsAreKeptForLaterCalls()
    {
        _rt.DoString("got = nil Box.Keep(function(a, b) got = a .. b return #got end)");
        Assert.NotNull(Box.Kept);
        // The kept function runs after the chunk that made it has ended: it sets got to "xy" and
        // returns its length, 2.
        Assert.Equal(new object?[] { 2L }, Box.Kept!.Call("x", "y"));
        Assert.Equal("xy", Eval("got"));
        Assert.Equal(12L, Eval("Box.CallBack(function(n) return n * 3 end, 4)"));
        // Releases the host's hold on the script function while the runtime is still alive, since
        // the runtime is disposed only after the test method returns.
        Box.Kept.Dispose();
        Box.Kept = null;
    }

    [Fact]
    public void DelegateConstructorsTurnScriptFunctionsIntoHostCallbacks()
    {
        _rt.DoString("hits = 0 Box.Store(Action(function() hits = hits + 1 end)) Box.StoreInt(Action_int(function(n) hits = hits + n end))");
        Box.Stored!();
        Box.StoredInt!(10);
        // The first callback adds 1 and the second adds its argument, 10.
        Assert.Equal(11L, Eval("hits"));
        // A plain function is accepted where a delegate is expected, too.
        Assert.Equal(25L, Eval("Box.Apply(function(x) return x * x end, 5)"));
        Assert.Equal(6L, Eval("Box.Apply(Func_int_int(function(x) return x + 1 end), 5)"));
        Box.Stored = null;
        Box.StoredInt = null;
    }

    [Fact]
    public void ADelegateWhoseScriptFailsThrowsInTheHost()
    {
        _rt.DoString("Box.Store(Action(function() error('callback broke') end))");
        // With no CallbackErrorHandler set, the script's error comes out of the delegate call
        // itself as an exception.
        var ex = Assert.Throws<LuaScriptException>(() => Box.Stored!());
        Assert.Contains("callback broke", ex.Message);
        Box.Stored = null;
    }

    [Fact]
    public void AHandlerTakesCallbackErrorsSoTheHostCarriesOn()
    {
        var errors = new List<LuaScriptException>();
        _rt.CallbackErrorHandler = errors.Add;
        // StoreInt gets a plain function here, so the handler is tested for converted functions as
        // well as for constructed delegates. Its error is raised by Lua itself, through arithmetic
        // on nil.
        _rt.DoString("Box.Store(Action(function() error('callback broke') end)) Box.StoreInt(function(n) local x = nil + n end)");
        Box.Stored!();
        Box.StoredInt!(3);
        // A failed callback that owes a result yields the default of its return type, here 0, and
        // execution goes on in the host.
        Assert.Equal(0, Box.Apply(Func_int_int(_rt, "function(x) error('no result') end"), 2));
        Assert.Equal(3, errors.Count);
        Assert.Contains("callback broke", errors[0].Message);
        Assert.Contains("stack traceback", errors[0].LuaTraceback);
        Assert.Equal(4L, _rt.DoString("return Box.Twice(2)")[0]);
        Box.Stored = null;
        Box.StoredInt = null;
    }

    /// <summary>
    /// Builds the delegate in Lua and takes it back out as a host object, so a test can call host
    /// methods with a script-backed Func directly.
    /// </summary>
    private static Func<int, int> Func_int_int(LuaRuntime rt, string function) =>
        (Func<int, int>)rt.DoString($"return Func_int_int({function})")[0]!;

    [Fact]
    public void ObjectArraysAndAnyValuesRoundTrip()
    {
        // The Lua table counts from 1 but comes back as a host array counted from 0, so a[0] is
        // the table's first element.
        var r = _rt.DoString("local a = Box.Echo({1, 'two', true, 2.5}) return #a, a[0], a[1], a[2], a[3]");
        Assert.Equal(new object?[] { 4L, 1L, "two", true, 2.5 }, r);
    }

    [Fact]
    public void ADestroyedObjectHeldByAScriptTestsAsNil()
    {
        var previous = LuaRuntime.DestroyedCheck;
        // The check is static and so applies beyond this runtime; the finally block restores the
        // earlier one even when an assertion fails.
        LuaRuntime.DestroyedCheck = o => o is Box { Destroyed: true };
        try
        {
            var a = new Box();
            var b = new Box();
            // Destroying a makes it test as nil while b is alive, so the two differ. Once b is
            // destroyed too, both count as nil and compare equal.
            var r = _rt.DoString("local a, b = ... local before = IsNil(a) a.Destroyed = true return before, IsNil(a), IsNil(b), IsNil(nil), a == b", "=nil", a, b);
            Assert.Equal(new object?[] { false, true, false, true, false }, r);
            b.Destroyed = true;
            Assert.Equal(true, _rt.DoString("local a, b = ... return a == b", "=eq", a, b)[0]);
        }
        finally
        {
            LuaRuntime.DestroyedCheck = previous;
        }
    }

    [Fact]
    public void TheBindingDescribesExactlyWhatItRegistered()
    {
        var described = SampleBinding.Shared.Describe();
        // The contract part of each description, without the C# members behind it.
        var members = described.Select(m => new LuaMemberDescription(m.ClassPath, m.Name, m.Kind, m.Access, m.IsStatic)).ToList();
        // Contains compares by value, so path, name, kind, access and the static flag must all
        // match. Constructors and methods carry no access, hence the null.
        Assert.Contains(new LuaMemberDescription("Box", "Width", LuaMemberKind.Field, LuaAccess.ReadWrite, false), members);
        Assert.Contains(new LuaMemberDescription("Box", "Area", LuaMemberKind.Property, LuaAccess.ReadOnly, false), members);
        Assert.Contains(new LuaMemberDescription("Box", "New", LuaMemberKind.Constructor, null, true), members);
        Assert.Contains(new LuaMemberDescription("Box", "Twice", LuaMemberKind.Method, null, true), members);
        Assert.Contains(new LuaMemberDescription("Box", "Label", LuaMemberKind.Field, LuaAccess.ReadWrite, false), members);
        Assert.Contains(new LuaMemberDescription("Paint.Shade", "Blue", LuaMemberKind.Field, LuaAccess.ReadOnly, true), members);
        var width = described.Single(m => m.ClassPath == "Box" && m.Name == "Width");
        Assert.Equal((typeof(Box), "Box", "Width"), (width.ClassType, width.DeclaredBy, Assert.Single(width.Sources).Name));
        // Label is reachable under the class path "Box", yet its DeclaredBy names another class.
        Assert.NotEqual("Box", described.Single(m => m.ClassPath == "Box" && m.Name == "Label").DeclaredBy);
        Assert.DoesNotContain(members, m => m.Name is "Hidden" or "Secret");
    }

    [Fact]
    public void AMemberListThatDoesNotMatchTheClassFailsWhenBuilt()
    {
        var b = new LuaBinding();
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Method("Missing"));
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Field("Fixed", LuaAccess.ReadWrite));
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Field("Kind", LuaAccess.ReadWrite));
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Property("Area", LuaAccess.ReadWrite));
        // A declared access must match the member exactly: claiming less than the member allows is
        // refused too, as Height is writable.
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Field("Height", LuaAccess.ReadOnly));
        Assert.Throws<LuaBindingException>(() => b.Class<Box>("Box").Property("Width", LuaAccess.ReadOnly));
        using var rt = new LuaRuntime(b);
        // Once a runtime has been made from the binding, no further class can be added to it.
        Assert.Throws<InvalidOperationException>(() => b.Class<Shape>("Late"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MembersAnswerTheSameFromTheirFirstCallToLongAfterTheyAreCompiled(bool preparedAhead)
    {
        // A binding of its own, so no other test has called (and compiled) its members yet.
        var binding = SampleBinding.Create();
        if (preparedAhead)
        {
            Assert.True(binding.PrepareInvokers() > 0);
        }
        using var rt = new LuaRuntime(binding);
        // Returns only the first and last rows of the range. With Width set to i, a row holds 2i,
        // i + 1, i, 2i, then false and the text of the host error, so i = 50 gives "100 51 50 100
        // false no 50".
        const string Script = """
            local from, to = ...
            local b = Box.New(2)
            local seen = {}
            for i = from, to do
              b.Width = i
              local ok, e = pcall(function() return Box.Fail('no ' .. i) end)
              seen[#seen + 1] = table.concat({ Box.Twice(i), b:Add(1), b.Width, b.Area, tostring(ok), tostring(e):match('no %d+') }, ' ')
            end
            return seen[1], seen[#seen]
            """;
        var answers = rt.DoString(Script, "=answers", 1, 50).Concat(rt.DoString(Script, "=answers", 51, 100));
        Assert.Equal(["2 2 1 2 false no 1", "100 51 50 100 false no 50", "102 52 51 102 false no 51", "200 101 100 200 false no 100"], answers.Select(a => (string?)a));

        // The members called often are compiled beside the calls; once they are, they answer the same.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Compilation runs in the background, so the test waits for it to settle. The deadline
        // turns a compile that never ends into a failed assertion instead of a hang.
        while (MemberCompiler.CompilesUnderWay > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        Assert.Equal(0, MemberCompiler.CompilesUnderWay);
        Assert.Equal(["2 2 1 2 false no 1", "200 101 100 200 false no 100"], rt.DoString(Script, "=answers", 1, 100).Select(a => (string?)a));
    }
}
