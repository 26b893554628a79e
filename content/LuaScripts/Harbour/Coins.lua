-- The coins of the harbour: gold discs standing on the quay and floating by the boats. They turn slowly, the
-- floating ones ride the swell; a coin the player picks flies into the purse (it swells, then shrinks on its
-- way to Coins.target()) and comes back at its place a while later, so there is always something to pick.
-- Coins.count counts the coins picked; it counts a coin at once, Coins.onLanded hears when it reached the purse.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Ease = require "Tweens.Ease"
local EASE_IN_QUAD = Ease.InQuad

local Coins = {
    count = 0,
    respawnSeconds = 15,    -- game time until a picked coin is back
    turnSpeed = 90,         -- degrees per second
    onChange = nil,         -- function(count, picked), called when the count changes (picked: by a tap)
    onLanded = nil,         -- function(count), called when a picked coin reaches the purse
    target = nil,           -- function() -> world point the coins fly to
    flightSeconds = 0.55,
    spots = {},
}

-- Where the coins are, in the harbour's space: on the quay (its top is at 1.0) and on the water.
local PLACES = {
    { -2.6, 1.35, -4.6 }, { 1.4, 1.35, -3.4 }, { -0.6, 1.35, -6.2 }, { 4.0, 1.0, 4.2 },
    { 0.9, 0.35, 3.4, floating = true }, { -3.2, 0.35, 1.8, floating = true },
    { 4.6, 0.35, 7.6, floating = true }, { -1.8, 0.35, 8.4, floating = true },
}

local function Coin(parent, index, place)
    local coin = Build.Group("Coin " .. index, parent, Vector3.New(place[1], place[2], place[3]))
    -- a cylinder turned on its side is a disc standing on its edge
    local disc = Build.Shape("Cylinder", "Disc", coin.transform, Vector3.zero, Vector3.New(0.6, 0.04, 0.6), Palette.gold)
    disc.transform.localEulerAngles = Vector3.New(90, 0, 0)
    local shape = disc:GetComponent("CapsuleCollider")
    if shape ~= nil then shape.enabled = false end   -- the coin's own box is what a touch picks
    return {
        go = coin,
        transform = coin.transform,
        base = Vector3.New(place[1], place[2], place[3]),
        floating = place.floating == true,
        angle = index * 40,
        phase = index * 0.9,
        active = true,
        back = 0,
    }
end

-- Builds the coins under parent; returns their group ("Coins"), whose children are "Coin 1", "Coin 2", ...
function Coins.Build(parent)
    local group = Build.Group("Coins", parent)
    for i, place in ipairs(PLACES) do
        Coins.spots[i] = Coin(group.transform, i, place)
    end
    return group
end

function Coins.SetCount(n, picked)
    Coins.count = n
    if Coins.onChange then Coins.onChange(n, picked == true) end
end

local function Landed(spot)
    spot.flying = false
    spot.flight = nil
    spot.go:SetActive(false)
    spot.transform.localScale = Vector3.one
    if Coins.onLanded then Coins.onLanded(Coins.count) end
end

-- The flight into the purse: a sequence that swells the coin, then moves it while it shrinks.
local function Fly(spot)
    local t = spot.transform
    local target = Coins.target and Coins.target() or (t.position + Vector3.New(0, 4, 0))
    spot.flying = true
    local flight = Tweening.Sequence()
    flight:Append(TweenShortcuts.ScaleTo(t, 1.6, 0.15))
    flight:Append(TweenShortcuts.MoveTo(t, target, Coins.flightSeconds):SetEase(EASE_IN_QUAD))
    flight:Join(TweenShortcuts.ScaleTo(t, 0.25, Coins.flightSeconds))
    flight:OnComplete(function() Landed(spot) end)
    spot.flight = flight
end

-- Picks the coin go when it is one of ours and in place: it goes away until its time to come back.
-- now: seconds of game time. Returns true when a coin was picked.
function Coins.Collect(go, now)
    for _, spot in ipairs(Coins.spots) do
        if spot.go == go then
            if not spot.active then return false end
            spot.active = false
            spot.back = now + Coins.respawnSeconds
            Coins.SetCount(Coins.count + 1, true)
            Fly(spot)
            return true
        end
    end
    return false
end

-- dt: seconds of this frame; now: seconds of game time
function Coins.Update(dt, now)
    for _, spot in ipairs(Coins.spots) do
        if not spot.active and now >= spot.back then
            if spot.flying then
                -- back before it reached the purse: it lands now
                spot.flight:Kill()
                Landed(spot)
            end
            spot.active = true
            spot.go:SetActive(true)
        end
        if spot.active then
            spot.angle = (spot.angle + Coins.turnSpeed * dt) % 360
            local y = spot.base.y
            if spot.floating then y = y + 0.08 * math.sin(now * 1.6 + spot.phase) end
            spot.transform.localPosition = Vector3.New(spot.base.x, y, spot.base.z)
            spot.transform.localEulerAngles = Vector3.New(0, spot.angle, 0)
        end
    end
end

return Coins
