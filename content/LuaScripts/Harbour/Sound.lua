-- The harbour's sounds through the game's sound manager (AudioCompone.inst): the ambient music, the coin
-- chime, and the switch the pause panel turns. Without a sound manager (a host or test without one) every
-- call does nothing.
local Sound = { music = "harbour", coin = "coin" }

local function manager()
    if AudioCompone == nil then return nil end
    return AudioCompone.inst
end

function Sound.Start()
    local audio = manager()
    if audio ~= nil then audio:BGPlay(Sound.music) end
end

function Sound.Coin()
    local audio = manager()
    if audio ~= nil then return audio:playSound(Sound.coin) end
    return -1
end

-- on: music and effects both on (true) or both off (false)
function Sound.Switch(on)
    local audio = manager()
    if audio == nil then return end
    audio:open(1, on)
    audio:open(2, on)
end

return Sound
