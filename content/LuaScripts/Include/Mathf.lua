-- Scalar helpers used by the value types.
local math = math
local floor, max, min, abs, sqrt = math.floor, math.max, math.min, math.abs, math.sqrt

local Mathf = {
    PI = math.pi,
    Infinity = math.huge,
    NegativeInfinity = -math.huge,
    Deg2Rad = math.pi / 180,
    Rad2Deg = 180 / math.pi,
    Epsilon = 1.4013e-45,
}

function Mathf.Clamp(v, lo, hi)
    if v < lo then return lo elseif v > hi then return hi end
    return v
end

function Mathf.Clamp01(v) return Mathf.Clamp(v, 0, 1) end
function Mathf.Lerp(a, b, t) return a + (b - a) * Mathf.Clamp01(t) end
function Mathf.LerpUnclamped(a, b, t) return a + (b - a) * t end
function Mathf.Sign(v) if v >= 0 then return 1 end return -1 end
function Mathf.Round(v) return floor(v + 0.5) end
function Mathf.Approximately(a, b) return abs(b - a) < max(1e-6 * max(abs(a), abs(b)), 1.1210387714598537e-44) end
Mathf.Abs, Mathf.Max, Mathf.Min, Mathf.Sqrt, Mathf.Floor = abs, max, min, sqrt, floor

return Mathf
