local ValueType = require "Include.ValueType"
local sqrt, sin, cos, acos, abs, min, setmetatable, format = math.sqrt, math.sin, math.cos, math.acos, math.abs, math.min, setmetatable, string.format
local Mathf = Mathf or require "Include.Mathf"
local Vector3 = Vector3 or require "Include.Vector3"

local Quaternion, get, const
Quaternion, get, const = ValueType.define("Quaternion", function(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Quaternion)
end)
local new = Quaternion.New

function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 end
function Quaternion:Get() return self.x, self.y, self.z, self.w end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion:Normalize()
    local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
    if m > 1e-12 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m
    else self.x, self.y, self.z, self.w = 0, 0, 0, 1 end
    return self
end
function Quaternion:Normalized() return self:Clone():Normalize() end
function Quaternion:Inverse() return new(-self.x, -self.y, -self.z, self.w) end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.AngleAxis(angle, axis)
    local n = axis:Normalized()
    local h = angle * Mathf.Deg2Rad * 0.5
    local s = sin(h)
    return new(n.x * s, n.y * s, n.z * s, cos(h))
end

-- rotation by z degrees about z, then x about x, then y about y
function Quaternion.Euler(x, y, z)
    if type(x) == "table" then x, y, z = x.x, x.y, x.z end
    local hx, hy, hz = x * Mathf.Deg2Rad * 0.5, y * Mathf.Deg2Rad * 0.5, z * Mathf.Deg2Rad * 0.5
    local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
    return new(cy * sx * cz + sy * cx * sz,
               sy * cx * cz - cy * sx * sz,
               cy * cx * sz - sy * sx * cz,
               cy * cx * cz + sy * sx * sz)
end

function Quaternion.Angle(a, b)
    local d = min(abs(Quaternion.Dot(a, b)), 1)
    return 2 * acos(d) * Mathf.Rad2Deg
end

function Quaternion.Lerp(a, b, t)
    t = Mathf.Clamp01(t)
    local s = Quaternion.Dot(a, b) < 0 and -1 or 1
    return new(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t,
               a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t):Normalize()
end

function Quaternion.Slerp(a, b, t)
    t = Mathf.Clamp01(t)
    local d = Quaternion.Dot(a, b)
    local s = 1
    if d < 0 then d, s = -d, -1 end
    if d > 0.9995 then return Quaternion.Lerp(a, b, t) end
    local th = acos(d)
    local sa, sb = sin((1 - t) * th) / sin(th), s * sin(t * th) / sin(th)
    return new(a.x * sa + b.x * sb, a.y * sa + b.y * sb, a.z * sa + b.z * sb, a.w * sa + b.w * sb)
end

function Quaternion.MulVec3(q, v)
    local x2, y2, z2 = q.x * 2, q.y * 2, q.z * 2
    local xx, yy, zz, xy, xz, yz = q.x * x2, q.y * y2, q.z * z2, q.x * y2, q.x * z2, q.y * z2
    local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
    return Vector3.New((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
                       (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
                       (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end

get.normalized = Quaternion.Normalized
const.identity = function() return new(0, 0, 0, 1) end

Quaternion.__mul = function(a, b)
    if getmetatable(b) == Vector3 then return Quaternion.MulVec3(a, b) end
    return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
Quaternion.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

return Quaternion
