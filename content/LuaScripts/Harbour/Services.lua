-- The harbour's platform services: a board on the quay that plays an ad for coins (closing the ad after its
-- countdown pays them), a banner at the bottom, a board that shares a picture of the harbour, sign-in at
-- start with the coins kept in the cloud save, and a reminder notification when the game goes to the
-- background. Everything goes through the SDK facade (SdkComonent); its answers come back as the globals
-- below. Without a facade the harbour runs without these services.
local Build = require "Harbour.Build"
local Log = require "Harbour.Log"
local Coins = require "Harbour.Coins"

local Services = {
    reward = 25,              -- coins for one watched ad
    rewardType = 1,           -- the ad's placement type (10 would be the interstitial)
    placement = "coins_board",
    reminderId = 7,
    reminderSeconds = 5,      -- the reminder fires this long after the game went to the background
}

local sdk = nil
local boards = {}             -- board game object -> action
local adReady = false

local function Board(parent, name, position, color, action)
    local go = Build.Shape("Cube", name, parent, position, Vector3.New(2.6, 2.6, 0.3), color)
    boards[go] = action
    return go
end

local function WatchAd()
    if sdk == nil then return end
    if sdk:ShowRewarded(Services.rewardType, Services.placement, 0) then
        Log.info("ad board: the ad is playing")
    else
        Log.info("ad board: no ad is ready yet")
        sdk:loadRewarded(Services.rewardType, 0)
    end
end

local function Share()
    if sdk == nil then return end
    local capture = sdk.gameObject:GetComponent("CaptureSceneComonent")
    if capture == nil then Log.warning("share board: no capture component") return end
    capture:onCaptureScene(Camera.main, Screen.width, Screen.height, Screen.width, Screen.height)
end

-- Starts the services under root; input is the touch module (the boards are picked like coins).
function Services.Start(root, input)
    sdk = SdkComonent ~= nil and SdkComonent.GetInstance() or nil
    if sdk == nil then Log.warning("no SDK facade: ads, sharing and the cloud save are off") return end
    sdk:init(false, true, 0)
    sdk:advPreLoad()
    sdk:loadRewarded(Services.rewardType, 0)
    sdk:Banner(1)
    sdk:Banner(2)
    sdk:login()
    sdk:requestNetTime()
    local parent = root and root.transform
    local ad = Board(parent, "Ad Board", Vector3.New(0.2, 4.8, 20), Color.New(1.0, 0.55, 0.1, 1), WatchAd)
    local share = Board(parent, "Share Board", Vector3.New(4.6, 4.8, 20), Color.New(0.2, 0.45, 0.95, 1), Share)
    if input ~= nil and input.Track then
        input.Track(ad, "coin")
        input.Track(share, "coin")
        local onCoin = input.OnCoin
        input.OnCoin = function(go)
            local action = boards[go]
            if action ~= nil then action() return false end
            return onCoin ~= nil and onCoin(go) or false
        end
    end
    Log.info("services started (ad network %s)", sdk:HasOpenApploin() and "mediation" or "secondary")
end

-- The coins go to the cloud save too (once the saved game is open; until then the facade keeps them).
function Services.Save(coins)
    if sdk == nil then return end
    sdk:SaveGame(table.toblob({ coins = coins }))
end

function Services.Pause(paused)
    if sdk == nil then return end
    sdk:OnApplication(paused)
    if paused then
        sdk:addNotification(Services.reminderId, "Vorendal Harbor", "The coins on the quay are waiting for you.", "",
            1, Services.reminderSeconds, "harbour:reminder", 0, 0)
    end
end

-- ---------------------------------------------------------------- answers of the services

function voideLoaded(type)
    adReady = true
    Log.info("ad loaded (type %d)", type)
end

function voideOpen()
    Log.info("ad on screen")
end

function voideSucc(type)
    if type == Services.rewardType then
        Coins.SetCount(Coins.count + Services.reward)
        Log.info("ad watched: +%d coins", Services.reward)
    end
end

function voideClose(type)
    Log.info("ad closed (type %d)", type)
end

function addAdvValue(value)
    Log.info("ad revenue %.4f", value)
end

function BannerLoaded()
    if sdk ~= nil then sdk:Banner(2) end
end

function OnSignSucc()
    Log.info("signed in")
end

function onCloudData(data)
    if data == nil then Log.info("cloud save: empty") return end
    local ok, t = pcall(table.loadblob, data)
    if ok and type(t) == "table" and type(t.coins) == "number" then
        Log.info("cloud save: %d coins", t.coins)
        if t.coins > Coins.count then Coins.SetCount(t.coins) end
    else
        Log.warning("cloud save: unreadable (%s)", tostring(t))
    end
end

-- A line on the screen for a few seconds, under the coin counter (the share's progress and its answer).
local notice = nil

local function Notice(text)
    if WidgetRoot == nil or TextBox == nil or Composite == nil then return end
    if notice == nil or notice.box.isDisposed then
        local w, h = 360, 44
        local box = Composite.New()
        box.name = "notice"
        box:SetSize(w, h)
        box:SetXY((540 - w) / 2, 76)
        box.touchable = false
        local ok, Shape = pcall(require, "Widgets.Shape")
        if ok and Shape ~= nil then
            local bg = Shape.New()
            bg:SetSize(w, h)
            bg:DrawRect(w, h, 0, Color.New(0, 0, 0, 0), Color.New(0.08, 0.12, 0.2, 0.8))
            box:AddChild(bg)
        end
        local label = TextBox.New()
        label.name = "text"
        label.autoSize = 0         -- keep the box's size: the text is centred in it
        label:SetSize(w, h)
        label.fontSize = 22
        label.color = Color.New(1, 1, 1, 1)
        label.align = 1            -- centre
        label.verticalAlign = 1    -- middle
        box:AddChild(label)
        WidgetRoot.inst:AddChild(box)
        notice = { box = box, label = label }
    end
    notice.label.text = text
    notice.box.visible = true
    local shown = notice
    Ticker.inst:Add(Services.noticeSeconds, 1, function()
        if shown == notice and not shown.box.isDisposed and shown.label.text == text then shown.box.visible = false end
    end)
end
Services.Notice = Notice
Services.noticeSeconds = 2.5

function CaptureSceneBack()
    if sdk == nil then return end
    local capture = sdk.gameObject:GetComponent("CaptureSceneComonent")
    if capture ~= nil and capture.m_shareTexture ~= nil then
        Notice("Picture taken: sharing…")
        sdk:FacebookShare(capture.m_shareTexture, 0)
    end
end

function ShareBack(shared)
    Log.info(shared and "picture shared" or "sharing cancelled")
    Notice(shared and "Picture shared" or "Sharing cancelled")
end

function onABTest(key)
    Log.info("A/B key %s has its variant", key)
end

function onGARemote() end

function onFireRemote()
    if sdk ~= nil then sdk:SetApplovinCountry() end
end

function advRefrsh()
    if sdk ~= nil then sdk:loadRewarded(Services.rewardType, 0) end
end

function noti_expire(id)
    Log.info("notification %d expired while the game was closed", id)
end

function deepLink(data)
    Log.info("opened from a notification: %s", tostring(data))
end

return Services
