-- Coroutines the engine resumes. Coroutine.Start(fn [, owner], ...) runs fn as a plain Lua
-- coroutine at once; inside it the waits below yield, and the engine resumes it when the wait is
-- over. A coroutine with an owner (an engine object) stops when the owner is destroyed;
-- Coroutine.Stop(co) and Coroutine.StopAll(owner) stop it by hand. An error inside a coroutine
-- ends it and is reported to the engine log with its traceback.
--   Coroutine.WaitSeconds(s)     game time (paused by a time scale of 0)
--   Coroutine.WaitRealSeconds(s) real time
--   Coroutine.WaitFrames(n)      n frames
--   Coroutine.WaitEndOfFrame()   after every component's update of this frame
--   Coroutine.WaitUntil(fn)      until fn() is true, checked once a frame
--   Coroutine.WaitFor(op)        until op.IsDone (an HTTP request, a scene or asset load)
local create, resume, status, yield, running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running
local traceback, type, error, tostring, IsNil = debug.traceback, type, error, tostring, IsNil

Coroutine = {}
local list = {}
local byThread = setmetatable({}, { __mode = "k" })

-- Failures of a frame are raised together at the end of the beat, which logs them.
local failures = nil
local function report(co, err)
    failures = failures or {}
    failures[#failures + 1] = "Coroutine: " .. tostring(err) .. "\n" .. traceback(co.thread)
end

local function raiseFailures()
    local f = failures
    if f ~= nil then
        failures = nil
        error(table.concat(f, "\n"), 0)
    end
end

local function step(co, ...)
    local ok, err = resume(co.thread, ...)
    if not ok then
        co.dead = true
        report(co, err)
    elseif status(co.thread) == "dead" then
        co.dead = true
    end
end

function Coroutine.Start(fn, owner, ...)
    if type(fn) ~= "function" then error("Coroutine.Start expects a function, got " .. type(fn), 2) end
    local co = { thread = create(fn), owner = owner, hasOwner = owner ~= nil }
    byThread[co.thread] = co
    list[#list + 1] = co
    step(co, ...)
    if failures ~= nil then
        -- The first leg runs inside the caller: its failure is the caller's.
        local f = failures
        failures = nil
        error(f[1], 2)
    end
    return co
end

function Coroutine.Stop(co)
    if co ~= nil then co.dead = true end
end

function Coroutine.StopAll(owner)
    for _, co in ipairs(list) do
        if co.owner == owner then co.dead = true end
    end
end

function Coroutine.IsRunning(co) return co ~= nil and not co.dead end

function Coroutine.Count()
    local n = 0
    for _, co in ipairs(list) do if not co.dead then n = n + 1 end end
    return n
end

local function current(what)
    local thread, main = running()
    local co = byThread[thread]
    if main or co == nil then error(what .. " must be called inside Coroutine.Start", 3) end
    return co
end

function Coroutine.WaitSeconds(s)
    local co = current("Coroutine.WaitSeconds")
    co.wait, co.left = "seconds", s or 0
    return yield()
end

function Coroutine.WaitRealSeconds(s)
    local co = current("Coroutine.WaitRealSeconds")
    co.wait, co.left = "real", s or 0
    return yield()
end

function Coroutine.WaitFrames(n)
    local co = current("Coroutine.WaitFrames")
    co.wait, co.left = "frames", n or 1
    return yield()
end

function Coroutine.WaitEndOfFrame()
    local co = current("Coroutine.WaitEndOfFrame")
    co.wait = "end"
    return yield()
end

function Coroutine.WaitUntil(fn)
    if type(fn) ~= "function" then error("Coroutine.WaitUntil expects a function, got " .. type(fn), 2) end
    local co = current("Coroutine.WaitUntil")
    co.wait, co.until_ = "until", fn
    return yield()
end

function Coroutine.WaitFor(op)
    if op == nil then error("Coroutine.WaitFor expects an operation with IsDone, got nil", 2) end
    local co = current("Coroutine.WaitFor")
    co.wait, co.op = "op", op
    return yield(op)
end

local function sweep()
    local kept = {}
    for _, co in ipairs(list) do
        if not co.dead and co.hasOwner and IsNil(co.owner) then co.dead = true end
        if not co.dead then kept[#kept + 1] = co end
    end
    list = kept
end

local function update(dt, udt)
    sweep()
    local n = #list
    for i = 1, n do
        local co = list[i]
        if not co.dead and status(co.thread) == "suspended" then
            local w, ready = co.wait, false
            if w == "seconds" then co.left = co.left - dt ready = co.left <= 0
            elseif w == "real" then co.left = co.left - udt ready = co.left <= 0
            elseif w == "frames" then co.left = co.left - 1 ready = co.left <= 0
            elseif w == "until" then
                local ok, r = pcall(co.until_, co)
                if not ok then co.dead = true report(co, r) else ready = r and true or false end
            elseif w == "op" then ready = IsNil(co.op) or co.op.IsDone
            end
            if ready then co.wait = nil step(co, w == "op" and co.op or nil) end
        end
    end
    raiseFailures()
end

local function late()
    for _, co in ipairs(list) do
        if not co.dead and co.wait == "end" and status(co.thread) == "suspended" then
            co.wait = nil
            step(co)
        end
    end
    raiseFailures()
end

UpdateBeat:Add(update)
LateUpdateBeat:Add(late)
