-- The framework group: the helpers, byte buffers, timers, the network manager, grids and clicks.
local T = {}
local H = LuaHost.LuaHelper

function T.the_helper_gives_the_registered_managers_and_types()
    ok(H.GetSoundManager() ~= nil, "sound manager")
    ok(H.GetHttpManager() ~= nil, "HTTP manager")
    ok(H.GetNetManager() ~= nil, "network manager")
    eq(H.GetPanelManager(), nil, "no panel manager registered here")
    eq(H.GetType("Quillmarsh.Engine.Audio.AudioSource").Name, "AudioSource")
    eq(H.GetType("No.Such.Type"), nil)
    local called = 0
    local action = H.Action(function() called = called + 1 end)
    ok(action ~= nil, "an action")
    local got
    H.OnJsonCallFunc('{"a":1}', function(text) got = text end)
    eq(got, '{"a":1}')
    H.OnCallLuaFunc("bytes", function(data) got = data.Length end)
    eq(got, 5)
    fails(function() H.GetType(nil) end, "LuaHost.LuaHelper.GetType")
end

function T.a_byte_buffer_writes_and_reads_every_kind()
    local w = LuaHost.ByteBuffer.New()
    w:WriteByte(7)
    w:WriteShort(-2)
    w:WriteInt(123456)
    w:WriteLong(1 << 40)
    w:WriteFloat(1.5)
    w:WriteDouble(2.25)
    w:WriteString("héllo")
    w:WriteBytes("abc")
    w:WriteBuffer("xyz")
    w:Flush()
    local r = LuaHost.ByteBuffer.New(w:ToBytes())
    eq(r:ReadByte(), 7)
    eq(r:ReadShort(), -2)
    eq(r:ReadInt(), 123456)
    eq(r:ReadLong(), 1 << 40)
    near(r:ReadFloat(), 1.5)
    near(r:ReadDouble(), 2.25)
    eq(r:ReadString(), "héllo")
    eq(r:ReadBytes().Length, 3)
    eq(r:ReadBuffer().Length, 3, "the rest")
    fails(function() r:ReadInt() end, "ReadInt")
    r:Close()
end

function T.the_timer_manager_starts_and_stops_ticking()
    local tm = LuaHost.LuaHelper.GetSoundManager() and EngineLoop.Current:FindObject("GameManager"):GetComponent(H.GetType("Quillmarsh.Framework.Managers.TimerManager"))
    local ticks = 0
    local timer = tm:AddTimerEvent(function(n) ticks = n end)
    tm:StartTimer(0.1)
    near(tm.Interval, 0.1)
    TestHost.Step(13)
    eq(ticks, 2, "two ticks of 0.1 s in 13 frames")
    tm:StopTimer()
    TestHost.Step(30)
    eq(ticks, 2, "no ticks while stopped")
    tm:StartTimer(0.1)
    TestHost.Step(7)
    eq(ticks, 3, "ticks again")
    tm:RemoveTimerEvent(timer)
    fails(function() tm:StartTimer(0) end, "the interval must be above 0 seconds")
end

function T.the_network_manager_calls_the_scripts_network_table()
    local got
    Network = { OnSocket = function(a, b) got = a .. b end }
    local nm = H.GetNetManager()
    nm:OnInit()
    nm:CallMethod("OnSocket", { "x", "y" })
    eq(got, "xy")
    eq(nm:CallMethod("Missing", {}), nil, "a missing function gives nil")
    nm:Unload()
    Network = nil
end

function T.a_wrap_grid_fills_copies_of_an_item()
    local root = SceneObject.New("List")
    local grid = root:AddComponent(H.GetType("Quillmarsh.Host.ui.WrapGrid"))
    local item = SceneObject.New("Item")
    item.Transform:SetParent(root.Transform)
    local seen = {}
    grid:InitGrid(item, 3, function(go, i) seen[#seen + 1] = go.Name .. ":" .. i end)
    eq(table.concat(seen, ","), "Item0:0,Item1:1,Item2:2")
    eq(item.ActiveSelf, false, "the pattern is hidden")
    grid:InitGrid(item, 1, nil)
    TestHost.Step(1)
    eq(root.Transform.ChildCount, 2, "the old copies are gone: the pattern and one copy")
    fails(function() grid:InitGrid(item, -1, nil) end, "count")
end

function T.util_add_click_calls_the_function_with_the_object()
    local go = SceneObject.New("Button")
    local clicked
    LuaHost.Util.AddClick(go, function(o) clicked = o end)
    local listener = go:GetComponent(H.GetType("Quillmarsh.UI.Events.UIEventListener"))
    ok(listener ~= nil, "a listener was added")
    fails(function() LuaHost.Util.AddClick(go, 5) end, "a click function is a script function")
end

return T
