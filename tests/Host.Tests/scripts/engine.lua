-- The engine: scenes, objects, time, input, screen, application, layers, stored settings.
local T = {}
local engine = function() return EngineLoop.Current end

function T.a_scene_loads_by_name_and_by_index()
    local scenes = engine().Scenes
    ok(scenes:LoadScene("Menu"), "LoadScene by name")
    eq(scenes.ActiveScene.Name, "Menu")
    ok(engine():FindObject("MenuRoot") ~= nil, "the menu was built")
    ok(scenes:LoadScene(11), "LoadScene by index")
    eq(scenes.ActiveScene.Name, "Level")
    ok(engine():FindObject("MenuRoot") == nil, "the menu went with its scene")
    ok(not scenes:LoadScene("Nowhere"), "an unknown scene is refused")
end

function T.a_scene_loads_asynchronously_with_progress()
    local scenes = engine().Scenes
    local op = scenes:LoadSceneAsync("Level")
    local done = 0
    op.Completed = function(o) done = done + 1 end
    eq(op.IsDone, false, "not done at once")
    eq(op.Progress, 0.0)
    TestHost.Step(1)
    near(op.Progress, 0.5, 1e-6, "half way after a frame")
    TestHost.Step(1)
    eq(op.IsDone, true, "done after two frames")
    eq(done, 1, "Completed called once")
    eq(scenes.ActiveScene.Name, "Level")
    eq(op.Scene.BuildIndex, 11)
    eq(scenes:LoadSceneAsync("Nowhere"), nil, "an unknown scene gives no operation")
end

function T.objects_are_created_cloned_destroyed_and_kept_across_scenes()
    local a = SceneObject.New("Ship")
    a.Transform.LocalPosition = Vector3.New(1, 2, 0)
    local child = SceneObject.New("Engine")
    child.Transform:SetParent(a.Transform)
    local b = a:Clone()
    eq(b.Name, "Ship")
    eq(b.Transform.ChildCount, 1, "the clone has its own child")
    near(b.Transform.LocalPosition.X, 1)
    local kept = SceneObject.New("Keeper")
    kept:KeepAcrossSceneLoads()
    ok(kept.SurvivesSceneLoads, "marked to survive")
    engine().Scenes:LoadScene("Menu")
    ok(IsNil(a) and IsNil(b), "scene objects go with the scene")
    ok(not IsNil(kept), "the kept object survives")
    EngineObject.Destroy(kept)
    TestHost.Step(1)
    ok(IsNil(kept), "destroyed")
end

function T.time_advances_with_frames_and_the_time_scale()
    local time = engine().Time
    local t0, f0 = time.TimeSinceStart, time.FrameCount
    TestHost.Step(6)
    near(time.TimeSinceStart - t0, 0.1, 1e-3, "six frames of 1/60 s")
    eq(time.FrameCount - f0, 6)
    time.TimeScale = 0
    local t1 = time.TimeSinceStart
    TestHost.Step(3)
    near(time.TimeSinceStart, t1, 1e-6, "a time scale of 0 stops game time")
    ok(time.UnscaledTimeSinceStart > t1, "unscaled time goes on")
    time.TimeScale = 1
    fails(function() time.FrameCount = 3 end, "Time.FrameCount is read-only")
end

function T.input_reads_keys_and_the_pointer()
    eq(Input.GetKey(KeyCode.Space), false)
    eq(Input.GetMouseButtonDown(MouseButton.Left), false)
    ok(Input.MousePosition ~= nil, "a pointer position")
    fails(function() Input.GetKey("Space") end, "bad argument #1 'key' to Input.GetKey (KeyCode expected, got string)")
end

function T.the_screen_has_a_size_and_a_safe_area()
    eq(Screen.Width, 1280)
    eq(Screen.Height, 720)
    local safe = Screen.SafeArea
    ok(safe.Width > 0 and safe.Width <= Screen.Width, "the safe area lies on the screen")
    fails(function() Screen.Width = 10 end, "Screen.Width is read-only")
end

function T.the_application_reports_its_platform_and_version_and_pauses()
    eq(type(Application.Platform), "string")
    eq(type(Application.Version), "string")
    eq(Application.IsPaused, false)
    Application.SetPaused(true)
    eq(Application.IsPaused, true)
    Application.SetPaused(false)
    Application.TargetFrameRate = 30
    eq(Application.TargetFrameRate, 30)
    Application.Quit()
    ok(engine().IsQuitting, "Quit asks the engine to stop")
end

function T.layers_have_names_and_masks()
    local ui = Layers.NameToLayer("UI")
    ok(ui >= 0, "the UI layer exists")
    eq(Layers.LayerToName(ui), "UI")
    local go = SceneObject.New("OnUi")
    go.Layer = ui
    eq(go.Layer, ui)
    eq(Layers.MaskOf({ "UI" }), 1 << ui)
end

function T.stored_settings_keep_values()
    local s = engine().Settings
    s:SetInt("t.int", 4)
    s:SetFloat("t.float", 0.25)
    s:SetString("t.text", "hi")
    eq(s:GetInt("t.int"), 4)
    near(s:GetFloat("t.float"), 0.25)
    eq(s:GetString("t.text"), "hi")
    ok(s:HasKey("t.int"), "HasKey")
    s:DeleteKey("t.int")
    eq(s:GetInt("t.int", -1), -1, "a deleted key gives the default")
end

return T
