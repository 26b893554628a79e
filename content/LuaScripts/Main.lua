-- The game's entry point. The host loads this script, calls Main once, then OnUpdate every frame,
-- OnFixedUpdate every physics step, OnApplicationPause on pause and resume, and OnShutDown at quit.
local Log = require "Harbour.Log"
local Scene = require "Harbour.Scene"
local Fleet = require "Harbour.Fleet"

local harbour = nil
local updates = 0
local steps = 0
local paused = false

function Main()
    harbour = Scene.Build()
    local boats = Fleet.Build(harbour.root.transform)
    local ok, input = pcall(require, "Game.Input")
    if ok and input.TrackChildren then
        input.TrackChildren(boats)
    elseif not ok then
        Log.warning("touch input not available: %s", tostring(input))
    end
    Log.info("Main at frame %d: the harbour is built with %d boats", Time.frameCount, #Fleet.boats)
end

function OnUpdate()
    updates = updates + 1
    if paused then return end
    Fleet.Update(Time.deltaTime, Time.time)
end

function OnFixedUpdate()
    steps = steps + 1
end

function OnApplicationPause(isPaused)
    paused = isPaused
    Log.info(isPaused and "paused" or "resumed")
end

function OnShutDown()
    Log.info("OnShutDown after %d updates and %d physics steps", updates, steps)
    harbour = nil
end
