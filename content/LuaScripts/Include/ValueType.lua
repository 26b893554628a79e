-- Shared machinery of the value types: a class table that is the metatable of its values, with
-- instance properties (getters), constants made fresh on each read, and Class(...) as a constructor.
local rawget, setmetatable = rawget, setmetatable

local ValueType = {}

function ValueType.define(name, new)
    local class = { __name = name }
    local get, const = {}, {}
    class.__index = function(t, k)
        local v = rawget(class, k)
        if v ~= nil then return v end
        local g = rawget(get, k)
        if g ~= nil then return g(t) end
        return nil
    end
    setmetatable(class, {
        __index = function(_, k)
            local c = rawget(const, k)
            if c ~= nil then return c() end
            return nil
        end,
        __call = function(_, ...) return new(...) end,
    })
    class.New = new
    return class, get, const
end

return ValueType
