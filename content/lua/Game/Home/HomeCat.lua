-- The cat speaks: a speech box over its head that fits its words (a ScalableDialogItem: the text
-- grows up to a width and then wraps, the bubble and its tail follow). Clicked, it says something
-- for a few seconds, a new line each time, in the player's language.
require("Game/Home/HomeDefs")

HomeCat = {}
local D = HomeDefs

local LINES = {
    { "喵～", "Meow~", "喵～" },
    { "这张沙发归我了。", "This sofa is mine now.", "這張沙發歸我了。" },
    { "窗外的星星真好看，像好多好多小鱼干。", "The stars out there look like lots and lots of tiny fish.", "窗外的星星真好看，像好多好多小魚乾。" },
    { "再放一盏灯吧，我喜欢暖和的地方。", "Put up another lamp? I like it warm.", "再放一盞燈吧，我喜歡暖和的地方。" },
}
-- A click on the cat makes it talk for a few seconds.
local TALK = 5
local REACH = 0.45
-- Where the bubble's tail points: above the cat's head, in the room's units.
local HEAD = 0.95

function HomeCat.Build(panel, atlas)
    local go = UIKit.Child(panel, "CatSpeech", 0, 0)
    local bg = UIKit.Sprite(go, atlas, "bubble", 0, 0, 120, 60, 20)
    bg.Type = UISpriteType.Sliced
    local label = UIKit.Label(go, "", 22, UIKit.Colors.Dark, 0, 0, 280, 21, UIPivot.TopLeft)
    local tail = UIKit.Sprite(go, atlas, "bubble_tail", 0, 0, 24, 16, 21)
    local box = Util.AddComponent(go, "Quillmarsh.Host", "ui.ScalableDialogItem")
    box.BG, box.Text, box.DownArrow = bg, label, tail
    box.MaxWidth = 240
    box.MinWidth = 96
    box.SizeGap = Vector2.New(36, 28)
    HomeCat.go, HomeCat.box, HomeCat.bg, HomeCat.tail = go, box, bg, tail
    -- Posing for a screenshot, the cat starts with its longest line.
    HomeCat.line, HomeCat.left = UIKit.Pose() == "cat" and 2 or 0, 0
    HomeCat.posing = UIKit.Pose() == "cat"
    go:SetActive(false)
end

local function lang()
    local code = EngineLoop.Current.Settings:GetInt("Language", Global.LANGUAGE_CN_HANS)
    if code == Global.LANGUAGE_EN then return 2 elseif code == Global.LANGUAGE_CN_HANT then return 3 end
    return 1
end

function HomeCat.Say(index)
    HomeCat.line = index
    HomeCat.box:MeasureText(LINES[index][lang()])
end

function HomeCat.Update(dt)
    local go = HomeCat.go
    if go == nil or IsNil(go) then return end
    local cat = HomeCtrl.cat
    if cat == nil or IsNil(cat) or not cat.ActiveInHierarchy or HomeDrag.IsCarrying() then
        go:SetActive(false)
        return
    end
    local p = cat.Transform.Position
    if Input.GetMouseButtonDown(MouseButton.Left) then
        local wx, wy = HomeRoom.PointerWorld()
        local dx, dy = wx - p.X, wy - (p.Y + 0.3)
        if dx * dx + dy * dy < REACH * REACH then
            -- A new line each time it starts talking.
            HomeCat.left = TALK
            HomeCat.Say(HomeCat.line % #LINES + 1)
        end
    end
    if HomeCat.posing and HomeCat.said == nil then
        HomeCat.said = true
        HomeCat.left = 1e9
        HomeCat.Say(HomeCat.line % #LINES + 1)
    end
    HomeCat.left = HomeCat.left - dt
    if HomeCat.left <= 0 then
        if go.ActiveSelf then go:SetActive(false) end
        return
    end
    if not go.ActiveSelf then go:SetActive(true) end
    if HomeCat.posing then UIKit.Posed() end
    -- From the cat's head in the room to the panel: through the screen.
    local screen = HomeCtrl.camera:WorldToScreenPoint(Vector3.New(p.X, p.Y + HEAD, 0))
    local ui = HomeCtrl.uiCamera:ScreenToWorldPoint(screen)
    local scale = HomeCtrl.panel.Transform.LocalScale.X
    local lift = (HomeCat.bg.Height / 2 + HomeCat.tail.Height) * scale
    go.Transform.Position = Vector3.New(ui.X, ui.Y + lift, 0)
end

function HomeCat.Reset()
    HomeCat.go, HomeCat.box, HomeCat.bg, HomeCat.tail, HomeCat.said = nil, nil, nil, nil, nil
end

return HomeCat
