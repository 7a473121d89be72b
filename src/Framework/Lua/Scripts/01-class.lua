-- class(name [, super]): a class table. Class.New(...) makes an instance and calls its ctor;
-- methods of the super class are inherited, Class.super reaches them, IsInstance(obj, Class)
-- follows the chain.
local setmetatable, getmetatable, type, error = setmetatable, getmetatable, type, error

function class(name, super)
    if type(name) ~= "string" then error("class: the name must be a string", 2) end
    if super ~= nil and (type(super) ~= "table" or super.__class ~= super) then
        error("class " .. name .. ": the base is not a class", 2)
    end
    local c = { __name = name, super = super }
    c.__class = c
    c.__index = c
    if super then setmetatable(c, { __index = super }) end
    function c.New(...)
        local obj = setmetatable({}, c)
        local ctor = c.ctor
        if ctor then ctor(obj, ...) end
        return obj
    end
    return c
end

function IsInstance(obj, c)
    if type(obj) ~= "table" then return false end
    local k = getmetatable(obj)
    while k ~= nil do
        if k == c then return true end
        k = k.super
    end
    return false
end
