-- Checks for the Lua tests: each raises an error that names what differed.
local tostring, type, error, pcall, find = tostring, type, error, pcall, string.find

local function show(v)
    if type(v) == "string" then return string.format("%q", v) end
    return tostring(v)
end

function eq(actual, expected, what)
    if actual ~= expected then
        error((what and (what .. ": ") or "") .. "expected " .. show(expected) .. ", got " .. show(actual), 2)
    end
end

function near(actual, expected, tolerance, what)
    if type(actual) ~= "number" or math.abs(actual - expected) > (tolerance or 1e-4) then
        error((what and (what .. ": ") or "") .. "expected about " .. show(expected) .. ", got " .. show(actual), 2)
    end
end

function ok(condition, what)
    if not condition then error("not true: " .. (what or "condition"), 2) end
end

-- Runs fn, which must fail with a message containing text (plain); returns the message.
function fails(fn, text)
    local success, message = pcall(fn)
    if success then error("expected an error containing " .. show(text) .. ", but it ran", 2) end
    message = tostring(message)
    if text ~= nil and not find(message, text, 1, true) then
        error("expected an error containing " .. show(text) .. ", got " .. show(message), 2)
    end
    return message
end
