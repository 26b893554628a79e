-- The lighthouse show and the gull. Tapping the lighthouse plays the timeline "Timelines/lighthouse.playable":
-- the lamp's beam sweeps across the harbour, a skiff leaps over the jetty and back, and gold coins rain from the
-- lamp onto the quay; each landing coin calls onAddEffect, which makes a sparkle, leaves the coin on the quay and
-- adds it to the purse. The timeline's script track calls Show.OnClip when its clips begin and end.
-- A gull flaps above the jetty (an animator with "Animation/gull.controller"); an animation event on its
-- flap calls Show.OnFlap.
local Build = require "Harbour.Build"
local Palette = require "Harbour.Palette"
local Coins = require "Harbour.Coins"
local Log = require "Harbour.Log"

local Show = { director = nil, timeline = nil, playing = false, shows = 0, flaps = 0, fallen = 0, sparkles = {} }

local function Gull(parent)
    local gull = Build.Group("Gull", parent, Vector3.New(2.5, 4, 6))
    Build.Shape("Sphere", "Body", gull.transform, Vector3.zero, Vector3.New(0.35, 0.3, 0.7), Palette.white)
    for _, side in ipairs({ { "Wing L", -1 }, { "Wing R", 1 } }) do
        local wing = Build.Group(side[1], gull.transform, Vector3.zero)
        Build.Shape("Cube", "Feathers", wing.transform, Vector3.New(side[2] * 0.55, 0, 0), Vector3.New(1, 0.04, 0.35), Palette.white)
    end
    return gull
end

function Show.Build(root, input)
    local group = Build.Group("Show", root)
    local tower = root:Find("Lighthouse")
    local beam = Build.Group("Beam", tower, Vector3.New(0, 6, 0))
    local ray = Build.Shape("Cube", "Ray", beam.transform, Vector3.New(0, 0, 0.5), Vector3.New(0.25, 0.25, 1), Palette.lamp)
    -- the lamp's colour as the ray's shared material: the beam track lights its own copy and puts this one back
    local renderer = ray:GetComponent("MeshRenderer")
    renderer.sharedMaterial = Material.New(renderer.material)
    Show.beam = beam
    Show.RestBeam()
    local skiff = Build.Group("Skiff", group.transform, Vector3.New(1.8, 0.3, 2))
    Build.Shape("Cube", "Hull", skiff.transform, Vector3.zero, Vector3.New(0.6, 0.35, 1.3), Palette.hulls[2])
    local coin = Build.Group("RainCoin", group.transform, Vector3.New(-5.5, 6, 20))
    Build.Shape("Cylinder", "Disc", coin.transform, Vector3.zero, Vector3.New(0.5, 0.04, 0.5), Palette.gold).transform.localEulerAngles = Vector3.New(90, 0, 0)
    Show.gull = Gull(group.transform)
    Show.group = group

    local holder = GameObject.New("Show Director")
    holder.transform:SetParent(group.transform, false)
    Show.director = holder:AddComponent("PlayableDirector")
    Show.director.playOnAwake = false
    Show.director.extrapolationMode = 2   -- None: the show stops at its end

    if input ~= nil and input.Track ~= nil then
        input.Track(tower:Find("Tower").gameObject, "lighthouse")
        input.OnLighthouse = Show.Play
    end
    if AssetProxy == nil or AssetProxy.Load == nil then
        Log.info("show: no AssetProxy.Load in this host, the lighthouse show and the gull stay still")
        return group
    end
    AssetProxy.Load("Timelines/lighthouse.playable", nil, Show, Show.OnTimeline, nil)
    AssetProxy.Load("Animation/gull.controller", nil, Show, Show.OnController, nil)
    return group
end

function Show:OnTimeline(asset)
    if asset == nil then Log.warning("show: the lighthouse timeline did not load") return end
    Show.timeline = asset
    Show.director.playableAsset = asset
end

function Show:OnController(controller)
    if controller == nil then Log.warning("show: the gull's controller did not load") return end
    local animator = Show.gull:AddComponent("Animator")
    animator.runtimeAnimatorController = controller
    animator:Play("Flap", 0, 0)
    local events = Show.gull:AddComponent("AnimatorEventComonent")
    events:init(controller.animationClips[1], 0.5, Show.OnFlap, Show, "flap")
    Show.animator = animator
end

function Show:OnFlap(what)
    Show.flaps = Show.flaps + 1
    if Show.flaps <= 3 then Log.info("show: the gull flaps (%s %d)", what, Show.flaps) end
end

-- Script-track calls: (self, name, index, ended, args...)
function Show:OnClip(name, index, ended, arg, arg2, arg3, arg4, bind)
    Log.info("show: clip %s %s%s", name, ended and "ends" or "begins", bind ~= nil and (" at " .. bind.name) or "")
end

-- Hands the script track's clips this table and its call: the timeline's pending values reach the next build.
local function HookCalls(director)
    local tracks = UtilProxy.GetRootTracks(director, true)
    for i = 0, tracks.Count - 1 do
        local track = tracks:get_Item(i)
        if track.name == "Calls" then
            local clips = UtilProxy.timeLineClip(track)
            for j = 0, clips.Count - 1 do
                local asset = clips:get_Item(j).asset
                asset:SetValue("fun", Show.OnClip)
                asset:SetValue("actionSelf", Show)
            end
        end
    end
end

-- The beam between shows: folded into the lamp and switched off (the beam track leaves it stretched towards
-- its last point when the show ends).
function Show.RestBeam()
    local beam = Show.beam
    if beam == nil then return end
    beam.transform.localRotation = Quaternion.identity
    beam.transform.localScale = Vector3.New(1, 1, 0.01)
    beam:SetActive(false)
end

function Show.Play()
    if Show.timeline == nil then Log.warning("show: the lighthouse timeline is not loaded") return false end
    if Show.playing then return true end
    Show.playing = true
    Show.shows = Show.shows + 1
    HookCalls(Show.director)
    if Show.beam ~= nil then Show.beam:SetActive(true) end
    UtilProxy.SetTimelineAction(Show.director, Show.OnOver, Show.shows)
    Show.director:Play()
    Log.info("show: the lighthouse show %d starts (%.1f s)", Show.shows, Show.director.duration)
    return true
end

function Show.OnOver(n)
    Show.playing = false
    Show.RestBeam()
    Log.info("show: the lighthouse show %d is over, %d coins fell", n, Show.fallen)
end

-- The rain track's landing call: a sparkle where the coin lands, the coin stays on the quay and counts.
function onAddEffect(id, pos)
    Show.fallen = Show.fallen + 1
    local coin = Build.Shape("Cylinder", "Fallen coin " .. Show.fallen, Show.group.transform, pos, Vector3.New(0.5, 0.04, 0.5), Palette.gold)
    local spark = Build.Shape("Sphere", "Sparkle", Show.group.transform, pos, Vector3.New(0.2, 0.2, 0.2), Palette.lamp)
    Show.sparkles[#Show.sparkles + 1] = { go = spark, age = 0 }
    Coins.SetCount(Coins.count + 1)
    return coin
end

function Show.Update(dt)
    for i = #Show.sparkles, 1, -1 do
        local s = Show.sparkles[i]
        s.age = s.age + dt
        if s.age >= 0.5 then
            GameObject.Destroy(s.go)
            table.remove(Show.sparkles, i)
        else
            local k = 0.2 + s.age * 2.4
            s.go.transform.localScale = Vector3.New(k, k, k)
        end
    end
end

return Show
