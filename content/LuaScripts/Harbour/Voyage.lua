-- Boats sail by navigation. The harbour's water gets a navigation mesh at start-up (round the quay, the jetty,
-- the breakwater and the moored boats); tapping a boat selects it, tapping the water sends the selected boat
-- there along a path. A moored boat that sets off is no obstacle any more: the mesh is rebuilt in the
-- background first. F1 (the diagnostics overlay) draws the paths' corners. A few seconds after the start,
-- when nobody has sent a boat yet, the red boat sets off to the lighthouse on its own.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Fleet = require "Harbour.Fleet"
local LockGate = require "Harbour.LockGate"
local CoinDrop = require "Harbour.CoinDrop"
local Log = require "Harbour.Log"

local Voyage = {
    selected = nil,                      -- the fleet record of the selected boat
    surface = nil,
    demoAfter = 2.5,                     -- seconds
    demoTarget = Vector3.New(-1.5, 0, 23),
}

local TERRAIN, IGNORE_RAYCAST, MONEY = 8, 2, 12
local FAR = Vector3.New(0, -100000, 0)

local clock, demoDone = 0, false
local press = nil        -- the UI position of the last press
local swiped, dragged = false, false
local tap = nil          -- a release that may be a tap on the water: { pos, frame, picked }
local marker = nil       -- the buoy at the selected boat's destination

local function recordOf(go)
    for _, b in ipairs(Fleet.boats) do if b.go == go then return b end end
    return nil
end

function Voyage.Agent(b)
    local a = b.go:GetComponent("NavMeshAgent") or b.go:AddComponent("NavMeshAgent")
    a.updatePosition = false     -- the fleet's swell animation places the boat around the agent's point
    a.updateRotation = false
    a.radius = 0.9
    a.height = 1.2
    a.speed = 2.5
    a.acceleration = 3
    a.angularSpeed = 90
    a.stoppingDistance = 0.4
    b.agent = a
    return a
end

local function depart(b, point)
    local a = b.agent
    if not b.voyage then a:Warp(b.transform.position) end
    b.speed = 0                  -- no more drifting: the agent steers now
    if a:SetDestination(point) then
        b.voyage = true
        marker.transform.position = point
        marker:SetActive(true)
        Log.info("%s sails to (%.1f, %.1f)", b.go.name, point.x, point.z)
    end
end

function Voyage.Send(b, point)
    if b.rebuilding then b.target = point return end   -- the mesh is still being rebuilt: go there once it is in
    if b.agent ~= nil then depart(b, point) return end
    -- a moored boat is part of the mesh: rebuild without it, then go
    Voyage.Agent(b)
    b.rebuilding, b.target = true, point
    UtilProxy.UpdateNavMesh(Voyage.surface, function()
        b.rebuilding = false
        depart(b, b.target)
    end, nil)
end

function Voyage.Select(go)
    local b = recordOf(go)
    if b == nil then return end
    Voyage.selected = b
    Log.info("%s selected", go.name)
end

function Voyage.TapWater(uiPos)
    local b = Voyage.selected
    if b == nil then return end
    local probe = marker.transform
    probe.position = FAR
    SceneProxy.UiPosToScene(Vector2.New(uiPos.x, uiPos.y), probe)
    local p = probe.position
    if p.y < -1000 then marker:SetActive(false) return end   -- nothing under the tap
    Voyage.Send(b, p)
end

-- Chains the host's input globals (set up by Game.Input) so that taps and picks reach the voyages too.
local function hookInput()
    local downPos, angle, pick, drag, up = onTouchDownPos, OnAngle, OnPickCreature, OnTouchDrag, OnTouchUp
    onTouchDownPos = function(pos)
        press, swiped, dragged = pos, false, false
        if downPos then return downPos(pos) end
    end
    OnAngle = function(x, y)
        swiped = true
        if angle then return angle(x, y) end
    end
    OnTouchDrag = function(id, pos, dragging)
        local r = drag and drag(id, pos, dragging)
        local input = package.loaded["Game.Input"]
        local t = type(input) == "table" and input.Tracked and input.Tracked(id)
        local b = t and recordOf(t.go)
        if b ~= nil then
            if dragging then dragged = true; b.dragging = true
            else
                b.dragging = false
                if dragged and b.agent ~= nil then b.voyage = false; b.agent:Warp(b.transform.position) end
            end
        end
        return r
    end
    OnTouchUp = function()
        if press ~= nil and not swiped and not dragged then tap = { pos = press, frame = Time.frameCount, picked = false } end
        if up then return up() end
    end
    OnPickCreature = function(id)
        if tap ~= nil then tap.picked = true end
        local input = package.loaded["Game.Input"]
        local t = type(input) == "table" and input.Tracked and input.Tracked(id)
        if t and t.kind == "boat" and not swiped then Voyage.Select(t.go) end
        if pick then return pick(id) end
        return false
    end
end

function Voyage.Build(harbour)
    local root = harbour.root.transform
    -- the quay and the jetty are ground: coins land on them
    for _, path in ipairs({ "Quay/Wall", "Quay/Jetty" }) do
        local t = root:Find(path)
        if t ~= nil then t.gameObject.layer = TERRAIN end
    end
    LockGate.Build(root)
    marker = Build.Shape("Sphere", "Destination", root, FAR, Vector3.New(0.35, 0.35, 0.35), Palette.hulls[1])
    marker.layer = IGNORE_RAYCAST
    marker:GetComponent("SphereCollider").enabled = false
    marker:SetActive(false)

    local go = Build.Group("Navigation", root)
    local s = go:AddComponent("NavMeshSurface")
    s.collectObjects = 1            -- the volume below
    s.center = Vector3.New(0, 0, 10)
    s.size = Vector3.New(36, 6, 36)
    s.useGeometry = 1               -- physics colliders
    s.layerMask = -1 - (2 ^ MONEY) - (2 ^ IGNORE_RAYCAST)
    s.agentRadius = 0.9
    s.agentHeight = 1.2
    s.agentClimb = 0.15
    s.agentSlope = 15
    s.overrideVoxelSize = true
    s.voxelSize = 0.3
    s.ignoreNavMeshObstacle = false
    -- the boats out in the bay drift: as agents they are not built into the mesh
    for _, b in ipairs(Fleet.boats) do if b.speed > 0 then Voyage.Agent(b) end end
    local started = Time.realtimeSinceStartup
    s:BuildNavMesh()
    Voyage.surface = s
    Log.info("navigation mesh of the harbour built in %.0f ms", (Time.realtimeSinceStartup - started) * 1000)
    CoinDrop.Build()
    hookInput()
end

function Voyage.Update(dt)
    clock = clock + dt
    if tap ~= nil and tap.frame < Time.frameCount then
        if not tap.picked then Voyage.TapWater(tap.pos) end
        tap = nil
    end
    if not demoDone and clock >= Voyage.demoAfter then
        demoDone = true
        if Voyage.selected == nil and Fleet.boats[1] ~= nil then
            Voyage.selected = Fleet.boats[1]
            Voyage.Send(Fleet.boats[1], Voyage.demoTarget)
        end
    end
    for _, b in ipairs(Fleet.boats) do
        local a = b.agent
        if a ~= nil and b.voyage and not b.dragging then
            local p = a.nextPosition
            local parent = b.transform.parent
            local loc = parent and parent:InverseTransformPoint(p) or p
            b.base = Vector3.New(loc.x, b.base.y, loc.z)
            local v = a.velocity
            if v.x * v.x + v.z * v.z > 0.04 then
                local want = math.deg(math.atan2(v.x, v.z))
                local d = (want - b.heading + 540) % 360 - 180
                local step = 120 * dt
                b.heading = b.heading + math.max(-step, math.min(step, d))
            end
            if not a.pathPending and a.pathStatus == 0 and a.remainingDistance <= a.stoppingDistance + 0.05 then
                b.voyage = false
                if b == Voyage.selected then marker:SetActive(false) end
                Log.info("%s arrived at (%.1f, %.1f)", b.go.name, p.x, p.z)
            end
        end
    end
    LockGate.Update(dt, Fleet.boats)
end

return Voyage
