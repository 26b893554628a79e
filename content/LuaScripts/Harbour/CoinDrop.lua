-- Coins rest on what lies under them (the quay, the jetty or the water), found with the scene's terrain
-- picks; a picked coin that comes back drops from above and lands there.
local Coins = require "Harbour.Coins"

local CoinDrop = { height = 6, gravity = 9.8, lift = 0.35 }

local PICK_FROM = 30   -- the picks cast down from this world height

-- The height a coin rests at over (x, z): just above the ground, or where it is when nothing is under it.
local function restAt(x, z, fallback)
    local ground = SceneProxy.PickTerrainY(Vector3.New(x, 0, z), PICK_FROM)
    if ground >= PICK_FROM then return fallback end   -- a miss gives the start height back
    return ground + CoinDrop.lift
end

local function drop(spot, extra)
    spot.fallY = spot.base.y + CoinDrop.height + (extra or 0)
    spot.fallV = 0
end

function CoinDrop.Build()
    for _, spot in ipairs(Coins.spots) do
        local p = spot.transform.position
        spot.base.y = restAt(p.x, p.z, spot.base.y)
    end
    local update = Coins.Update
    Coins.Update = function(dt, now)
        local was = {}
        for i, spot in ipairs(Coins.spots) do was[i] = spot.active end
        update(dt, now)
        for i, spot in ipairs(Coins.spots) do
            if spot.active and not was[i] then drop(spot) end
            if spot.fallY ~= nil and spot.active then
                spot.fallV = spot.fallV + CoinDrop.gravity * dt
                spot.fallY = spot.fallY - spot.fallV * dt
                if spot.fallY <= spot.base.y then
                    spot.fallY = nil
                else
                    local b = spot.base
                    spot.transform.localPosition = Vector3.New(b.x, spot.fallY, b.z)
                end
            end
        end
    end
end

return CoinDrop
