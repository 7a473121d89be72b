/*
 * Runs short Lua chunks against the host's binding and checks both the values that come back to C#
 * and the changes the scripts make in the host. The constructor gives each test its own Lua
 * runtime over the installed binding. Extra arguments of DoString reach the chunk as `...`, and a
 * name assigned without `local` stays in the runtime, so a later DoString can read what an earlier
 * chunk or callback stored.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.home;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.bridge;

public sealed class LuaBinderTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly LuaRuntime _rt;

    /// <summary>
    /// Field initialisers run before this body, so the host context is already entered when the
    /// bridge is installed and the runtime is made.
    /// </summary>
    public LuaBinderTests()
    {
        LuaBridge.Install();
        _rt = new LuaRuntime(LuaBridge.Binding);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void EnumsOfTheGlobalModuleCrossAsEnumValues()
    {
        // ToInt comes back as a long, since Lua integers are 64-bit. The rawequal skips any
        // equality metamethod and so proves that reading Global.ServerType twice gives the very
        // same table.
        var r = _rt.DoString("""
            local S, A = Global.ServerType, Global.NetworkAddressSource
            return S.IntToEnum(2) == S.Resource, tostring(S.IntToEnum(2)), A.DomainProxy:ToInt(), tostring(A.DomainProxy),
                rawequal(Global.ServerType, S)
            """);
        Assert.Equal(new object?[] { true, "Resource", 4L, "DomainProxy", true }, r);
        // Returned to C#, the value is the boxed enum itself, not its number or name.
        Assert.Equal(Global.ServerType.Resource, _rt.DoString("return Global.ServerType.IntToEnum(2)")[0]);
    }

    [Fact]
    public void AReadOnlySettingRefusesAWriteAndASettableOneChangesTheHost()
    {
        var error = Assert.Throws<LuaScriptException>(() => _rt.DoString("LuaHost.AppConst.AppName = 'Other'", "@s.lua"));
        Assert.Equal("s.lua:1: LuaHost.AppConst.AppName is read-only", error.Message);
        Assert.Equal("LuaHost", _rt.DoString("return LuaHost.AppConst.AppName")[0]);

        // The setting belongs to the host, not to the Lua runtime, so it is put back in the
        // finally block even when an assertion fails.
        bool before = AppConst.UpdateMode;
        try
        {
            _rt.DoString("LuaHost.AppConst.UpdateMode = false");
            Assert.False(AppConst.UpdateMode);
            _rt.DoString("LuaHost.AppConst.UpdateMode = true");
            Assert.True(AppConst.UpdateMode);
            // A string is not converted to a boolean: the write throws and the earlier true stays.
            Assert.Throws<LuaScriptException>(() => _rt.DoString("LuaHost.AppConst.UpdateMode = 'yes'"));
            Assert.True(AppConst.UpdateMode);
        }
        finally
        {
            AppConst.UpdateMode = before;
        }
    }

    [Fact]
    public void ScriptsCallGlobalWithEnumsAndNumbers()
    {
        var r = _rt.DoString("""
            return Global.GetBigVersion(2, 5), Global.IsIPAddress('10.0.0.1'), Global.IsIPAddress('gate.example'),
                Global.HasNextAddressSource(Global.NetworkAddressSource.Domain), Global.HasNextAddressSource(0)
            """);
        // The expected values come from calling the host directly, so only the crossing is tested.
        // The Lua integer is a long and is narrowed before comparing.
        Assert.Equal(Global.GetBigVersion(2, 5), Convert.ToInt32(r[0]));
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal(Global.HasNextAddressSource(Global.NetworkAddressSource.Domain), r[3]);
        // The script passed a plain 0 here; it must be accepted for the enum parameter and give
        // the answer of DomainIP.
        Assert.Equal(Global.HasNextAddressSource(Global.NetworkAddressSource.DomainIP), r[4]);
    }

    [Fact]
    public void EveryDelegateConstructorMakesAHostCallback()
    {
        var names = new[]
        {
            "Action", "Action_int", "Action_bool", "Action_string", "Action_NotiData", "Action_Global_NetworkAddressSource_string",
            "Func_string", "Func_bool", "Func_int_int", "Predicate_int", "Comparison_int", "Action_string_HttpRequest",
        };
        // This loop only shows that the constructors exist; three of them are used for real below.
        foreach (var name in names)
        {
            Assert.Equal("function", _rt.DoString($"return type({name})")[0]);
        }

        var onComplete = (Action<Global.NetworkAddressSource, string>)_rt.DoString(
            "return Action_Global_NetworkAddressSource_string(function(source, address) got = tostring(source) .. ' ' .. address end)")[0]!;
        onComplete(Global.NetworkAddressSource.DomainProxy, "10.1.2.3");
        Assert.Equal("DomainProxy 10.1.2.3", _rt.DoString("return got")[0]);

        // Returning b - a sorts downwards: for 1 and 3 it gives 2, which is positive, so 3 goes
        // first.
        var compare = (Comparison<int>)_rt.DoString("return Comparison_int(function(a, b) return b - a end)")[0]!;
        var list = new List<int> { 1, 3, 2 };
        list.Sort(compare);
        Assert.Equal(new[] { 3, 2, 1 }, list);

        var noti = (Action<NotiData>)_rt.DoString("return Action_NotiData(function(d) received = d end)")[0]!;
        // The object crosses by reference: the script holds this same instance, not a copy.
        var data = new NotiData("ResourceInited", null);
        noti(data);
        Assert.Same(data, _rt.DoString("return received")[0]);
    }

    [Fact]
    public void ADestroyedEngineObjectHeldByAScriptTestsAsNil()
    {
        using var harness = new EngineHarness();
        var grid = harness.Create("Room").AddComponent<HomeGrid>();
        var r = _rt.DoString("held = ... return IsNil(held), held.colCount", "=nil", grid);
        Assert.Equal(new object?[] { false, 0L }, r);
        // Destroying the scene object destroys its grid too. The Lua variable still holds the
        // reference, so scripts need IsNil to notice.
        EngineObject.DestroyImmediate(grid.SceneObject);
        Assert.Equal(true, _rt.DoString("return IsNil(held)")[0]);
    }

    [Fact]
    public void ScriptsUseTheEngineValuesAndObjectsTheyAreGiven()
    {
        using var harness = new EngineHarness();
        var room = harness.Create("Room");
        var grid = room.AddComponent<HomeGrid>();
        grid.gridType = HomeUtil.EnumGridType.Ground;
        grid.colCount = 4;
        grid.rowCount = 4;
        var child = harness.Create("Lamp");
        child.Transform.SetParent(room.Transform);
        // Computed in C# with the Center pivot, while the script passes 0 for the same argument.
        var expected = grid.GetPos(1, 2, EnumHomeGridPivot.Center);
        var r = _rt.DoString("""
            local grid = ...
            local p = grid:GetPos(1, 2, 0)
            local v = Vector2.New(3, 4)
            local c = Color.New(1, 0.5, 0)
            local lamp = grid.Transform:Find("Lamp")
            lamp.LocalPosition = Vector3.New(2, 3, 0)
            return p.X, p.Y, v:Length(), c.G, c.A, Color.White.R, lamp.SceneObject.Name, lamp.Parent == grid.Transform,
                grid.SceneObject.ActiveSelf, Rect.New(0, 0, 2, 2):Contains(Vector2.New(1, 1))
            """, "=engine", grid);
        Assert.Equal((double)expected.X, (double)r[0]!, 4);
        Assert.Equal((double)expected.Y, (double)r[1]!, 4);
        // Vector2 (3, 4) has length 5, and a Color made from three parts gets alpha 1.
        Assert.Equal(new object?[] { 5.0, 0.5, 1.0, 1.0, "Lamp", true, true, true }, r.Skip(2).ToArray());
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void HomeItemsReachTheirBaseGridsMembers()
    {
        using var harness = new EngineHarness();
        var item = harness.Create("Sofa").AddComponent<HomeItem>();
        item.colCount = 3;
        // The pcall turns the script error into false plus its message, so the chunk can still
        // return the other values. The chunk name "=item" is used as it stands, giving "item:1:".
        var r = _rt.DoString("local item = ... return item.colCount, type(item.GetPos), type(item.UpdateFace), pcall(function() return item.PrevFace end)", "=item", item);
        Assert.Equal(new object?[] { 3L, "function", "function", false, "item:1: HomeItem has no member named 'PrevFace'" }, r);
    }
}
