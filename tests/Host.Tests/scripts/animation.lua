-- The animation runtime: a clip on a track, looping, completion and named events.
local T = {}

local function rig()
    local frames = { Texture2D.Solid(2, 2, Color.Red), Texture2D.Solid(2, 2, Color.Green) }
    local clip = AnimationClip.New("wave", frames, 10)
    clip:AddEvent(0.15, "step")
    local go = SceneObject.New("Rig")
    local anim = go:AddComponent(LuaHost.LuaHelper.GetType("Quillmarsh.Engine.Animation.SkeletonAnimation"))
    anim.AnimationState:AddClip(clip)
    return anim, clip
end

function T.a_clip_plays_once_and_completes()
    local anim, clip = rig()
    near(clip.Duration, 0.2)
    local state = anim.AnimationState
    ok(state:HasAnimation("wave"), "the clip is known")
    local entry = state:SetAnimation(0, "wave", false)
    local completed, events = 0, {}
    entry:AddCompleteListener(function(e) completed = completed + 1 end)
    entry:AddEventListener(function(e, name) events[#events + 1] = name end)
    state:Update(0.1)
    eq(#events, 0, "no event before its time")
    state:Update(0.1)
    eq(events[1], "step", "the named event")
    eq(completed, 1, "completed once")
    ok(entry.IsComplete, "IsComplete")
    state:Update(0.5)
    eq(completed, 1, "a clip without loop completes once")
end

function T.a_looping_clip_completes_every_pass()
    local anim = rig()
    local state = anim.AnimationState
    local entry = state:SetAnimation(1, "wave", true)
    local passes = 0
    entry:AddCompleteListener(function() passes = passes + 1 end)
    local heard = 0
    state:AddEventListener(function(e, name) heard = heard + 1 end)
    for _ = 1, 5 do state:Update(0.1) end
    eq(passes, 2, "two passes of 0.2 s in 0.5 s")
    eq(heard, 2, "the event of every pass (at 0.15 s and 0.35 s) reaches the state's listeners")
    eq(state:GetCurrent(1).TrackIndex, 1)
    state:ClearTrack(1)
    eq(state:GetCurrent(1), nil, "the track is empty")
end

function T.an_unknown_clip_is_a_clear_error()
    local anim = rig()
    fails(function() anim.AnimationState:SetAnimation(0, "jump", false) end, "jump")
end

return T
