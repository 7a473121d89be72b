-- The short comic of the first start: three pages of how the ship found its cat. Each page is an
-- animation player with two clips, "reveal" (the page's last picture appears) and "hold"; the
-- pages, with the names of the animations they play, are a ComicSequence. A click turns the page,
-- "Skip" ends it. Automated runs skip it, as a player in a hurry would.
Comic = {}

local SEEN_KEY = "Quillmarsh.ComicSeen"
local LAYER = 12
local CAMERA_DEPTH = 15
local CAPTIONS = {
    { "飞船驶入了怪咖星系……", "The ship sailed into the Quirky Galaxy…", "飛船駛入了怪咖星系……" },
    { "货舱里，藏着一只偷偷上船的猫。", "In the cargo hold, a cat had stowed away.", "貨艙裡，藏著一隻偷偷上船的貓。" },
    { "把船舱布置成你们俩的家吧！", "Make the cabin a home for the two of you!", "把船艙佈置成你們倆的家吧！" },
}
local SKIP = { "跳过", "Skip", "跳過" }
local NEXT = { "点击继续", "Click to go on", "點擊繼續" }

local function lang()
    local code = EngineLoop.Current.Settings:GetInt("Language", Global.LANGUAGE_CN_HANS)
    if code == Global.LANGUAGE_EN then return 2 elseif code == Global.LANGUAGE_CN_HANT then return 3 end
    return 1
end

local function automated()
    local ok, value = pcall(function() return DesktopOptions.AutoConsent end)
    return ok and value == true
end

-- Whether this start shows the comic: the first one, unless an automated run skips it.
function Comic.ShouldPlay()
    if UIKit.Pose() == "comic" then return true end
    if UIKit.Pose() ~= "" then return false end
    if EngineLoop.Current.Settings:GetInt(SEEN_KEY, 0) ~= 0 then return false end
    if automated() then
        Util.Log("Comic: skipped (automated run)")
        EngineLoop.Current.Settings:SetInt(SEEN_KEY, 1)
        return false
    end
    return true
end

local function typeOf(name, assembly) return Type.GetType(name .. ", " .. assembly) end

function Comic.Play(resources, atlas, onDone)
    EngineLoop.Current.Settings:SetInt(SEEN_KEY, 1)
    Comic.onDone = onDone
    local root = SceneObject.New("Comic")
    Comic.root = root
    local camGo = UIKit.Child(root, "Comic Camera", 0, 0)
    local cam = Util.AddComponent(camGo, "Quillmarsh.Engine", "Rendering.Camera")
    cam.OrthographicSize = 360
    cam.Depth = CAMERA_DEPTH
    cam.ClearMode = CameraClear.Color
    cam.BackgroundColor = UIKit.Hex("#141833")
    cam.CullingMask = 1 << LAYER
    local sequence = Util.AddComponent(root, "Quillmarsh.Host", "ui.ComicSequence")
    local pages = {}
    for p = 1, #CAPTIONS do
        local go = UIKit.Child(root, "Page" .. p, 0, 44)
        go.Layer = LAYER
        Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.MeshRenderer")
        local player = Util.AddComponent(go, "Quillmarsh.Engine", "Animation.SkeletonAnimation")
        player.Size = Vector2.New(928, 522)
        local first = resources:LoadTexture("comic" .. p .. "a")
        local last = resources:LoadTexture("comic" .. p .. "b")
        player.AnimationState:AddClip(AnimationClip.FromFrames("reveal", { first, first, last }, 2))
        player.AnimationState:AddClip(AnimationClip.FromFrames("hold", { last }, 0.4))
        local page = ComicSequence.ComicPage.New()
        page.animator = player
        page.AnimationSequence = { "reveal", "hold" }
        pages[#pages + 1] = page
        go:SetActive(false)
    end
    sequence.PageSequence = pages
    Comic.sequence = sequence
    Comic.BuildOverlay(atlas)
    -- Posing for a screenshot starts at the second page.
    Comic.ShowPage(UIKit.Pose() == "comic" and 1 or 0)
    Util.Log("Comic: shown")
end

-- The caption under the page, the Skip button and the hint, on a UI panel of their own.
function Comic.BuildOverlay(atlas)
    local ui = SceneObject.New("ComicUI")
    ui.Transform:SetParent(Comic.root.Transform, false)
    local uiRoot = Util.AddComponent(ui, "Quillmarsh.UI", "UIRoot")
    uiRoot.FitWidth = true
    uiRoot.FitHeight = true
    local panel = Util.AddComponent(ui, "Quillmarsh.UI", "Panels.UIPanel")
    panel.Depth = 40
    local b = Util.AddComponent(ui, "Quillmarsh.Host", "bridge.LuaBehaviour")
    ui.Layer = 5
    Comic.behaviour = b
    -- The whole screen turns the page.
    local catcher = UIKit.Sprite(ui, atlas, "white", 0, 0, 1400, 800, 0, Color.New(0, 0, 0, 0))
    Util.AddComponent(catcher.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    b:AddClick(catcher.SceneObject, function() Comic.NextPage() end)
    UIKit.Sprite(ui, atlas, "panel", 0, -318, 1056, 72, 1)
    Comic.caption = UIKit.Label(ui, "", UIKit.Sizes.Body, UIKit.Colors.Primary, -64, -318, 800, 2)
    Comic.hint = UIKit.Label(ui, NEXT[lang()], UIKit.Sizes.Caption, UIKit.Colors.Secondary, 424, -318, 176, 3)
    UIKit.Button(b, ui, atlas, "Skip", SKIP[lang()], 552, 316, 160, 56, false, function() Comic.Finish() end, 4)
    Comic.ui = ui
end

function Comic.ShowPage(index)
    local pages = Comic.sequence.PageSequence
    if index >= pages.Length then
        Comic.Finish()
        return
    end
    if Comic.page ~= nil then pages[Comic.page].animator.SceneObject:SetActive(false) end
    Comic.page, Comic.step = index, 0
    local page = pages[index]
    page.animator.SceneObject:SetActive(true)
    Comic.caption.Text = CAPTIONS[index + 1][lang()]
    Comic.entry = page.animator.AnimationState:SetAnimation(0, page.AnimationSequence[0], false)
    page.animator:Show()
    Util.Log("Comic: page " .. (index + 1))
end

function Comic.NextPage()
    if Comic.root == nil or Comic.finishing then return end
    Comic.ShowPage(Comic.page + 1)
end

-- Plays each page's animations in turn, then turns the page.
function Comic.Update()
    if Comic.root ~= nil and Comic.entry == nil and UIKit.Pose() == "comic" then UIKit.Posed() end
    if Comic.root == nil or Comic.finishing or Comic.entry == nil then return end
    if not Comic.entry.IsComplete then return end
    local page = Comic.sequence.PageSequence[Comic.page]
    local names = page.AnimationSequence
    if Comic.step + 1 < names.Length then
        Comic.step = Comic.step + 1
        Comic.entry = page.animator.AnimationState:SetAnimation(0, names[Comic.step], false)
    elseif UIKit.Pose() == "comic" and Comic.page == 1 then
        -- Posing for a screenshot: stay on the second page.
        Comic.entry = nil
    else
        Comic.NextPage()
    end
end

-- The wind blows the comic away and the game's main screen comes.
function Comic.Finish()
    if Comic.root == nil or Comic.finishing then return end
    Comic.finishing = true
    UIKit.Transition("wind", function()
        Comic.behaviour:ClearClick()
        EngineObject.Destroy(Comic.root)
        Comic.root, Comic.sequence, Comic.entry, Comic.page, Comic.finishing = nil, nil, nil, nil, false
        Util.Log("Comic: done")
        local onDone = Comic.onDone
        Comic.onDone = nil
        if onDone ~= nil then onDone() end
    end)
end

return Comic
