-- The player's saved game: one table, kept as a table blob in the host's two player-data files.
--
--   player = {
--       version  = 2,
--       coins    = 0,                                  -- coins picked so far
--       boats    = { [i] = { x = .., z = .. } },       -- each boat's mooring point in the fleet, by boat number
--       settings = { camera = { x, y, z, pitch, yaw } } -- the view, when the player turned it
--       check    = ..,                                 -- a check value over all the rest (see Save.Check)
--   }
--
-- Use: local Save = require "Game.Save"
--      local player, how = Save.Load()   -- how: "restored", "fresh" (no data) or "damaged" (unreadable data)
--      Save.Store(player)                -- true when both files were written
--
-- Whatever the files hold, Load gives back a table of exactly this shape. A copy that does not load, loads
-- into something else or fails its check value is damaged: it is set aside ("NAME.corrupt-TIME") and the
-- other copy is tried; only when neither is a saved game does a fresh game start (with a warning). A boat or
-- a view that does not fit is left at its default and the rest is kept. A save of version 1 (before the
-- check value) still loads.
local Log = require "Harbour.Log"

local Save = { version = 2 }

local MAX_COINS = 2147483647   -- the largest integer a blob keeps as an integer
local MAX_PLACE = 200          -- metres from the harbour's centre; anything further is not a place of ours

local function isNumber(v)
    return type(v) == "number" and v == v and v ~= math.huge and v ~= -math.huge
end

local function within(v, lo, hi) return isNumber(v) and v >= lo and v <= hi end

-- The check value: a 31-bit polynomial hash over a text of every key and value of the table (the check
-- itself left out), keys in sorted order, so that it does not depend on the order a table is walked in.
local CHECK_MOD = 2147483647   -- a prime: one changed character always changes the hash
local canon

local function keyBefore(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return ta < tb end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
end

local function canonValue(v, out)
    local tv = type(v)
    if tv == "number" then
        -- as a blob gives numbers back: -0 as 0, and a not-a-number without its sign
        if v == 0 then out[#out + 1] = "n0"
        elseif v ~= v then out[#out + 1] = "nnan"
        else out[#out + 1] = string.format("n%.17g", v) end
    elseif tv == "string" then out[#out + 1] = string.format("s%q", v)
    elseif tv == "boolean" then out[#out + 1] = v and "T" or "F"
    elseif tv == "table" then canon(v, out, nil)
    else out[#out + 1] = "?" .. tv end
end

canon = function(t, out, skip)
    local keys = {}
    for k in pairs(t) do
        if k ~= skip then keys[#keys + 1] = k end
    end
    table.sort(keys, keyBefore)
    out[#out + 1] = "{"
    for _, k in ipairs(keys) do
        canonValue(k, out)
        out[#out + 1] = "="
        canonValue(t[k], out)
        out[#out + 1] = ";"
    end
    out[#out + 1] = "}"
end

function Save.Check(t)
    local out = {}
    canon(t, out, "check")
    local text = table.concat(out)
    local h = 7
    for i = 1, #text do
        h = (h * 257 + string.byte(text, i)) % CHECK_MOD
    end
    return h
end

function Save.Fresh()
    return { version = Save.version, coins = 0, boats = {}, settings = {} }
end

local function decodeBoats(saved)
    local boats = {}
    if type(saved) ~= "table" then return boats end
    for i, b in pairs(saved) do
        if type(i) == "number" and i >= 1 and i == math.floor(i) and type(b) == "table"
            and within(b.x, -MAX_PLACE, MAX_PLACE) and within(b.z, -MAX_PLACE, MAX_PLACE) then
            boats[i] = { x = b.x, z = b.z }
        end
    end
    return boats
end

local function decodeCamera(c)
    if type(c) ~= "table" then return nil end
    if not (within(c.x, -MAX_PLACE, MAX_PLACE) and within(c.y, 0, MAX_PLACE) and within(c.z, -MAX_PLACE, MAX_PLACE)
            and within(c.pitch, -90, 90) and isNumber(c.yaw)) then
        return nil
    end
    return { x = c.x, y = c.y, z = c.z, pitch = c.pitch, yaw = c.yaw % 360 }
end

-- The player table that a loaded table stands for, or nil and the reason when it is not a saved game.
function Save.Decode(t)
    if type(t) ~= "table" then return nil, "not a table" end
    if t.check ~= nil or (t.version ~= nil and t.version ~= 1) then
        if t.version ~= Save.version then return nil, "version " .. tostring(t.version) end
        if t.check ~= Save.Check(t) then return nil, "check value does not match" end
    end
    local coins = t.coins
    if not (within(coins, 0, MAX_COINS) and coins == math.floor(coins)) then
        return nil, "no coin count"
    end
    local player = Save.Fresh()
    player.coins = coins
    player.boats = decodeBoats(t.boats)
    if type(t.settings) == "table" then
        player.settings.camera = decodeCamera(t.settings.camera)
    end
    return player
end

-- Reads the saved game. Returns the player table and how it was found: "restored", "fresh" or "damaged".
-- A copy judged damaged is set aside by the host, which then reads the other copy.
function Save.Load()
    local damaged = 0
    for _ = 1, 3 do   -- the main copy, the backup, and the read that finds neither
        local ok, blob = pcall(UtilProxy.readData)
        if not ok then
            Log.warning("the saved game cannot be read (%s); starting a fresh game", tostring(blob))
            return Save.Fresh(), "damaged"
        end
        if blob == nil then break end
        local loaded, t = pcall(table.loadblob, blob)
        local player, why = nil, t
        if loaded then player, why = Save.Decode(t) end
        if player ~= nil then
            if damaged > 0 then Log.info("the saved game was restored from its other copy") end
            return player, "restored"
        end
        damaged = damaged + 1
        local aside = UtilProxy.setAsideData()
        if aside == nil then
            Log.warning("the saved game is damaged (%s); starting a fresh game", tostring(why))
            return Save.Fresh(), "damaged"
        end
        Log.warning("the saved game is damaged (%s); it was kept aside as %s", tostring(why), aside)
    end
    if damaged == 0 then
        Log.info("no saved game; starting a fresh game")
        return Save.Fresh(), "fresh"
    end
    Log.warning("no copy of the saved game is left that loads; starting a fresh game")
    return Save.Fresh(), "damaged"
end

-- Writes the player table (with its version and a new check value) into both player-data files. False
-- (with a warning) when that did not work.
function Save.Store(player)
    player.version = Save.version
    player.check = nil
    player.check = Save.Check(player)
    local ok, err = pcall(function()
        UtilProxy.saveData(table.toblob(player))
    end)
    if not ok then
        Log.warning("the game cannot be saved: %s", tostring(err))
        return false
    end
    if UtilProxy._save_fail then
        Log.warning("the game was not saved: the player-data files cannot be written")
        return false
    end
    Log.info("game saved (coins %d)", player.coins)
    return true
end

return Save
