-- The harbour's looks, on the scene root of its content scene:
--   * two virtual cameras under a brain on the main camera, the overview of the harbour and a close-up of
--     the selected boat, switched with a blend (tap a boat for its close-up; tap it again or swipe for the
--     overview);
--   * pinch zoom of the overview (Left Ctrl held adds the mirrored second finger) within the scene's limits:
--     the scene's pinch component proposes camera places through "OnZoom", this module takes those within
--     the limits;
--   * a day and night cycle: at dusk and dawn the fog and the sun step toward night or day once a frame
--     (about 6 s), the sky dome darkens by time of day through the night and brightens at dawn, a night dome
--     fades in and out around midnight;
--   * the ring of sheds: the sheds between the camera and the harbour hide as the view turns.
-- Without a scene root (the harbour built by script) the module stays idle.
local Log = require "Harbour.Log"

local Look = {
    minutesPerSecond = 48,          -- a day of 1440 minutes lasts 30 s
    startMinute = 9 * 60,
    dawn = 6 * 60, dusk = 18 * 60,
    nightDomeIn = 23 * 60, nightDomeOut = 4 * 60 + 30,
    skyEvery = 5,                   -- minutes of night between two darkening steps of the sky dome
    blendSeconds = 1.2,
    nightFog = Color.New(0.10, 0.12, 0.22, 1), nightFogStart = 10, nightFogEnd = 48,
    nightLight = Color.New(0.55, 0.62, 0.90, 1),
    closeupPriority = 30,
    minFov = 30,                    -- the lower field-of-view bound the pinch component asks for
    paused = false,
}

local state = nil

local function clock(m) return string.format("%02d:%02d", math.floor(m / 60), math.floor(m % 60)) end

-- The sky fade component on the main camera, through the scene proxy. A host without the scene proxy gets a
-- plain stand-in: the day dome's tint goes one 255th a frame toward the scene's darkest sky colour from dusk
-- and back to white from dawn.
local function changeSky(kind)
    if SceneProxy ~= nil and SceneProxy.changeSkyBoxColor ~= nil then
        SceneProxy.changeSkyBoxColor(state.camera, kind)
    elseif kind == 0 then
        state.skyTarget = { 1, 1, 1 }
    elseif kind == 1 then
        local d = state.root.array_skyNum
        if d ~= nil and #d >= 3 then state.skyTarget = { d[1] / 255, d[2] / 255, d[3] / 255 } end
    end
end

local function stepSky()
    local dome, to = state.root.skybox, state.skyTarget
    if to == nil or dome == nil then return end
    local m = dome.sharedMaterial
    local c = m.color
    local function toward(a, b) return a < b and math.min(b, a + 1 / 255) or math.max(b, a - 1 / 255) end
    local r, g, b = toward(c.r, to[1]), toward(c.g, to[2]), toward(c.b, to[3])
    m.color = Color.New(r, g, b, c.a)
    if r == to[1] and g == to[2] and b == to[3] then state.skyTarget = nil end
end

-- Dusk and dawn: the fog and the sun step toward night or day once a frame, as the sky dome does: colours and
-- the sun's intensity by one 255th a frame, the fog's distances in as many frames as its colour takes. From
-- day to night that is about 180 frames, 6 s at 30 frames a second.
local STEP = 1 / 255

local function toward(a, b, step)
    if a < b then return math.min(b, a + step) end
    return math.max(b, a - step)
end

local function colorToward(c, to, step)
    return Color.New(toward(c.r, to.r, step), toward(c.g, to.g, step), toward(c.b, to.b, step), toward(c.a, to.a, step))
end

local function colorSteps(c, to)
    local d = math.max(math.abs(c.r - to.r), math.abs(c.g - to.g), math.abs(c.b - to.b), math.abs(c.a - to.a))
    return math.ceil(d / STEP - 1e-6)
end

-- Starts the fade to the fog (colour, start, end) and the sun (colour, point `at` of the scene's intensity
-- range: 0 its first value, 1 its second).
local function startFade(fogColor, fogStart, fogEnd, sunColor, at)
    local range = state.root.intensity
    local sun = state.root.mainLight
    local frames = math.max(1, colorSteps(RenderSettings.fogColor, fogColor))
    state.fade = {
        fogColor = fogColor, fogStart = fogStart, fogEnd = fogEnd,
        startStep = math.abs(fogStart - RenderSettings.fogStartDistance) / frames,
        endStep = math.abs(fogEnd - RenderSettings.fogEndDistance) / frames,
        sun = sun, sunColor = sunColor,
        intensity = range and (range.x + (range.y - range.x) * at) or (sun and sun.intensity),
    }
end

local function stepFade()
    local f = state.fade
    if f == nil then return end
    local fog = colorToward(RenderSettings.fogColor, f.fogColor, STEP)
    RenderSettings.fogColor = fog
    local s = toward(RenderSettings.fogStartDistance, f.fogStart, f.startStep)
    local e = toward(RenderSettings.fogEndDistance, f.fogEnd, f.endStep)
    RenderSettings.fogStartDistance, RenderSettings.fogEndDistance = s, e
    local done = colorSteps(fog, f.fogColor) == 0 and s == f.fogStart and e == f.fogEnd
    local sun = f.sun
    if sun ~= nil and f.sunColor ~= nil then
        sun.color = colorToward(sun.color, f.sunColor, STEP)
        sun.intensity = toward(sun.intensity, f.intensity, STEP)
        done = done and colorSteps(sun.color, f.sunColor) == 0 and sun.intensity == f.intensity
    end
    if done then state.fade = nil end
end

local function isNight(m) return m >= Look.dusk or m < Look.dawn end

local function toNight()
    state.night = true
    state.nightMinutes, state.lastSky = 0, 0
    startFade(Look.nightFog, Look.nightFogStart, Look.nightFogEnd, Look.nightLight, 1)
    changeSky(1)
    Log.info("dusk at %s: the fog and the sun fade to night", clock(state.minute))
end

local function toDay()
    state.night = false
    startFade(state.day.fogColor, state.day.fogStart, state.day.fogEnd, state.day.light, 0)
    changeSky(-2)
    changeSky(0)
    Log.info("dawn at %s: the fog and the sun fade back to day", clock(state.minute))
end

-- The overview camera's angle around the harbour's centre (0 looking from +z, 180 from the quay) and pitch.
local function viewAngles()
    local p, c = state.overview.transform.position, state.pivot
    local yaw = math.deg(math.atan2(p.x - c.x, p.z - c.z)) % 360
    local flat = math.sqrt((p.x - c.x) ^ 2 + (p.z - c.z) ^ 2)
    return yaw, math.deg(math.atan2(p.y - c.y, flat))
end

local function hideSheds()
    if SceneProxy == nil or SceneProxy.underMapSoli == nil then return end
    local yaw, pitch = viewAngles()
    SceneProxy.underMapSoli(1, yaw, pitch)
end

-- Starts the looks on the harbour's scene root; false when there is none.
function Look.Start(harbour)
    local root = harbour and harbour.sceneRoot
    if root == nil or UtilProxy.GetCameraCount() < 2 or harbour.camera == nil then return false end
    local camera = harbour.camera
    local go = camera.gameObject
    local brain = go:GetComponent("RigBrain") or go:AddComponent("RigBrain")
    UtilProxy.SetCameraBlendTime(brain, Look.blendSeconds)
    brain.DefaultBlendStyle = 2   -- ease in and out
    if go:GetComponent("SkyGradualchange") == nil then go:AddComponent("SkyGradualchange") end
    state = {
        root = root, camera = camera, brain = brain,
        overview = UtilProxy.GetCameraByIndex(0), closeup = UtilProxy.GetCameraByIndex(1),
        pivot = UtilProxy.GetCameraRotPoint(0), limit = UtilProxy.GetCameraLimit(0),
        minute = Look.startMinute, night = false,
        day = {
            fogColor = RenderSettings.fogColor, fogStart = RenderSettings.fogStartDistance,
            fogEnd = RenderSettings.fogEndDistance, light = root.mainLight and root.mainLight.color,
        },
    }
    UtilProxy.updateCameraFieldOfView(false, 1)
    changeSky(0)
    hideSheds()
    Log.info("looks: %d cameras, day at %s", UtilProxy.GetCameraCount(), clock(state.minute))
    return true
end

function Look.Active() return state ~= nil end

-- The transform the player turns and zooms (the overview camera), or nil without the looks.
function Look.View() return state and state.overview.transform end

function Look.Live()
    if state == nil then return nil end
    return state.closeup.Priority > state.overview.Priority and "closeup" or "overview"
end

function Look.Overview()
    if state == nil or Look.Live() == "overview" then return end
    state.closeup.Priority = 0
    Log.info("camera: overview")
end

-- A tap on a boat: its close-up, or back to the overview when it has the close-up already.
function Look.Select(boat)
    if state == nil or boat == nil then return end
    if Look.Live() == "closeup" and state.selected == boat then Look.Overview() return end
    state.selected = boat
    UtilProxy.camera_bind(state.closeup, boat.transform)
    state.closeup.Priority = Look.closeupPriority
    Log.info("camera: close-up on %s", boat.name)
end

-- After the view turned.
function Look.Turned()
    if state == nil then return end
    Look.Overview()
    hideSheds()
end

function Look.Update(dt)
    if state == nil or Look.paused then return end
    stepSky()
    stepFade()
    local m = (state.minute + dt * Look.minutesPerSecond) % 1440
    state.minute = m
    if isNight(m) ~= state.night then
        if state.night then toDay() else toNight() end
    end
    if state.night then
        state.nightMinutes = state.nightMinutes + dt * Look.minutesPerSecond
        if state.nightMinutes - state.lastSky >= Look.skyEvery then
            state.lastSky = state.nightMinutes
            changeSky(Look.dusk + math.floor(state.nightMinutes))   -- a time of day: two darker steps
        end
        local wasIn = state.domeIn
        state.domeIn = m >= Look.nightDomeIn or m < Look.nightDomeOut
        if state.domeIn ~= (wasIn == true) then changeSky(state.domeIn and -1 or -2) end
    end
end

-- The pinch component's questions, every frame.
function getCameraAllow()
    return state ~= nil and not Look.paused and Look.Live() == "overview"
end

function getCamera()
    return state and state.overview or nil
end

function getCameraMax(kind)
    if state == nil then return 0 end
    if kind == 1 then return state.limit.y end
    return Look.minFov
end

-- A proposed place for the overview camera (kind 1), or the end of a pinch (kind 0).
function OnZoom(kind, position)
    if state == nil then return end
    if kind ~= 1 then
        local p = state.overview.transform.position
        Log.info("zoom: the view stays %.1f m from the harbour", Vector3.Distance(p, state.pivot))
        return
    end
    local d = Vector3.Distance(position, state.pivot)
    if d < state.limit.x or d > state.limit.y or position.y < 2 then return end
    state.overview.transform.position = position
end

return Look
