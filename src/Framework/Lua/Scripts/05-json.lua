-- Json.Encode(value) and Json.Decode(text) through the engine's JSON (JsonText). Tables with the
-- keys 1..n and nothing else become arrays, other tables objects (keys must be strings or
-- numbers); Json.null stands for a JSON null inside arrays. Decoded whole numbers are integers.
local type, pairs, ipairs, error, tostring, concat, floor, mtype = type, pairs, ipairs, error, tostring, table.concat, math.floor, math.type

Json = { null = setmetatable({}, { __tostring = function() return "null" end }) }

local function isArray(t)
    local n = #t
    local count = 0
    for k in pairs(t) do
        if type(k) ~= "number" or k < 1 or k > n or floor(k) ~= k then return false end
        count = count + 1
    end
    return count == n
end

local encode
encode = function(v, out, seen)
    local t = type(v)
    if v == nil or v == Json.null then out[#out + 1] = "null"
    elseif t == "boolean" then out[#out + 1] = v and "true" or "false"
    elseif t == "number" then out[#out + 1] = mtype(v) == "integer" and tostring(v) or JsonText.Number(v)
    elseif t == "string" then out[#out + 1] = JsonText.Quote(v)
    elseif t == "table" then
        if seen[v] then error("Json.Encode: the table holds itself", 0) end
        seen[v] = true
        if isArray(v) and (#v > 0 or next(v) == nil) then
            out[#out + 1] = "["
            for i, x in ipairs(v) do
                if i > 1 then out[#out + 1] = "," end
                encode(x, out, seen)
            end
            out[#out + 1] = "]"
        else
            out[#out + 1] = "{"
            local first = true
            for k, x in pairs(v) do
                local kt = type(k)
                if kt ~= "string" and kt ~= "number" then error("Json.Encode: a key of type " .. kt .. " cannot be a JSON name", 0) end
                if not first then out[#out + 1] = "," end
                first = false
                out[#out + 1] = JsonText.Quote(tostring(k))
                out[#out + 1] = ":"
                encode(x, out, seen)
            end
            out[#out + 1] = "}"
        end
        seen[v] = nil
    else
        error("Json.Encode: a " .. t .. " cannot be written as JSON", 0)
    end
end

function Json.Encode(v)
    local out = {}
    local ok, err = pcall(encode, v, out, {})
    if not ok then error(err, 2) end
    return concat(out)
end

local function build(node)
    local kind = node.Kind
    if kind == "object" then
        local t = {}
        local keys = node:Keys()
        for i = 0, keys.Length - 1 do
            local k = keys[i]
            t[k] = build(node:Get(k))
        end
        return t
    elseif kind == "array" then
        local t = {}
        for i = 0, node.Count - 1 do
            local x = build(node:At(i))
            t[i + 1] = x == nil and Json.null or x
        end
        return t
    elseif kind == "string" then return node:AsString()
    elseif kind == "number" then if node:IsInteger() then return node:AsInteger() else return node:AsNumber() end
    elseif kind == "boolean" then return node:AsBoolean()
    end
    return nil
end

function Json.Decode(text)
    if type(text) ~= "string" then error("Json.Decode expects a string, got " .. type(text), 2) end
    local ok, node = pcall(JsonText.Parse, text)
    if not ok then error("Json.Decode: " .. tostring(node), 2) end
    return build(node)
end
