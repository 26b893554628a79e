local ValueType = require "Include.ValueType"
local sqrt, acos, setmetatable, format, type = math.sqrt, math.acos, setmetatable, string.format, type
local Mathf = Mathf or require "Include.Mathf"

local Vector3, get, const
Vector3, get, const = ValueType.define("Vector3", function(x, y, z)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end)
local new = Vector3.New

function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m
    else self.x, self.y, self.z = 0, 0, 0 end
    return self
end
function Vector3:Normalized() return self:Clone():Normalize() end
function Vector3:Mul(d) self.x, self.y, self.z = self.x * d, self.y * d, self.z * d return self end
function Vector3:Add(b) self.x, self.y, self.z = self.x + b.x, self.y + b.y, self.z + b.z return self end
function Vector3:Sub(b) self.x, self.y, self.z = self.x - b.x, self.y - b.y, self.z - b.z return self end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
    return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
    t = Mathf.Clamp01(t)
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.LerpUnclamped(a, b, t)
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Angle(a, b)
    local d = a:Magnitude() * b:Magnitude()
    if d < 1e-15 then return 0 end
    return acos(Mathf.Clamp(Vector3.Dot(a, b) / d, -1, 1)) * Mathf.Rad2Deg
end
function Vector3.MoveTowards(cur, target, maxDelta)
    local d = target - cur
    local m = d:Magnitude()
    if m <= maxDelta or m == 0 then return target:Clone() end
    return cur + d / m * maxDelta
end

get.magnitude = Vector3.Magnitude
get.sqrMagnitude = Vector3.SqrMagnitude
get.normalized = Vector3.Normalized

const.zero = function() return new(0, 0, 0) end
const.one = function() return new(1, 1, 1) end
const.up = function() return new(0, 1, 0) end
const.down = function() return new(0, -1, 0) end
const.left = function() return new(-1, 0, 0) end
const.right = function() return new(1, 0, 0) end
const.forward = function() return new(0, 0, 1) end
const.back = function() return new(0, 0, -1) end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
    if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
    if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
    return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

return Vector3
