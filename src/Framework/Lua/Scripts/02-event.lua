-- Event.New(name): listeners added with :Add(fn [, self]) and removed with :Remove(fn [, self]),
-- called in order by :Fire(...) (or by calling the event). A listener added while the event fires
-- hears the next firing; one removed while it fires is not called again. A failing listener is
-- reported after the others have run, as one error naming the event.
local setmetatable, xpcall, traceback, type, error, tostring, concat = setmetatable, xpcall, debug.traceback, type, error, tostring, table.concat

Event = {}
Event.__index = Event

function Event.New(name)
    return setmetatable({ name = name or "event", list = {}, firing = 0 }, Event)
end

function Event:Add(fn, obj)
    if type(fn) ~= "function" then error(self.name .. ":Add expects a function, got " .. type(fn), 2) end
    for _, e in ipairs(self.list) do
        if e.fn == fn and e.obj == obj and not e.removed then return end
    end
    self.list[#self.list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
    for _, e in ipairs(self.list) do
        if e.fn == fn and e.obj == obj and not e.removed then e.removed = true self.dirty = true return true end
    end
    return false
end

function Event:Clear()
    for _, e in ipairs(self.list) do e.removed = true end
    self.dirty = true
end

function Event:Count()
    local n = 0
    for _, e in ipairs(self.list) do if not e.removed then n = n + 1 end end
    return n
end

function Event:Fire(...)
    local list, n, failures = self.list, #self.list, nil
    self.firing = self.firing + 1
    for i = 1, n do
        local e = list[i]
        if not e.removed then
            local ok, err
            if e.obj ~= nil then ok, err = xpcall(e.fn, traceback, e.obj, ...) else ok, err = xpcall(e.fn, traceback, ...) end
            if not ok then failures = failures or {} failures[#failures + 1] = tostring(err) end
        end
    end
    self.firing = self.firing - 1
    if self.dirty and self.firing == 0 then
        local kept = {}
        for _, e in ipairs(list) do if not e.removed then kept[#kept + 1] = e end end
        self.list, self.dirty = kept, false
    end
    if failures then error(self.name .. ": " .. concat(failures, "\n"), 2) end
end

Event.__call = Event.Fire
