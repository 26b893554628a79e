-- The breakwater across the bay with its lock gate. The gap between the two arms stays closed in the
-- navigation mesh (a sill under the gate); boats cross it only over the gate's navigation link, which exists
-- while the gate stands open. The gate opens when a boat's voyage crosses the breakwater (the boat waits at
-- the gate until then) and closes again a few seconds after the last boat went through. The link's object
-- carries the gate's animator ("Animation/lock_gate.controller"): playAni plays "open" at once and, after the
-- link's delay_close, cross-fades to "close". Without the animator the leaves are swung here.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Log = require "Harbour.Log"

local LockGate = {
    z = 17,                 -- the breakwater's line across the bay
    gapX = 7.5,             -- the gate's middle
    openSeconds = 1.5,      -- the leaves' swing (the length of the "open" clip)
    closeAfter = 3,         -- seconds without a boat that needs the gate
    state = "closed",       -- closed, opening, open, closing
    link = nil,
    animator = nil,
}

local swing = 0             -- seconds into the current swing
local idle = 0
local hinges = {}

local function Leaf(parent, name, x, side)
    local hinge = Build.Group(name, parent, Vector3.New(x, 0, 0))
    local leaf = Build.Shape("Cube", "Leaf", hinge.transform, Vector3.New(0.75 * side, 0.5, 0), Vector3.New(1.5, 1.0, 0.25), Palette.planks)
    local box = leaf:GetComponent("BoxCollider")
    if box ~= nil then box.enabled = false end   -- the sill closes the mesh; the leaves only show it
    hinges[#hinges + 1] = { t = hinge.transform, side = side }
end

function LockGate.Build(root)
    local mole = Build.Group("Breakwater", root)
    local t = mole.transform
    local z = LockGate.z
    Build.Shape("Cube", "Arm West", t, Vector3.New(-6, 0.4, z), Vector3.New(24, 1.2, 1), Palette.stone)   -- x -18 .. 6
    Build.Shape("Cube", "Arm East", t, Vector3.New(13.5, 0.4, z), Vector3.New(9, 1.2, 1), Palette.stone)  -- x 9 .. 18
    local sill = Build.Group("Sill", t, Vector3.New(LockGate.gapX, 0.2, z))
    sill:AddComponent("BoxCollider").size = Vector3.New(3, 0.8, 1)

    local gate = Build.Group("Lock gate", t, Vector3.New(LockGate.gapX, 0, z))
    Leaf(gate.transform, "Hinge West", -1.5, 1)
    Leaf(gate.transform, "Hinge East", 1.5, -1)
    local link = gate:AddComponent("NavMeshLink")
    link.startPoint = Vector3.New(0, 0, -2.2)
    link.endPoint = Vector3.New(0, 0, 2.2)
    link.width = 2.5
    link.bidirectional = true
    link.auto = false
    link.delay_close = 0.5
    link.enabled = false    -- closed: no way through
    LockGate.link = link
    if AssetProxy ~= nil and AssetProxy.Load ~= nil then
        AssetProxy.Load("Animation/lock_gate.controller", nil, LockGate, LockGate.OnController, nil)
    end
    return mole
end

function LockGate:OnController(controller)
    if controller == nil then Log.warning("the lock gate's controller did not load: its leaves swing by script") return end
    local animator = LockGate.link.gameObject:AddComponent("Animator")
    animator.runtimeAnimatorController = controller
    LockGate.animator = animator
end

-- Whether a boat needs the gate: it is on the link, or its voyage ends on the other side of the breakwater.
local function needed(boats)
    for _, b in ipairs(boats) do
        local a = b.agent
        if a ~= nil then
            if a.isOnOffMeshLink then return true end
            if b.voyage then
                local p, d = a.nextPosition, a.destination
                if (p.z - LockGate.z) * (d.z - LockGate.z) < 0 then return true end
            end
        end
    end
    return false
end

-- the leaves by script, when there is no animator: 0 closed, 1 open
local function pose(k)
    if LockGate.animator ~= nil then return end
    for _, h in ipairs(hinges) do h.t.localEulerAngles = Vector3.New(0, -90 * k * h.side, 0) end
end

function LockGate.Update(dt, boats)
    local link = LockGate.link
    if link == nil then return end
    local need = needed(boats)
    idle = need and 0 or idle + dt
    local state = LockGate.state
    if need and (state == "closed" or state == "closing") then
        link:playAni("open", true)
        LockGate.state = "opening"
        swing = state == "closing" and LockGate.openSeconds - swing or 0
        Log.info("the lock gate opens")
    elseif state == "opening" then
        swing = swing + dt
        pose(math.min(1, swing / LockGate.openSeconds))
        if swing >= LockGate.openSeconds then
            LockGate.state = "open"
            link.enabled = true
            link:addMesh()          -- waiting boats plan again and go through
        end
    elseif state == "open" and idle > LockGate.closeAfter then
        link:playAni("close", false)
        link.enabled = false        -- the link leaves the navigation mesh
        LockGate.state = "closing"
        swing = 0
        Log.info("the lock gate closes")
    elseif state == "closing" then
        swing = swing + dt
        pose(math.max(0, 1 - swing / LockGate.openSeconds))
        if swing >= LockGate.openSeconds then LockGate.state = "closed" end
    end
end

return LockGate
