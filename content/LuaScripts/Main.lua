-- The game's entry point. The host loads this script, calls Main once, then OnUpdate every frame,
-- OnFixedUpdate every physics step, OnApplicationPause on pause and resume, and OnShutDown at quit.
-- The player's game (coins, boats, view) is read at Main and saved on pause and at quit.
local Log = require "Harbour.Log"
local Scene = require "Harbour.Scene"
local Fleet = require "Harbour.Fleet"
local Coins = require "Harbour.Coins"
local Purse = require "Harbour.Hud"   -- the coin counter on the UI (Harbour.Purse is the 3-D one)
local Look = require "Harbour.Look"
local Save = require "Game.Save"
local Sound = require "Harbour.Sound"
local Show = require "Harbour.Show"
local Services = require "Harbour.Services"
local Voyage = require "Harbour.Voyage"
local Sparkle = require "Harbour.Sparkle"
local Effects = require "Harbour.Effects"

local harbour = nil
local player = nil
local ready = false     -- Main ran to its end: only then does the harbour stand for the player's game
local updates = 0
local steps = 0
local paused = false

local function CoinPicked(go)
    return Coins.Collect(go, Time.time)
end

local function CoinsChanged(count, picked)
    if player ~= nil then player.coins = count end
    if not picked then Purse.Show(count) end    -- a picked coin counts up in the purse when it lands there
    Log.info("coins %d", count)
end

local function CoinLanded(count)
    Purse.CountTo(count)
    Sound.Coin()
    Log.info("a coin landed in the purse (%d)", count)
end

-- The player table as the harbour stands now (the coin count is kept up to date as it changes); a part of
-- the scene that is gone keeps its last saved value.
local function Capture()
    local ok, boats = pcall(Fleet.Record)
    if ok then player.boats = boats end
    local seen, view = pcall(Scene.CaptureView, harbour and harbour.camera, Look.View())
    if seen and view ~= nil then player.settings.camera = view end
    return player
end

local function SaveGame()
    if not ready then return false end
    Services.Save(player.coins)
    return Save.Store(Capture())
end

-- The rest of the start once the harbour's scenery stands: boats, coins, the saved game, the looks.
local function Start(built)
    harbour = built
    Look.Start(harbour)
    local boats = Fleet.Build(harbour.root.transform)
    local coins = Coins.Build(harbour.root.transform)
    local ok, input = pcall(require, "Game.Input")
    Show.Build(harbour.root.transform, ok and input or nil)
    if ok and input.TrackChildren then
        input.TrackChildren(boats)
        input.TrackChildren(coins)
        input.OnCoin = CoinPicked
        input.OnBoatTap = Look.Select
        input.OnTurned = Look.Turned
        input.ViewTransform = Look.View
        input.OnPause = function(isPaused) Sound.Switch(not isPaused) end
    elseif not ok then
        Log.warning("touch input not available: %s", tostring(input))
    end
    Sparkle.Start(harbour.root.transform, ok and input or nil)
    Effects.Start(harbour, ok and input or nil)

    local how
    player, how = Save.Load()
    if how == "restored" then
        local moved = Fleet.Restore(player.boats)
        Scene.RestoreView(harbour.camera, player.settings.camera, Look.View())
        Log.info("saved game restored (coins %d, %d boats)", player.coins, moved)
    end
    Voyage.Build(harbour)
    Purse.Build(harbour.camera)
    Coins.onChange = CoinsChanged
    Coins.onLanded = CoinLanded
    Coins.target = Purse.Point
    Sound.Start()
    Coins.SetCount(player.coins)
    Services.Start(harbour.root, ok and input or nil)
    ready = true
    Log.info("the harbour is built with %d boats at frame %d", #Fleet.boats, Time.frameCount)
end

function Main()
    Log.info("Main at frame %d", Time.frameCount)
    Scene.Load(Start)
end

function OnUpdate()
    updates = updates + 1
    if paused or not ready then return end
    Fleet.Update(Time.deltaTime, Time.time)
    Coins.Update(Time.deltaTime, Time.time)
    Show.Update(Time.deltaTime)
    Look.Update(Time.deltaTime)
    Voyage.Update(Time.deltaTime)
    Effects.Update(Time.time)
end

function OnFixedUpdate()
    steps = steps + 1
end

function OnApplicationPause(isPaused)
    paused = isPaused
    Look.paused = isPaused
    Services.Pause(isPaused)
    Log.info(isPaused and "paused" or "resumed")
    if isPaused then SaveGame() end
end

-- The host calls this when a player-data file could not be written.
function disk_is_full()
    Log.warning("the player-data files cannot be written: is the disk full?")
end

function OnShutDown()
    SaveGame()
    Log.info("OnShutDown after %d updates and %d physics steps", updates, steps)
    harbour = nil
end
