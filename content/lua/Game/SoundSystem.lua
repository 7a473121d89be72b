-- Sounds by name: the clips of the "sounds" bundle, through the framework's sound manager.
SoundSystem = { clips = {}, enabled = true }

local SOUND_KEY = "Quillmarsh.Sound"

function SoundSystem.Init(host)
    SoundSystem.manager = UIKit.Get(host, "SoundManager")
    SoundSystem.resources = UIKit.Get(host, "ResourceManager")
    SoundSystem.enabled = EngineLoop.Current.Settings:GetInt(SOUND_KEY, 1) == 1
    SoundSystem.PlayMusic()
end

local function clip(name)
    local c = SoundSystem.clips[name]
    if c == nil and SoundSystem.resources ~= nil then
        c = SoundSystem.resources:LoadSound(name)
        SoundSystem.clips[name] = c
    end
    return c
end

function SoundSystem.PlaySoundOfName(name)
    if not SoundSystem.enabled or SoundSystem.manager == nil then return end
    local c = clip(name)
    if c ~= nil then SoundSystem.manager:Play(c, 0.8) end
end

function SoundSystem.PlayMusic()
    if SoundSystem.manager == nil then return end
    SoundSystem.manager:PlayBacksound(clip("space"), SoundSystem.enabled)
end

function SoundSystem.SetEnabled(on)
    SoundSystem.enabled = on
    EngineLoop.Current.Settings:SetInt(SOUND_KEY, on and 1 or 0)
    -- Playing with the switch off stops the music.
    if SoundSystem.manager ~= nil then SoundSystem.manager:PlayBacksound(clip("space"), on) end
end
