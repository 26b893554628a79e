-- The player's coins at the top left of the view: a row of small gold discs in front of the camera, a large
-- one for every ten coins and a small one for each coin above them (at most nine large ones are shown).
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"

local Purse = { maxLarge = 9 }

local DISTANCE = 2          -- metres in front of the camera
local MARGIN = 0.1          -- from the view's edges, in metres at that distance
local SMALL, LARGE = 0.07, 0.11

local row = nil             -- the group under the camera
local discs = { large = {}, small = {} }
local shown = 0             -- the count the discs show
local counting = nil        -- the tween that counts up to a new count

local function Disc(kind, index, size)
    local disc = Build.Shape("Cylinder", kind .. " coin " .. index, row.transform, Vector3.zero,
        Vector3.New(size, 0.01, size), Palette.gold)
    disc.transform.localEulerAngles = Vector3.New(90, 0, 0)
    local shape = disc:GetComponent("CapsuleCollider")
    if shape ~= nil then shape.enabled = false end
    disc:SetActive(false)
    return disc
end

-- Puts the row under the camera's transform, at the top left of what it sees.
function Purse.Build(camera)
    if camera == nil then return nil end
    row = Build.Group("Purse", camera.transform, Vector3.New(0, 0, DISTANCE))
    local halfHeight = DISTANCE * math.tan(math.rad(camera.fieldOfView * 0.5))
    local aspect = Screen.height > 0 and Screen.width / Screen.height or 1
    row.transform.localPosition = Vector3.New(-halfHeight * aspect + MARGIN + LARGE * 0.5,
        halfHeight - MARGIN - LARGE * 0.5, DISTANCE)
    for i = 1, Purse.maxLarge do discs.large[i] = Disc("Large", i, LARGE) end
    for i = 1, 9 do discs.small[i] = Disc("Small", i, SMALL) end
    return row
end

-- Shows count coins: large discs for the tens, then small ones for the rest.
function Purse.Show(count)
    shown = count
    if row == nil then return end
    local tens = math.min(math.floor(count / 10), Purse.maxLarge)
    local units = count % 10
    local x = 0
    for i, d in ipairs(discs.large) do
        local shown = i <= tens
        d:SetActive(shown)
        if shown then d.transform.localPosition = Vector3.New(x, 0, 0) x = x + LARGE * 1.15 end
    end
    for i, d in ipairs(discs.small) do
        local shown = i <= units
        d:SetActive(shown)
        if shown then d.transform.localPosition = Vector3.New(x, 0, 0) x = x + SMALL * 1.2 end
    end
end

-- Counts the discs up (or down) from what they show to count over a moment.
function Purse.CountTo(count, seconds)
    if counting ~= nil then counting:Kill() end
    counting = UtilProxy.DOTweenValue(function(v) Purse.Show(math.floor(v + 0.5)) end, shown, count, seconds or 0.4)
    counting:OnComplete(function() counting = nil end)
end

-- Where the coins fly to: the purse's place in the world.
function Purse.Point()
    if row == nil then return nil end
    return row.transform.position
end

return Purse
