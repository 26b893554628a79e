-- Bootstrap of the Lua bridge: the value types the host exchanges with scripts, and small helpers.
-- The host runs this file once when the state starts. Vector2, Vector3, Vector4, Quaternion, Color and
-- Rect are globals; each table is also the metatable of its values, which the host recognises.

Mathf      = require "Include.Mathf"
Vector2    = require "Include.Vector2"
Vector3    = require "Include.Vector3"
Vector4    = require "Include.Vector4"
Quaternion = require "Include.Quaternion"
Color      = require "Include.Color"
Rect       = require "Include.Rect"

-- nil, or a native object that was destroyed
function IsNil(obj)
    return obj == nil or tolua.isnull(obj)
end

-- an object's members for printing while debugging
function tolua.dump(t)
    local parts = {}
    for k, v in pairs(t) do parts[#parts + 1] = tostring(k) .. "=" .. tostring(v) end
    table.sort(parts)
    return "{" .. table.concat(parts, ", ") .. "}"
end
