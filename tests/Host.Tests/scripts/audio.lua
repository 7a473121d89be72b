-- Audio: a source and its clip, the sound manager's music and effects.
local T = {}

-- A short WAV: 8-bit mono silence at 8 kHz.
local function wav(samples)
    local function u32(n) return string.char(n & 255, (n >> 8) & 255, (n >> 16) & 255, (n >> 24) & 255) end
    local function u16(n) return string.char(n & 255, (n >> 8) & 255) end
    local data = string.rep(string.char(128), samples)
    return "RIFF" .. u32(36 + #data) .. "WAVE" .. "fmt " .. u32(16) .. u16(1) .. u16(1) .. u32(8000) .. u32(8000) .. u16(1) .. u16(8)
        .. "data" .. u32(#data) .. data
end

local function clip()
    TestHost.WriteFile("sounds/beep.wav", wav(800))
    return LuaHelper().GetSoundManager():LoadAudioClip(TestHost.DataFolder .. "sounds/beep.wav")
end

function LuaHelper() return LuaHost.LuaHelper end

function T.a_source_plays_pauses_stops_and_loops()
    local go = SceneObject.New("Speaker")
    local source = go:AddComponent(LuaHost.LuaHelper.GetType("Quillmarsh.Engine.Audio.AudioSource"))
    local c = clip()
    ok(c ~= nil, "the clip loaded")
    near(c.Length, 0.1, 1e-3, "800 samples at 8 kHz")
    source.Clip = c
    source.Loop = true
    source.Volume = 0.5
    near(source.Volume, 0.5)
    source:Play()
    eq(source.IsPlaying, true, "playing")
    source:Pause()
    eq(source.IsPlaying, false, "paused")
    source:UnPause()
    eq(source.IsPlaying, true, "playing again")
    TestHost.StepBy(12, 1 / 60)
    eq(source.IsPlaying, true, "a looping clip plays past its end")
    source:Stop()
    eq(source.IsPlaying, false, "stopped")
    source:PlayOneShot(c, 0.3)
    fails(function() source.Volume = "loud" end, "cannot set AudioSource.Volume")
end

function T.the_sound_manager_loads_clips_once_and_turns_music_on_and_off()
    local sm = LuaHost.LuaHelper.GetSoundManager()
    local c = clip()
    ok(sm:LoadAudioClip(TestHost.DataFolder .. "sounds/beep.wav") == c, "the same clip the second time")
    eq(sm:LoadAudioClip(TestHost.DataFolder .. "sounds/none.wav"), nil, "a missing file gives nil")
    ok(sm:CanPlayBackSound(), "music on by default")
    sm:PlayBacksound(c, true)
    sm:PlayBacksound(c, false)
    sm:Play(c)
    fails(function() sm:LoadAudioClip(nil) end, "LoadAudioClip")
end

return T
