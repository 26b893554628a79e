-- The harbour: the sea, a stone quay with a wooden jetty, a lighthouse, the sun, fog, and the view of the
-- main camera. Boats are made by Harbour.Fleet.
--
-- The harbour is the content scene "Scenes/Harbour.scene" (its scene root holds the light, the fog, the sky
-- domes, the cameras and their limits, and the ring of sheds); Scene.Load loads it. A host without the asset
-- proxy gets the same scenery built here by script, without the scene root's looks.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Log = require "Harbour.Log"

local Scene = { address = "Scenes/Harbour.scene" }

local function Sea(root)
    local sea = Build.Shape("Plane", "Sea", root, Vector3.New(0, 0, 12), Vector3.New(40, 1, 40), Palette.sea)
    sea.layer = 13 -- "Sea"
    return sea
end

local function Quay(root)
    local quay = Build.Group("Quay", root, Vector3.New(0, 0, -3))
    Build.Shape("Cube", "Wall", quay.transform, Vector3.New(0, 0.4, -3), Vector3.New(22, 1.2, 9), Palette.stone)
    Build.Shape("Cube", "Jetty", quay.transform, Vector3.New(4, 0.55, 5), Vector3.New(1.6, 0.2, 8), Palette.planks)
    for i = 0, 3 do
        Build.Shape("Cylinder", "Post " .. i, quay.transform, Vector3.New(3.1 + (i % 2) * 1.8, 0.3, 2 + math.floor(i / 2) * 5),
            Vector3.New(0.25, 0.7, 0.25), Palette.post)
    end
    for i = 0, 4 do
        Build.Shape("Cylinder", "Bollard " .. i, quay.transform, Vector3.New(-9 + i * 4, 1.2, 1.1),
            Vector3.New(0.35, 0.25, 0.35), Palette.post)
    end
    return quay
end

local function Lighthouse(root)
    local tower = Build.Group("Lighthouse", root, Vector3.New(-5.5, 0, 20))
    Build.Shape("Cylinder", "Rock", tower.transform, Vector3.New(0, 0.2, 0), Vector3.New(3.5, 0.4, 3.5), Palette.stone)
    Build.Shape("Cylinder", "Tower", tower.transform, Vector3.New(0, 3, 0), Vector3.New(1.2, 2.6, 1.2), Palette.white)
    Build.Shape("Cylinder", "Band", tower.transform, Vector3.New(0, 3.4, 0), Vector3.New(1.25, 0.4, 1.25), Palette.hulls[1])
    Build.Shape("Sphere", "Lamp", tower.transform, Vector3.New(0, 6, 0), Vector3.New(1, 1, 1), Palette.lamp)
    return tower
end

local function Sun()
    local sun = GameObject.New("Sun")
    sun.transform.rotation = Quaternion.Euler(45, -35, 0)
    local light = sun:AddComponent("Light")
    light.type = 1 -- directional
    light.color = Color.New(1, 0.95, 0.86, 1)
    light.intensity = 1.1
    return sun
end

local function View()
    local camera = Camera.main
    if camera == nil then return nil end
    camera.backgroundColor = Palette.sky
    camera.fieldOfView = 55
    camera.farClipPlane = 150
    local t = camera.transform
    t.position = Vector3.New(0, 10, -15)
    t:LookAt(Vector3.New(0, 0, 9))
    return camera
end

local function Lights()
    RenderSettings.ambientLight = Color.New(0.42, 0.45, 0.52, 1)
    RenderSettings.fog = true
    RenderSettings.fogColor = Palette.fog
    RenderSettings.fogStartDistance = 18
    RenderSettings.fogEndDistance = 70
end

-- Scenery by script: the harbour as it stands without its content scene.
function Scene.Build()
    local root = Build.Group("Harbour")
    Sea(root.transform)
    Quay(root.transform)
    Lighthouse(root.transform)
    Sun()
    Lights()
    return { root = root, camera = View() }
end

-- Loads the harbour scene and calls done(harbour) once it stands: harbour.root is its root object,
-- harbour.sceneRoot its scene root, harbour.camera the main camera. Without the asset proxy, or when the
-- scene does not load, the scenery is built by script and done is called at once.
function Scene.Load(done)
    if AssetProxy == nil or AssetProxy.LoadScene == nil then
        Log.info("no asset proxy: the harbour is built by script")
        done(Scene.Build())
        return
    end
    AssetProxy.LoadScene(Scene.address, nil, nil, function(scene)
        local root = scene ~= nil and GameObject.Find("Harbour") or nil
        if root == nil then
            Log.warning("the harbour scene %s did not load: the harbour is built by script", Scene.address)
            done(Scene.Build())
            return
        end
        Lights()
        local camera = View()
        if camera ~= nil then camera.farClipPlane = 400 end
        done({ root = root, camera = camera, sceneRoot = root:GetComponent("SceneRoot") })
    end)
end

-- The view as the player has turned it: the place and the pitch and yaw in degrees of the camera, or of the
-- virtual camera that drives it (view).
function Scene.CaptureView(camera, view)
    local t = view or (camera and camera.transform)
    if t == nil then return nil end
    local p, e = t.position, t.eulerAngles
    local pitch = e.x > 180 and e.x - 360 or e.x
    return { x = p.x, y = p.y, z = p.z, pitch = pitch, yaw = e.y }
end

-- Puts the camera (or the virtual camera that drives it, target) back to a view that CaptureView gave; nil keeps
-- the harbour's own view.
function Scene.RestoreView(camera, view, target)
    local t = target or (camera and camera.transform)
    if t == nil or view == nil then return false end
    t.position = Vector3.New(view.x, view.y, view.z)
    t.eulerAngles = Vector3.New(view.pitch, view.yaw, 0)
    return true
end

return Scene
