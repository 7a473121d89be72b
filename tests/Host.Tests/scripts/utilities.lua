-- The Lua runtime's utilities: coroutines the engine resumes, timers, events, classes, JSON.
local T = {}

function T.a_coroutine_waits_seconds_frames_and_the_end_of_a_frame()
    local log = {}
    local co = Coroutine.Start(function()
        log[#log + 1] = "start"
        Coroutine.WaitFrames(2)
        log[#log + 1] = "frames"
        Coroutine.WaitSeconds(0.1)
        log[#log + 1] = "seconds"
        Coroutine.WaitEndOfFrame()
        log[#log + 1] = "end"
    end)
    eq(table.concat(log, ","), "start", "runs at once up to its first wait")
    TestHost.Step(2)
    eq(table.concat(log, ","), "start,frames")
    TestHost.Step(5)
    eq(#log, 2, "0.1 s is not over after 5 frames")
    TestHost.Step(2)
    eq(table.concat(log, ","), "start,frames,seconds,end", "the end of the frame follows in the same frame")
    eq(Coroutine.IsRunning(co), false, "finished")
end

function T.a_coroutine_waits_for_an_asynchronous_load_with_progress()
    local seen = {}
    Coroutine.Start(function()
        local op = EngineLoop.Current.Scenes:LoadSceneAsync("Menu")
        Coroutine.WaitUntil(function() seen[#seen + 1] = op.Progress return op.IsDone end)
        seen[#seen + 1] = "done"
    end)
    TestHost.Step(4)
    eq(seen[#seen], "done")
    ok(EngineLoop.Current:FindObject("MenuRoot") ~= nil, "the scene was loaded")
end

function T.a_coroutine_stops_with_its_owner_and_by_hand()
    local owner = SceneObject.New("Owner")
    local n = 0
    Coroutine.Start(function() while true do n = n + 1 Coroutine.WaitFrames(1) end end, owner)
    local other = Coroutine.Start(function() while true do Coroutine.WaitFrames(1) end end)
    TestHost.Step(2)
    local before = n
    EngineObject.Destroy(owner)
    TestHost.Step(3)
    ok(n <= before + 1, "stopped with its owner")
    Coroutine.Stop(other)
    TestHost.Step(1)
    eq(Coroutine.IsRunning(other), false)
    fails(function() Coroutine.WaitFrames(1) end, "must be called inside Coroutine.Start")
    fails(function() Coroutine.Start(5) end, "Coroutine.Start expects a function, got number")
end

function T.an_error_in_a_coroutine_ends_it_and_is_logged()
    local co = Coroutine.Start(function() Coroutine.WaitFrames(1) error("boom") end)
    TestHost.Step(2)
    eq(Coroutine.IsRunning(co), false)
    ok(TestHost.LogText():find("boom", 1, true) ~= nil, "the error reached the log")
end

function T.timers_and_frame_timers_fire_once_or_in_a_loop()
    local once, loops, frames = 0, 0, 0
    Timer.New(function() once = once + 1 end, 0.05):Start()
    local looping = Timer.New(function() loops = loops + 1 end, 0.05, true)
    looping:Start()
    FrameTimer.New(function() frames = frames + 1 end, 2, 3):Start()
    TestHost.Step(12)
    eq(once, 1, "once")
    eq(loops, 4, "every 0.05 s in 0.2 s")
    eq(frames, 3, "three times every two frames")
    looping:Stop()
    TestHost.Step(6)
    eq(loops, 4, "stopped")
    fails(function() Timer.New(nil, 1) end, "Timer.New expects a function")
end

function T.events_call_their_listeners_in_order()
    local e = Event.New("OnScore")
    local log = {}
    local obj = { name = "hud" }
    local function a(x) log[#log + 1] = "a" .. x end
    e:Add(a)
    e:Add(function(self, x) log[#log + 1] = self.name .. x end, obj)
    e:Fire(1)
    e(2)
    eq(table.concat(log, ","), "a1,hud1,a2,hud2")
    ok(e:Remove(a), "removed")
    eq(e:Count(), 1)
    e:Add(function() error("bad listener") end)
    local msg = fails(function() e:Fire(3) end, "OnScore: ")
    ok(msg:find("bad listener", 1, true) ~= nil, "names the failure")
    eq(log[#log], "hud3", "the other listeners still ran")
    fails(function() e:Add(5) end, "OnScore:Add expects a function, got number")
end

function T.classes_inherit_and_construct()
    local Ship = class("Ship")
    function Ship:ctor(name) self.name = name end
    function Ship:Describe() return "ship " .. self.name end
    local Cruiser = class("Cruiser", Ship)
    function Cruiser:ctor(name, guns) Ship.ctor(self, name) self.guns = guns end
    function Cruiser:Describe() return Cruiser.super.Describe(self) .. " with " .. self.guns end
    local c = Cruiser.New("Kite", 4)
    eq(c:Describe(), "ship Kite with 4")
    ok(IsInstance(c, Ship) and IsInstance(c, Cruiser), "IsInstance follows the chain")
    eq(IsInstance({}, Ship), false)
    fails(function() class("Bad", {}) end, "class Bad: the base is not a class")
end

function T.json_encodes_and_decodes_tables()
    local text = Json.Encode({ name = "Kite", crew = { "ann", "bo" }, level = 3, ratio = 0.5, ok = true })
    local back = Json.Decode(text)
    eq(back.name, "Kite")
    eq(back.crew[2], "bo")
    eq(back.level, 3)
    eq(math.type(back.level), "integer")
    near(back.ratio, 0.5)
    eq(back.ok, true)
    eq(Json.Encode({}), "[]")
    eq(Json.Encode({ 1, 2, Json.null }), "[1,2,null]")
    eq(Json.Decode(Json.Encode({ "a\"b\n" }))[1], "a\"b\n", "escapes survive the round trip")
    eq(Json.Decode('[1, null, "x"]')[2], Json.null)
    fails(function() Json.Decode("{oops") end, "Json.Decode: ")
    fails(function() Json.Encode({ f = print }) end, "a function cannot be written as JSON")
    local t = {} t.self = t
    fails(function() Json.Encode(t) end, "the table holds itself")
end

return T
