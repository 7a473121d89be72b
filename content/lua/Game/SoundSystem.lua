-- Sounds by name: the clips of the "sounds" bundle. The music plays on a source of its own (so the
-- player's volume reaches it), the effects through the framework's sound manager. The sound switch
-- and the volume are stored settings, read again at the next start.
SoundSystem = { clips = {}, enabled = true, volume = 0.8 }

local SOUND_KEY = "Quillmarsh.Sound"
local VOLUME_KEY = "Quillmarsh.Volume"
local MUSIC = "space"

function SoundSystem.Init(host)
    SoundSystem.manager = UIKit.Get(host, "SoundManager")
    SoundSystem.resources = UIKit.Get(host, "ResourceManager")
    local settings = EngineLoop.Current.Settings
    SoundSystem.enabled = settings:GetInt(SOUND_KEY, 1) == 1
    SoundSystem.volume = math.max(0, math.min(1, settings:GetFloat(VOLUME_KEY, 0.8)))
    local go = SceneObject.New("Music")
    go:KeepAcrossSceneLoads()
    SoundSystem.music = go:AddComponent(UIKit.Types.AudioSource())
    SoundSystem.music.Loop = true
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
    if c ~= nil then SoundSystem.manager:Play(c, SoundSystem.volume) end
end

-- Starts the music when sound is on (it goes on undisturbed when already playing), stops it when off.
function SoundSystem.PlayMusic()
    local source = SoundSystem.music
    if source == nil or IsNil(source) then return end
    source.Volume = SoundSystem.volume
    if not SoundSystem.enabled then
        source:Stop()
        return
    end
    local c = clip(MUSIC)
    if c == nil then return end
    if source.IsPlaying and source.Clip == c then return end
    source.Clip = c
    source:Play()
end

function SoundSystem.SetEnabled(on)
    SoundSystem.enabled = on
    EngineLoop.Current.Settings:SetInt(SOUND_KEY, on and 1 or 0)
    SoundSystem.PlayMusic()
end

function SoundSystem.SetVolume(v)
    SoundSystem.volume = math.max(0, math.min(1, v))
    EngineLoop.Current.Settings:SetFloat(VOLUME_KEY, SoundSystem.volume)
    if SoundSystem.music ~= nil and not IsNil(SoundSystem.music) then SoundSystem.music.Volume = SoundSystem.volume end
end
