-- The player's saved game: one table, kept as a table blob in the host's two player-data files.
--
--   player = {
--       version  = 1,
--       coins    = 0,                                  -- coins picked so far
--       boats    = { [i] = { x = .., z = .. } },       -- each boat's mooring point in the fleet, by boat number
--       settings = { camera = { x, y, z, pitch, yaw } } -- the view, when the player turned it
--   }
--
-- Use: local Save = require "Game.Save"
--      local player, how = Save.Load()   -- how: "restored", "fresh" (no data) or "damaged" (unreadable data)
--      Save.Store(player)                -- true when both files were written
--
-- Whatever the files hold, Load gives back a table of exactly this shape: a blob that does not load, or that
-- loads into something else, starts a fresh game with a warning; a boat or a view that does not fit is
-- left at its default and the rest is kept.
local Log = require "Harbour.Log"

local Save = { version = 1 }

local MAX_COINS = 2147483647   -- the largest integer a blob keeps as an integer
local MAX_PLACE = 200          -- metres from the harbour's centre; anything further is not a place of ours

local function isNumber(v)
    return type(v) == "number" and v == v and v ~= math.huge and v ~= -math.huge
end

local function within(v, lo, hi) return isNumber(v) and v >= lo and v <= hi end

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
function Save.Load()
    local ok, blob = pcall(UtilProxy.readData)
    if not ok then
        Log.warning("the saved game cannot be read (%s); starting a fresh game", tostring(blob))
        return Save.Fresh(), "damaged"
    end
    if blob == nil then
        Log.info("no saved game; starting a fresh game")
        return Save.Fresh(), "fresh"
    end
    local loaded, t = pcall(table.loadblob, blob)
    local player, why = nil, t
    if loaded then player, why = Save.Decode(t) end
    if player == nil then
        Log.warning("the saved game is damaged (%s); starting a fresh game", tostring(why))
        return Save.Fresh(), "damaged"
    end
    return player, "restored"
end

-- Writes the player table into both player-data files. False (with a warning) when that did not work.
function Save.Store(player)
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
