-- Timer.New(fn, duration [, loop [, unscaled]]) calls fn once duration seconds have passed after
-- :Start() (loop: every duration seconds, or loop times when loop is a number); FrameTimer.New(fn,
-- count [, loop]) counts frames instead. :Stop() pauses, :Start() goes on, :Reset(...) starts
-- over with new values. A timer that fails is stopped and reported.
local setmetatable, type, error, xpcall, traceback, tostring = setmetatable, type, error, xpcall, debug.traceback, tostring

local running = {}

local failures = nil
local function fire(t)
    local ok, err = xpcall(t.fn, traceback, t)
    if not ok then
        t:Stop()
        failures = failures or {}
        failures[#failures + 1] = "Timer: " .. tostring(err)
    end
end

local function make(kind)
    local T = { kind = kind }
    T.__index = T
    function T.New(fn, duration, loop, unscaled)
        if type(fn) ~= "function" then error(kind .. ".New expects a function, got " .. type(fn), 2) end
        if type(duration) ~= "number" or duration < 0 then error(kind .. ".New expects a duration of 0 or more", 2) end
        local t = setmetatable({}, T)
        t:Reset(fn, duration, loop, unscaled)
        return t
    end
    function T:Reset(fn, duration, loop, unscaled)
        self.fn, self.duration = fn or self.fn, duration or self.duration
        self.loop = loop == true and -1 or (type(loop) == "number" and loop or 1)
        self.unscaled = unscaled and true or false
        self.left = self.duration
    end
    function T:Start() running[self] = true self.running = true end
    function T:Stop() running[self] = nil self.running = false end
    return T
end

Timer = make("Timer")
FrameTimer = make("FrameTimer")

UpdateBeat:Add(function(dt, udt)
    local due = {}
    for t in pairs(running) do due[#due + 1] = t end
    for _, t in ipairs(due) do
        if running[t] then
            local step = t.kind == "FrameTimer" and 1 or (t.unscaled and udt or dt)
            t.left = t.left - step
            if t.left <= 0 then
                if t.loop > 0 then t.loop = t.loop - 1 end
                if t.loop == 0 then t:Stop() else t.left = t.left + t.duration end
                fire(t)
            end
        end
    end
    -- Raised at the end of the beat, which logs them.
    local f = failures
    if f ~= nil then failures = nil error(table.concat(f, "\n"), 0) end
end)
