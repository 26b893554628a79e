local ValueType = require "Include.ValueType"
local sqrt, setmetatable, rawget, format = math.sqrt, setmetatable, rawget, string.format
local Mathf = Mathf or require "Include.Mathf"

local Vector2, get, const
Vector2, get, const = ValueType.define("Vector2", function(x, y)
    return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end)
local new = Vector2.New

function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
    return self
end
function Vector2:Normalized() return self:Clone():Normalize() end

function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) t = Mathf.Clamp01(t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end

get.magnitude = Vector2.Magnitude
get.sqrMagnitude = Vector2.SqrMagnitude
get.normalized = Vector2.Normalized

const.zero = function() return new(0, 0) end
const.one = function() return new(1, 1) end
const.up = function() return new(0, 1) end
const.down = function() return new(0, -1) end
const.left = function() return new(-1, 0) end
const.right = function() return new(1, 0) end

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
    if type(a) == "number" then return new(a * b.x, a * b.y) end
    if type(b) == "number" then return new(a.x * b, a.y * b) end
    return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return new(a.x / d, a.y / d) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end
Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
Vector2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

return Vector2
