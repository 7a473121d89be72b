-- Builds the panels' widgets: sprites, labels, buttons, progress bars and dialogs in the game's
-- look (a cosy ship in deep space). Widgets are components of the UI toolkit added to scene
-- objects of a panel that PanelManager created from its template.
local UIKit = {}

local types = {}
local function typeOf(fullName, assembly)
    local key = fullName
    local t = types[key]
    if t == nil then
        t = Type.GetType(fullName .. ", " .. assembly)
        types[key] = t
    end
    return t
end

UIKit.Types = {
    UISprite = function() return typeOf("Quillmarsh.UI.Widgets.UISprite", "Quillmarsh.UI") end,
    UILabel = function() return typeOf("Quillmarsh.UI.Widgets.UILabel", "Quillmarsh.UI") end,
    UIPanel = function() return typeOf("Quillmarsh.UI.Panels.UIPanel", "Quillmarsh.UI") end,
    UIButton = function() return typeOf("Quillmarsh.UI.Events.UIButton", "Quillmarsh.UI") end,
    LuaBehaviour = function() return typeOf("Quillmarsh.Host.bridge.LuaBehaviour", "Quillmarsh.Host") end,
    GameManager = function() return typeOf("Quillmarsh.Host.update.GameManager", "Quillmarsh.Host") end,
    GameManagerBackup = function() return typeOf("Quillmarsh.Host.update.GameManagerBackup", "Quillmarsh.Host") end,
    PanelManager = function() return typeOf("Quillmarsh.Host.assets.PanelManager", "Quillmarsh.Host") end,
    ResourceManager = function() return typeOf("Quillmarsh.Host.assets.ResourceManager", "Quillmarsh.Host") end,
    SoundManager = function() return typeOf("Quillmarsh.Framework.Managers.SoundManager", "Quillmarsh.Framework") end,
    AudioSource = function() return typeOf("Quillmarsh.Engine.Audio.AudioSource", "Quillmarsh.Engine") end,
    UIToggle = function() return typeOf("Quillmarsh.UI.Controls.UIToggle", "Quillmarsh.UI") end,
    UISlider = function() return typeOf("Quillmarsh.UI.Controls.UISlider", "Quillmarsh.UI") end,
    TweenScale = function() return typeOf("Quillmarsh.UI.Tweens.TweenScale", "Quillmarsh.UI") end,
    TweenAlpha = function() return typeOf("Quillmarsh.UI.Tweens.TweenAlpha", "Quillmarsh.UI") end,
}

-- The component of a type on an object (nil when it has none).
function UIKit.Get(go, typeName)
    return go:GetComponent(UIKit.Types[typeName]())
end

local function hex(h, a)
    local r = tonumber(h:sub(2, 3), 16) / 255
    local g = tonumber(h:sub(4, 5), 16) / 255
    local b = tonumber(h:sub(6, 7), 16) / 255
    return Color.New(r, g, b, a or 1)
end
UIKit.Hex = hex

UIKit.Colors = {
    Primary = hex("#F3F4F8"),
    Secondary = hex("#A9B0D0"),
    Accent = hex("#FFB347"),
    Confirm = hex("#5CD6A0"),
    Refuse = hex("#FF6B6B"),
    Dark = hex("#1B1F3B"),
    Track = hex("#1B2147"),
    Panel = hex("#2B3366", 0.92),
    Border = hex("#4A55A2"),
    White = Color.New(1, 1, 1, 1),
    Dim = Color.New(0, 0, 0, 0.6),
}

UIKit.Sizes = { Title = 36, Body = 24, Button = 26, Caption = 18 }

-- Makes sure something draws the UI and feeds it the pointer: the start-up screen has its own,
-- and the game keeps working after it is gone.
function UIKit.EnsureScreen()
    local engine = EngineLoop.Current
    if engine:FindObject("Game UI Camera") == nil then
        local camGo = SceneObject.New("Game UI Camera")
        camGo:KeepAcrossSceneLoads()
        local cam = UIViewCamera.Create(camGo, 20, false)
    end
    -- One camera draws the UI layer: the start-up screen's own stands down for the game's.
    local startUpCamera = engine:FindObject("UI Camera")
    if startUpCamera ~= nil then startUpCamera:SetActive(false) end
    if UIEventSystem.Current == nil then
        local esGo = SceneObject.New("Game UI Events")
        esGo:KeepAcrossSceneLoads()
        local es = Util.AddComponent(esGo, "Quillmarsh.UI", "Events.UIEventSystem")
        es.InputSource = UIEngineInput.New(engine)
    end
end

-- The UI toolkit's atlas of an atlas asset of a bundle (the atlas comes with its texture and sprites).
function UIKit.LoadAtlas(bundle, atlasName)
    local objects = bundle:LoadAssetWithSubAssets(atlasName, Type.GetType("Quillmarsh.UI.Atlases.UIAtlas, Quillmarsh.UI"))
    if objects == nil or objects.Length == 0 then
        Util.LogError("UIKit: no atlas " .. atlasName)
        return nil
    end
    return objects[0]
end

-- Readies a panel that PanelManager made: on the UI layer (the UI camera draws that layer), at a depth.
function UIKit.PreparePanel(panel, depth)
    panel.Layer = 5
    UIKit.Get(panel, "UIPanel").Depth = depth
    return UIKit.Get(panel, "LuaBehaviour")
end

function UIKit.Child(parent, name, x, y)
    local go = SceneObject.New(name)
    go.Transform:SetParent(parent.Transform, false)
    go.Transform.LocalPosition = Vector3.New(x or 0, y or 0, 0)
    return go
end

-- A sprite of the atlas: sliced when it has borders.
function UIKit.Sprite(parent, atlas, spriteName, x, y, w, h, depth, color, pivot)
    local go = UIKit.Child(parent, spriteName, x, y)
    local s = Util.AddComponent(go, "Quillmarsh.UI", "Widgets.UISprite")
    s.Atlas = atlas
    s.SpriteName = spriteName
    if spriteName == "panel" or spriteName == "button" or spriteName == "button_line" or spriteName == "bar" or spriteName == "row" then
        s.Type = UISpriteType.Sliced
    end
    s:SetDimensions(w, h)
    s.Depth = depth or 0
    if color ~= nil then s.Color = color end
    if pivot ~= nil then s.Pivot = pivot end
    return s
end

function UIKit.Label(parent, text, size, color, x, y, w, depth, pivot, lines)
    local go = UIKit.Child(parent, "Label", x, y)
    local l = Util.AddComponent(go, "Quillmarsh.UI", "Widgets.UILabel")
    l.Font = UIDefaultFont.Instance
    l.FontSize = size
    l.Color = color or UIKit.Colors.Primary
    l.Depth = depth or 1
    if pivot ~= nil then l.Pivot = pivot end
    lines = lines or 1
    l:SetDimensions(w, math.ceil(size * 1.35) * lines)
    if lines > 1 then
        l.Overflow = UIOverflow.ShrinkContent
        l.MaxLineCount = lines
    else
        l.Overflow = UIOverflow.ShrinkContent
    end
    l.Text = text or ""
    return l
end

-- A button: primary ones in the accent colour with dark text, secondary ones in the panel colour.
-- The click goes through the panel's LuaBehaviour, so the script's function is released with it.
function UIKit.Button(behaviour, parent, atlas, name, caption, x, y, w, h, primary, onClick, depth)
    depth = depth or 2
    local s = UIKit.Sprite(parent, atlas, primary and "button" or "button_line", x, y, w or 240, h or 64, depth,
        primary and UIKit.Colors.Accent or UIKit.Colors.White)
    s.SceneObject.Name = name
    local label = UIKit.Label(s.SceneObject, caption, UIKit.Sizes.Button, primary and UIKit.Colors.Dark or UIKit.Colors.Primary,
        0, 0, (w or 240) - 24, depth + 1)
    local button = Util.AddComponent(s.SceneObject, "Quillmarsh.UI", "Events.UIButton")
    button.TweenTarget = s
    if onClick ~= nil then
        behaviour:AddClick(s.SceneObject, function(owner, go)
            if SoundSystem ~= nil then SoundSystem.PlaySoundOfName("click") end
            onClick(go)
        end)
    end
    return s, label
end

-- An on/off switch 200 x 56: the outlined box, the accent box shown while on, and its text.
-- onChange(on) runs after each click; returns the toggle.
function UIKit.Toggle(parent, atlas, name, x, y, on, caption, onChange, depth)
    depth = depth or 2
    local box = UIKit.Sprite(parent, atlas, "button_line", x, y, 200, 56, depth)
    box.SceneObject.Name = name
    local lit = UIKit.Sprite(box.SceneObject, atlas, "button", 0, 0, 200, 56, depth + 1, UIKit.Colors.Accent)
    local label = UIKit.Label(box.SceneObject, caption(on), UIKit.Sizes.Button, UIKit.Colors.Primary, 0, 0, 176, depth + 2)
    Util.AddComponent(box.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    local toggle = box.SceneObject:AddComponent(UIKit.Types.UIToggle())
    toggle.ActiveSprite = lit
    toggle:SetSilently(on)
    label.Color = on and UIKit.Colors.Dark or UIKit.Colors.Primary
    toggle.OnChanged = function(value)
        label.Text = caption(value)
        label.Color = value and UIKit.Colors.Dark or UIKit.Colors.Primary
        if SoundSystem ~= nil then SoundSystem.PlaySoundOfName("click") end
        onChange(value)
    end
    return toggle, label
end

-- A slider w x 18 with a round knob; onChange(value) runs as it is dragged; returns the slider.
function UIKit.Slider(parent, atlas, name, x, y, w, value, onChange, depth)
    depth = depth or 2
    local go = UIKit.Child(parent, name, x, y)
    local track = Util.AddComponent(go, "Quillmarsh.UI", "Widgets.UISprite")
    track.Atlas = atlas
    track.SpriteName = "bar"
    track.Type = UISpriteType.Sliced
    track.Pivot = UIPivot.Left
    track:SetDimensions(w, 18)
    track.Depth = depth
    track.Color = UIKit.Colors.Track
    local fill = UIKit.Sprite(go, atlas, "bar", 0, 0, w, 18, depth + 1, UIKit.Colors.Accent, UIPivot.Left)
    local knob = UIKit.Sprite(go, atlas, "circle", 0, 0, 36, 36, depth + 2, UIKit.Colors.Primary)
    Util.AddComponent(go, "Quillmarsh.UI", "Events.UICollider")
    local slider = go:AddComponent(UIKit.Types.UISlider())
    slider.FullLength = w
    slider.Foreground = fill
    slider.Thumb = knob.Transform
    slider.Value = value
    slider.OnChanged = onChange
    return slider
end

-- Opens a panel's box with a little spring and a fade-in.
function UIKit.TweenIn(box, panelGo)
    box.Transform.LocalScale = Vector3.New(0.85, 0.85, 1)
    local grow = TweenScale.Begin(box, 0.22, Vector3.New(1, 1, 1))
    grow.Method = UITweenMethod.BackOut
    local fade = TweenAlpha.Begin(panelGo, 0.18, 1)
    fade.From = 0
    fade.Value = 0
end

-- Closes a panel with the reverse of TweenIn, then destroys it.
function UIKit.TweenOut(box, panelGo)
    local shrink = TweenScale.Begin(box, 0.16, Vector3.New(0.85, 0.85, 1))
    shrink.Method = UITweenMethod.EaseIn
    TweenAlpha.Begin(panelGo, 0.16, 0).OnFinished = function() EngineObject.Destroy(panelGo) end
end

-- A progress bar 560 x 18: the track and the accent fill; returns a setter of the fraction.
function UIKit.ProgressBar(parent, atlas, x, y, w, depth)
    w = w or 560
    local track = UIKit.Sprite(parent, atlas, "bar", x, y, w, 18, depth or 2, UIKit.Colors.Track, UIPivot.Left)
    local fill = UIKit.Sprite(parent, atlas, "bar", x, y, 18, 18, (depth or 2) + 1, UIKit.Colors.Accent, UIPivot.Left)
    fill.Alpha = 0
    return function(fraction)
        if fraction <= 0 then
            fill.Alpha = 0
            return
        end
        fill.Alpha = 1
        fill.Width = math.max(18, math.floor(w * math.min(1, fraction) + 0.5))
    end
end

-- The backdrop: the space gradient over the whole design screen and a field of stars.
function UIKit.Backdrop(parent, atlas, seed, depth)
    UIKit.Sprite(parent, atlas, "space", 0, 0, 1320, 760, depth or -10)
    local stars = {}
    local rnd = seed or 7
    local function nextRandom(n)
        rnd = (rnd * 1103515245 + 12345) % 2147483648
        return rnd % n
    end
    for i = 1, 56 do
        local size = 3 + nextRandom(6)
        local star = UIKit.Sprite(parent, atlas, "star", nextRandom(1260) - 630, nextRandom(700) - 350, size, size, (depth or -10) + 1)
        star.Alpha = 0.25 + nextRandom(50) / 100
        stars[#stars + 1] = { sprite = star, phase = nextRandom(628) / 100, base = star.Alpha }
    end
    return stars
end

-- Lets the stars breathe slowly (no blinking).
function UIKit.Twinkle(stars, t)
    for i = 1, #stars, 3 do
        local s = stars[i]
        s.sprite.Alpha = s.base * (0.75 + 0.25 * math.sin(t * 0.8 + s.phase))
    end
end

-- A centred dialog (at most 640 wide) over a dim layer: title, text, buttons side by side.
-- buttons: list of { name, caption, primary, onClick }; y moves the dialog up from the centre.
-- Returns the dialog's root object.
function UIKit.Dialog(behaviour, parent, atlas, title, text, buttons, depth, y)
    depth = depth or 50
    local root = UIKit.Child(parent, "Dialog", 0, 0)
    -- A panel of its own, drawn over the panel it opens on.
    local panel = Util.AddComponent(root, "Quillmarsh.UI", "Panels.UIPanel")
    panel.Depth = depth
    local dim = UIKit.Sprite(root, atlas, "white", 0, 0, 1400, 800, depth, UIKit.Colors.Dim)
    Util.AddComponent(dim.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    local dialog = root
    root = UIKit.Child(dialog, "Box", 0, y or 0)
    -- Two layers of the translucent panel: the screen behind stays out of the dialog's text.
    UIKit.Sprite(root, atlas, "panel", 0, 0, 640, 320, depth + 1)
    UIKit.Sprite(root, atlas, "panel", 0, 0, 640, 320, depth + 1)
    UIKit.Label(root, title, UIKit.Sizes.Title, UIKit.Colors.Primary, 0, 104, 560, depth + 2)
    UIKit.Label(root, text, UIKit.Sizes.Body, UIKit.Colors.Secondary, 0, 20, 560, depth + 2, nil, 3)
    local count = #buttons
    local w = count == 1 and 280 or 260
    local gap = 24
    local total = count * w + (count - 1) * gap
    for i, b in ipairs(buttons) do
        local x = -total / 2 + w / 2 + (i - 1) * (w + gap)
        UIKit.Button(behaviour, root, atlas, b.name, b.caption, x, -96, w, 64, b.primary, b.onClick, depth + 3)
    end
    UIKit.TweenIn(root, dialog)
    return dialog
end

-- Closes a dialog made by UIKit.Dialog with the closing tween (nil or destroyed: nothing to do).
function UIKit.CloseDialog(dialog)
    if dialog == nil or IsNil(dialog) then return end
    local box = dialog.Transform:Find("Box")
    if box == nil or IsNil(box) then
        EngineObject.Destroy(dialog)
    else
        UIKit.TweenOut(box.SceneObject, dialog)
    end
end

-- Screen changes go through a transition drawn over every camera: a fade between the launcher and
-- the game, the wind between the game's screens ("windBack" blows the other way, for going back).
-- onObscured runs while the screen is hidden, onDone once it shows again; both may be nil.
function UIKit.Transition(kind, onObscured, onDone)
    local t
    if kind == "wind" or kind == "windBack" then
        t = WindTransition.New()
        t.Duration = 0.9
        t.Segments = 14
        t.Size = 0.3
        t.Reverse = kind == "windBack"
    else
        t = FadeTransition.New()
        t.Duration = 0.6
    end
    TransitionRunner.transitionWithDelegate(t, onObscured, onDone)
end

-- A developer's pose for screenshots, from the stored setting "Quillmarsh.Pose" (see content/README.md):
-- "launcher", "comic", "hud", "cat" or "transition" hold that screen; "" is the game as it plays.
function UIKit.Pose()
    return EngineLoop.Current.Settings:GetString("Quillmarsh.Pose", "")
end

-- Called each frame while the posed screen shows: after it has held for a moment the run ends, so
-- its last frame (the one --screenshot writes) is that screen.
local POSE_FRAMES = 40
function UIKit.Posed()
    UIKit.poseFrames = (UIKit.poseFrames or 0) + 1
    if UIKit.poseFrames == POSE_FRAMES then
        Util.Log("Pose: " .. UIKit.Pose() .. " held")
        EngineLoop.Current:Quit()
    end
end

return UIKit
