local ValueType = require "Include.ValueType"
local setmetatable, format = setmetatable, string.format

local Rect, get, const
Rect, get, const = ValueType.define("Rect", function(x, y, width, height)
    return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect)
end)
local new = Rect.New

function Rect:Set(x, y, w, h) self.x, self.y, self.width, self.height = x or 0, y or 0, w or 0, h or 0 end
function Rect:Get() return self.x, self.y, self.width, self.height end
function Rect:Clone() return new(self.x, self.y, self.width, self.height) end
function Rect:Contains(p)
    return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height
end
function Rect:Overlaps(o)
    return o.x + o.width > self.x and o.x < self.x + self.width and o.y + o.height > self.y and o.y < self.y + self.height
end

get.xMin = function(r) return r.x end
get.yMin = function(r) return r.y end
get.xMax = function(r) return r.x + r.width end
get.yMax = function(r) return r.y + r.height end
get.center = function(r) return Vector2.New(r.x + r.width / 2, r.y + r.height / 2) end
get.size = function(r) return Vector2.New(r.width, r.height) end
get.position = function(r) return Vector2.New(r.x, r.y) end

const.zero = function() return new(0, 0, 0, 0) end

Rect.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rect.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

return Rect
