-- The UI toolkit's moving and input pieces: tweens, the click trigger, toggles, progress bars,
-- sliders, scroll bars and centring a scroll view on a child.
local T = {}
local H = LuaHost.LuaHelper

local function add(go, name) return go:AddComponent(H.GetType(name)) end
local function sprite(name, w, h)
    local go = SceneObject.New(name)
    local s = add(go, "Quillmarsh.UI.Widgets.UISprite")
    s:SetDimensions(w or 100, h or 20)
    return s, go
end

function T.a_position_tween_moves_along_its_curve_and_reports_its_end()
    local _, go = sprite("Panel")
    local finished = 0
    local tween = TweenPosition.Begin(go, 0.5, Vector3.New(100, 0, 0))
    tween.Method = UITweenMethod.EaseOut
    tween.OnFinished = function() finished = finished + 1 end
    TestHost.Step(15)
    local x = go.Transform.LocalPosition.X
    ok(x > 50 and x < 100, "ease-out is past half way at half time: " .. x)
    TestHost.Step(20)
    near(go.Transform.LocalPosition.X, 100, 1e-3, "arrived")
    eq(finished, 1, "finished once")
    eq(tween.Enabled, false, "a one-off tween stops")
    tween:PlayReverse()
    TestHost.Step(31)
    near(go.Transform.LocalPosition.X, 0, 1e-3, "played back")
    eq(finished, 2)
end

function T.scale_rotation_alpha_and_colour_tweens_with_a_delay()
    local s, go = sprite("Badge")
    TweenScale.Begin(go, 0.2, Vector3.New(2, 2, 1))
    local rot = TweenRotation.Begin(go, 0.2, 90)
    rot.Delay = 0.1
    rot:PlayForward()
    TweenAlpha.Begin(go, 0.2, 0)
    local tinted, tintedGo = sprite("Tinted")
    TweenColor.Begin(tintedGo, 0.2, Color.Red)
    TestHost.Step(6)
    near(go.Transform.LocalAngle, 0, 1e-3, "still waiting out the delay")
    TestHost.Step(20)
    near(go.Transform.LocalScale.X, 2, 1e-3)
    near(go.Transform.LocalAngle, 90, 1e-3)
    near(tinted.Color.G, 0, 1e-3, "red")
    near(s.Alpha, 0, 1e-3, "faded out")
end

function T.loop_and_ping_pong_styles_keep_going()
    local _, go = sprite("Pulse")
    local loop = TweenPosition.Begin(go, 0.5, Vector3.New(10, 0, 0))
    loop.Style = UITweenStyle.Loop
    loop:Advance(0.75)
    near(go.Transform.LocalPosition.X, 5, 1e-3, "a loop starts over")
    local _, go2 = sprite("Bob")
    local pp = TweenScale.Begin(go2, 0.5, Vector3.New(3, 3, 1))
    pp.Style = UITweenStyle.PingPong
    pp:Advance(0.75)
    near(go2.Transform.LocalScale.X, 2, 1e-3, "ping-pong comes back half way")
    eq(pp.IsForward, false)
    pp:Advance(1.0)
    ok(pp.Enabled, "still playing")
    eq(UITweener.Ease(UITweenMethod.EaseIn, 0.5), 0.25)
end

function T.a_play_tween_trigger_plays_its_group_and_toggles()
    local _, button = sprite("Button")
    local _, panel = sprite("Drawer")
    local open = add(panel, "Quillmarsh.UI.Tweens.TweenPosition")
    open.To = Vector3.New(0, 200, 0)
    open.Duration = 0.1
    open.TweenGroup = 3
    open.Enabled = false
    local other = add(panel, "Quillmarsh.UI.Tweens.TweenScale")
    other.TweenGroup = 4
    other.Enabled = false
    local trigger = add(button, "Quillmarsh.UI.Tweens.UIPlayTween")
    trigger.TweenTarget = panel
    trigger.TweenGroup = 3
    trigger.Direction = UIPlayDirection.Toggle
    local done = 0
    trigger.OnFinished = function() done = done + 1 end
    eq(trigger:Play(), 1, "one tween of group 3")
    TestHost.Step(8)
    near(panel.Transform.LocalPosition.Y, 200, 1e-3, "opened")
    eq(other.Enabled, false, "the other group stays still")
    trigger:Play()
    TestHost.Step(8)
    near(panel.Transform.LocalPosition.Y, 0, 1e-3, "toggled shut")
    eq(done, 2)
end

function T.toggles_in_a_group_keep_one_on()
    local a = add(SceneObject.New("A"), "Quillmarsh.UI.Controls.UIToggle")
    local b = add(SceneObject.New("B"), "Quillmarsh.UI.Controls.UIToggle")
    local mark = sprite("Mark")
    b.ActiveSprite = mark
    a.Group, b.Group = 5, 5
    local changes = {}
    b.OnChanged = function(on) changes[#changes + 1] = tostring(on) end
    a.Value = true
    eq(UIToggle.GetActiveToggle(EngineLoop.Current, 5), a)
    b.Value = true
    eq(a.Value, false, "turning B on turns A off")
    eq(UIToggle.GetActiveToggle(EngineLoop.Current, 5), b)
    eq(mark.Alpha, 1.0, "the check mark shows")
    b:SetSilently(false)
    eq(mark.Alpha, 0.0, "and hides")
    eq(table.concat(changes, ","), "true", "SetSilently calls nothing")
    local single = add(SceneObject.New("C"), "Quillmarsh.UI.Controls.UIToggle")
    single.Value = true
    eq(a.Value, false, "group 0 is no radio group")
    fails(function() a.Value = "on" end, "cannot set UIToggle.Value")
end

function T.a_progress_bar_and_a_slider_show_and_take_a_value()
    local bar = add(SceneObject.New("Bar"), "Quillmarsh.UI.Controls.UIProgressBar")
    local fg = sprite("Fill", 200, 20)
    bar.Foreground = fg
    bar.Value = 0.25
    eq(fg.Width, 50, "a quarter of 200")
    bar.Value = 2
    eq(bar.Value, 1.0, "clamped")
    bar.NumberOfSteps = 5
    bar.Value = 0.3
    eq(bar.Value, 0.25, "snapped to a step")
    bar.Value = 0
    eq(fg.Enabled, false, "an empty bar hides its foreground")

    local sliderGo = SceneObject.New("Slider")
    local slider = add(sliderGo, "Quillmarsh.UI.Controls.UISlider")
    local track = sprite("Track", 100, 10)
    slider.Foreground = track
    slider.Value = 0.5
    local seen
    slider.OnChanged = function(v) seen = v end
    slider:DragBy(Vector2.New(25, 0))
    near(slider.Value, 0.75, 1e-3, "a drag of a quarter of the track")
    near(seen, 0.75, 1e-3, "OnChanged heard it")
    slider:DragBy(Vector2.New(500, 0))
    eq(slider.Value, 1.0, "clamped at the end")
end

local function scrollList(count)
    local root = SceneObject.New("List")
    local panel = add(root, "Quillmarsh.UI.Panels.UIPanel")
    panel.Clipping = UIClipping.Clip
    panel.BaseClipRegion = Vector4.New(0, 0, 200, 100)
    local view = add(root, "Quillmarsh.UI.Panels.UIScrollView")
    view.Movement = UIScrollMovement.Vertical
    local content = SceneObject.New("Content")
    content.Transform:SetParent(root.Transform)
    for i = 1, count do
        local item, go = sprite("Item" .. i, 200, 50)
        go.Transform:SetParent(content.Transform)
        go.Transform.LocalPosition = Vector3.New(0, 25 - 50 * i, 0)
    end
    view:ResetPosition()
    return root, view, content
end

function T.a_scroll_bar_follows_and_moves_its_scroll_view()
    local root, view = scrollList(8)
    local bar = add(SceneObject.New("Bar"), "Quillmarsh.UI.Controls.UIScrollBar")
    bar.FillDirection = UIFillDirection.TopToBottom
    bar.Foreground = sprite("Thumb", 10, 100)
    bar.ScrollView = view
    bar:Sync()
    near(bar.BarSize, 0.25, 1e-3, "100 of 400 in view")
    near(bar.Value, 0, 1e-3, "at the top")
    bar:ScrollTo(1)
    bar:Sync()
    near(bar.Value, 1, 1e-3, "scrolled to the end")
    near(view:ConstrainOffset().Y, 0, 1e-3, "and still within bounds")
end

function T.a_scroll_view_centres_on_a_child()
    local root, view, content = scrollList(8)
    local center = add(root, "Quillmarsh.UI.Controls.UICenterOnChild")
    local centred
    center.OnCenter = function(go) centred = go.Name end
    center:CenterOn(content.Transform:Find("Item4"))
    TestHost.Step(90)
    eq(centred, "Item4")
    eq(center.CenteredObject.Name, "Item4")
    local panel = root:GetComponent(H.GetType("Quillmarsh.UI.Panels.UIPanel"))
    local item = content.Transform:Find("Item4")
    local clip = panel.FinalClipRegion
    near(item.LocalPosition.Y + content.Transform.LocalPosition.Y, clip.Y, 1.0, "the item sits in the middle")
    ok(center:Recenter(), "the nearest item")
    eq(center.CenteredObject.Name, "Item4", "already the nearest")
    fails(function() center:CenterOn(nil) end, "CenterOn")
end

return T
