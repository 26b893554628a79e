local ValueType = require "Include.ValueType"
local setmetatable, format, type = setmetatable, string.format, type
local Mathf = Mathf or require "Include.Mathf"

local Color, get, const
Color, get, const = ValueType.define("Color", function(r, g, b, a)
    return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end)
local new = Color.New

function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 end
function Color:Get() return self.r, self.g, self.b, self.a end
function Color:Clone() return new(self.r, self.g, self.b, self.a) end

function Color.Lerp(x, y, t)
    t = Mathf.Clamp01(t)
    return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

get.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end

const.red = function() return new(1, 0, 0, 1) end
const.green = function() return new(0, 1, 0, 1) end
const.blue = function() return new(0, 0, 1, 1) end
const.white = function() return new(1, 1, 1, 1) end
const.black = function() return new(0, 0, 0, 1) end
const.yellow = function() return new(1, 0.92156863, 0.015686275, 1) end
const.gray = function() return new(0.5, 0.5, 0.5, 1) end
const.grey = const.gray
const.clear = function() return new(0, 0, 0, 0) end

Color.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__mul = function(x, y)
    if type(x) == "number" then return new(x * y.r, x * y.g, x * y.b, x * y.a) end
    if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
    return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end
Color.__eq = function(x, y)
    local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
    return dr * dr + dg * dg + db * db + da * da < 1e-10
end
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

return Color
