local ValueType = require "Include.ValueType"
local sqrt, setmetatable, format, type = math.sqrt, setmetatable, string.format, type
local Mathf = Mathf or require "Include.Mathf"

local Vector4, get, const
Vector4, get, const = ValueType.define("Vector4", function(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4)
end)
local new = Vector4.New

function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 end
function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Clone() return new(self.x, self.y, self.z, self.w) end
function Vector4:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w end
function Vector4:Magnitude() return sqrt(self:SqrMagnitude()) end
function Vector4:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m
    else self.x, self.y, self.z, self.w = 0, 0, 0, 0 end
    return self
end
function Vector4:Normalized() return self:Clone():Normalize() end

function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Lerp(a, b, t)
    t = Mathf.Clamp01(t)
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function Vector4.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w) end

get.magnitude = Vector4.Magnitude
get.sqrMagnitude = Vector4.SqrMagnitude
get.normalized = Vector4.Normalized

const.zero = function() return new(0, 0, 0, 0) end
const.one = function() return new(1, 1, 1, 1) end

Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
    if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z, a * b.w) end
    return new(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
Vector4.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

return Vector4
