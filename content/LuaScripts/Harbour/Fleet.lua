-- The boats of the harbour: some moored at the quay, some sailing across the bay. Each boat bobs and rolls on
-- the swell, driven by endless yoyo tweens of its own; the sailing ones drift and come round again at the far side.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Ease = require "Tweens.Ease"

local Fleet = { boats = {} }

local BAY_LEFT, BAY_RIGHT = -14, 14

-- The harbour's water where a boat may lie (the fleet's space, metres): in front of the quay wall, out to the
-- breakwater, inside the navigation volume; the jetty and the lighthouse rock are no water either.
Fleet.water = { left = -16, right = 16, near = -0.6, far = 26 }
local JETTY_LEFT, JETTY_RIGHT, JETTY_END = 2.6, 5.4, 6.6      -- the jetty with half a boat's beam round it
local ROCK_X, ROCK_Z, ROCK_CLEAR = -5.5, 20, 3.2             -- the lighthouse rock with a boat's room round it

local function Boat(parent, index, position, heading, speed)
    local boat = Build.Group("Boat " .. index, parent, position)
    local hull = Palette.hulls[(index - 1) % #Palette.hulls + 1]
    Build.Shape("Cube", "Hull", boat.transform, Vector3.New(0, 0.25, 0), Vector3.New(1.2, 0.5, 2.8), hull)
    Build.Shape("Cube", "Cabin", boat.transform, Vector3.New(0, 0.75, -0.3), Vector3.New(0.8, 0.5, 0.9), Palette.cabin)
    if speed > 0 then
        Build.Shape("Cylinder", "Mast", boat.transform, Vector3.New(0, 1.6, 0.5), Vector3.New(0.08, 1.3, 0.08), Palette.mast)
        Build.Shape("Cube", "Sail", boat.transform, Vector3.New(0, 1.8, 0.85), Vector3.New(0.04, 1.6, 0.7), Palette.white)
    end
    local b = {
        go = boat,
        transform = boat.transform,
        base = position:Clone(),
        heading = heading,
        speed = speed,
        bob = -1, pitch = -1, roll = -1,   -- each swings between -1 and 1
    }
    -- the swell: three slow swings of their own lengths, started at different points so no two boats agree
    local function Swing(key, seconds, start)
        local t = Tweening.To(function() return b[key] end, function(v) b[key] = v end, 1, seconds)
        t:SetEase(Ease.InOutSine):SetLoops(-1, LoopType.Yoyo):Goto(start, true)
    end
    Swing("bob", 1.9, (index * 0.7) % 1.9)
    Swing("pitch", 2.4, (index * 1.1) % 2.4)
    Swing("roll", 2.1, (index * 0.4) % 2.1)
    return b
end

function Fleet.Build(parent)
    local group = Build.Group("Boats", parent)
    local t = group.transform
    local boats = Fleet.boats
    -- moored along the jetty
    boats[#boats + 1] = Boat(t, 1, Vector3.New(2.4, 0, 1.5), 0, 0)
    boats[#boats + 1] = Boat(t, 2, Vector3.New(5.8, 0, 3.5), 0, 0)
    boats[#boats + 1] = Boat(t, 3, Vector3.New(-5, 0, -0.2), 90, 0)
    -- out in the bay
    boats[#boats + 1] = Boat(t, 4, Vector3.New(-8, 0, 9), 90, 1.2)
    boats[#boats + 1] = Boat(t, 5, Vector3.New(6, 0, 14), -90, 0.8)
    for _, b in ipairs(boats) do b.transform.localEulerAngles = Vector3.New(0, b.heading, 0) end
    return group
end

-- The point of the harbour's water nearest to (x, z), in the fleet's space; a point on the water is kept.
function Fleet.OnWater(x, z)
    local w = Fleet.water
    if x ~= x then x = 0 end          -- not a number: the middle of the harbour
    if z ~= z then z = (w.near + w.far) / 2 end
    x = math.max(w.left, math.min(w.right, x))
    z = math.max(w.near, math.min(w.far, z))
    if x > JETTY_LEFT and x < JETTY_RIGHT and z < JETTY_END then
        local toLeft, toRight, toEnd = x - JETTY_LEFT, JETTY_RIGHT - x, JETTY_END - z
        if toEnd < toLeft and toEnd < toRight then z = JETTY_END
        elseif toLeft <= toRight then x = JETTY_LEFT else x = JETTY_RIGHT end
    end
    local dx, dz = x - ROCK_X, z - ROCK_Z
    local d = math.sqrt(dx * dx + dz * dz)
    if d < ROCK_CLEAR then
        if d < 1e-3 then dx, dz, d = 0, -1, 1 end
        x, z = ROCK_X + dx / d * ROCK_CLEAR, ROCK_Z + dz / d * ROCK_CLEAR
    end
    return x, z
end

-- Each boat's mooring point (in the fleet's space), by boat number, for the saved game.
function Fleet.Record()
    local out = {}
    for i, b in ipairs(Fleet.boats) do out[i] = { x = b.base.x, z = b.base.z } end
    return out
end

-- Moves the boats to the mooring points that Record gave, each put on the harbour's water (boats it does not
-- name stay); returns how many moved.
function Fleet.Restore(points)
    local moved = 0
    if type(points) ~= "table" then return moved end
    for i, b in ipairs(Fleet.boats) do
        local p = points[i]
        if type(p) == "table" and type(p.x) == "number" and type(p.z) == "number" then
            local x, z = Fleet.OnWater(p.x, p.z)
            b.base = Vector3.New(x, b.base.y, z)
            b.transform.localPosition = Vector3.New(x, b.base.y, z)
            moved = moved + 1
        end
    end
    return moved
end

-- dt: seconds of this frame; now: seconds since start
function Fleet.Update(dt, now)
    for _, b in ipairs(Fleet.boats) do
        local base = b.base
        if b.speed > 0 then
            local dir = b.heading > 0 and 1 or -1
            local x = base.x + dir * b.speed * dt
            if x > BAY_RIGHT then x = BAY_LEFT elseif x < BAY_LEFT then x = BAY_RIGHT end
            base.x = x
        end
        b.transform.localPosition = Vector3.New(base.x, base.y + 0.12 * b.bob, base.z)
        b.transform.localEulerAngles = Vector3.New(3 * b.pitch, b.heading, 4 * b.roll)
    end
end

return Fleet
