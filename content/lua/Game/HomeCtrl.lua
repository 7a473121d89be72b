-- The player's cabin: a diamond floor of 7 x 7 cells between two walls, furniture dragged from a
-- scrolling catalogue onto the floor (snapped to cells, refused on crates and other furniture),
-- turned through its faces, pictures and windows hung on either wall, a cat on the sofa, and fog
-- that clears around lamps and windows. The layout is saved in the data folder after every change
-- and comes back at the next start; a damaged save is reported and kept aside.
--
-- This file opens and closes the cabin, builds its panel and runs its frames; the rest is split by
-- concern under Home/: HomeDefs (texts, measures, furniture), HomeRoom (the room and the pieces in
-- it), HomeCatalogue (the list of furniture), HomeDrag (carrying a piece) and HomeSave (the layout).
require("Game/Home/HomeDefs")
require("Game/Home/HomeRoom")
require("Game/Home/HomeCatalogue")
require("Game/Home/HomeDrag")
require("Game/Home/HomeSave")
require("Game/Home/HomeShop")
require("Game/Home/HomeCat")

HomeCtrl = HomeCtrl or {}
local D = HomeDefs
local T = D.T
HomeCtrl.Text = T

-- Opens the cabin from its saved layout; a pick (from HomeCtrl.Pick) names the piece to pick again.
function HomeCtrl.Open(pick)
    if HomeCtrl.root ~= nil then return end
    HomeCtrl.repick = pick
    local resources = Game.resources
    HomeCtrl.sprites = HomeSprites.Load(resources, "home")
    if HomeCtrl.sprites.Count == 0 then
        Util.LogWarning("Home: the home atlas has no sprites")
        Game.Toast(T("homeMissing"), UIKit.Colors.Refuse)
        return
    end
    EngineLoop.Current.Settings:SetString(D.OPEN_KEY, "1")
    Game.main:SetActive(false)
    -- The main screen's stars stop breathing while it is hidden.
    HomeCtrl.stars, Game.stars = Game.stars, nil
    HomeCtrl.items = {}
    HomeCtrl.nextId = 1
    HomeCtrl.floor = HomeOccupancy.New(D.FLOOR, D.FLOOR)
    HomeCtrl.walls = { HomeOccupancy.New(D.FLOOR, D.WALL_ROWS), HomeOccupancy.New(D.FLOOR, D.WALL_ROWS) }
    HomeSave.Open()
    HomeDrag.Reset()
    HomeCatalogue.Reset()

    HomeCtrl.root = D.Child(nil, "Home")
    HomeRoom.BuildCamera()
    HomeRoom.BuildSky()
    HomeRoom.BuildRoom()
    HomeRoom.BuildFog()
    Util.AddComponent(HomeCtrl.root, "Quillmarsh.Host", "home.HomeDebugOverlay")
    Util.Log("Home: opened")
    Game.panels:CreatePanel("home", "Home", true, true, true, HomeCtrl.OnPanel)
end

-- ---- The panel: title, catalogue, buttons, hint ----

function HomeCtrl.OnPanel(ctrlName, panel)
    HomeCtrl.panel = panel
    -- Drawn by the cabin's UI camera (panels are made on the Default layer).
    panel.Layer = D.UI_LAYER
    local atlas = Game.Atlas()
    HomeCtrl.atlas = HomeSprites.LoadAtlas(Game.resources, "home", "home")
    UIKit.Get(panel, "UIPanel").Depth = D.PANEL_DEPTH
    local b = UIKit.Get(panel, "LuaBehaviour")
    HomeCtrl.behaviour = b

    UIKit.Label(panel, T("homeTitle"), UIKit.Sizes.Title, UIKit.Colors.Primary, -608, 320, 600, 2, UIPivot.Left)
    HomeCtrl.hint = UIKit.Label(panel, T("homeHint"), UIKit.Sizes.Caption, UIKit.Colors.Secondary, -608, 284, 760, 2, UIPivot.Left)
    HomeCtrl.status = UIKit.Label(panel, "", UIKit.Sizes.Body, UIKit.Colors.Confirm, -608, -322, 860, 3, UIPivot.Left)
    HomeCtrl.status.SceneObject.Name = "HomeStatus"
    HomeCtrl.coinsLabel = UIKit.Label(panel, T("coins", Game.coins), UIKit.Sizes.Body, UIKit.Colors.Accent, 200, 320, 200, 2, UIPivot.Left)
    HomeCtrl.coinsLabel.SceneObject.Name = "HomeCoins"

    local _, turn = UIKit.Button(b, panel, atlas, "Turn", T("turn"), 472, -136, 256, 64, true, function() HomeCtrl.TurnSelected() end)
    HomeCtrl.turnLabel = turn
    UIKit.Button(b, panel, atlas, "Stow", T("stow"), 472, -216, 256, 64, false, function() HomeCtrl.RemoveSelected() end)
    -- Back to the main screen: the wind blows the other way.
    UIKit.Button(b, panel, atlas, "Back", T("back"), 472, -296, 256, 64, false, function()
        UIKit.Transition("windBack", function() HomeCtrl.Close() end)
    end)

    HomeCatalogue.Build(panel, atlas, b)
    HomeCat.Build(panel, atlas)
    HomeSave.Restore()
    local pick = HomeCtrl.repick
    HomeCtrl.repick = nil
    for _, item in pairs(pick ~= nil and HomeCtrl.items or {}) do
        if item.placed and item.kind.id == pick.id and item.x == pick.x and item.y == pick.y and item.wall == pick.wall then
            HomeCtrl.Select(item)
            HomeCtrl.Say(T("selected", D.NameOf(item.kind)), UIKit.Colors.Accent)
        end
    end
end

-- The picked piece as the layout knows it (kind, cell, wall), or nil: the cabin built again picks it again.
function HomeCtrl.Pick()
    local item = HomeCtrl.selected
    if item == nil or not item.placed or HomeCtrl.items[item.id] == nil then return nil end
    return { id = item.kind.id, x = item.x, y = item.y, wall = item.wall }
end

-- Whether a dialog over the cabin takes the pointer.
function HomeCtrl.IsBlocked()
    return HomeCtrl.damagedDialog ~= nil
end

function HomeCtrl.Select(item)
    local before = HomeCtrl.selected
    if before ~= nil and HomeCtrl.items[before.id] ~= nil then
        HomeRoom.Tint(before, UIKit.Colors.White)
        if before ~= item then HomeRoom.Outline(before, false) end
    end
    HomeCtrl.selected = item
end

function HomeCtrl.TurnSelected()
    local item = HomeCtrl.selected
    if item == nil or item.kind.wall or not item.placed then
        HomeCtrl.Say(T("pickFirst"), UIKit.Colors.Secondary)
        return
    end
    local face = item.face
    -- Turn to the next face whose footprint fits where the item stands.
    for _ = 1, 3 do
        face = face >= D.Face.North and D.Face.East or face + 1
        if HomeCtrl.floor:IsFree(HomeRoom.Footprint(item, item.x, item.y, face), item.id) then
            HomeRoom.Place(item, item.x, item.y, face, nil)
            HomeSave.Save()
            return
        end
    end
    HomeCtrl.Say(T("noRoomToTurn"), UIKit.Colors.Refuse)
end

function HomeCtrl.RemoveSelected()
    local item = HomeCtrl.selected
    if item == nil then
        HomeCtrl.Say(T("pickFirst"), UIKit.Colors.Secondary)
        return
    end
    HomeRoom.Remove(item)
    HomeShop.Stow(item.kind)
    HomeCatalogue.Refresh()
    Util.Log("Home: stowed a " .. item.kind.id)
    HomeCtrl.Say(T("stowed", D.NameOf(item.kind)), UIKit.Colors.Secondary)
    HomeSave.Save()
end

function HomeCtrl.Say(text, color)
    if HomeCtrl.status == nil then return end
    HomeCtrl.status.Text = text
    HomeCtrl.status.Color = color or UIKit.Colors.Confirm
end

-- ---- Frames ----

function HomeCtrl.Update(dt)
    if HomeCtrl.root == nil then return end
    if HomeCtrl.gridFresh and HomeCtrl.grid ~= nil and HomeCtrl.grid.IsFull then
        HomeCtrl.gridFresh = false
        HomeCtrl.grid:ForceUpdateItems()
        HomeCatalogue.Top()
    end
    HomeDrag.Update()
    if Input.GetKeyDown(KeyCode.R) then HomeCtrl.TurnSelected() end
    local selected = HomeCtrl.selected
    if not HomeDrag.IsCarrying() then
        if selected ~= nil and HomeCtrl.items[selected.id] ~= nil and selected.placed then
            -- The picked piece glows a steady warm yellow inside an accent rim, over accent cells
            -- (nothing blinks).
            HomeRoom.Tint(selected, D.SELECTED_TINT)
            HomeRoom.Outline(selected, true)
            HomeRoom.MarkCells(not selected.kind.wall and HomeRoom.Footprint(selected, selected.x, selected.y, selected.face) or nil, D.CELL_SELECTED)
        else
            HomeRoom.MarkCells(nil)
        end
    elseif selected ~= nil and HomeCtrl.items[selected.id] ~= nil then
        -- A carried piece shows the cells it would take instead.
        HomeRoom.Outline(selected, false)
    end
    HomeCtrl.fog:UpdateData()
    if HomeCtrl.panel ~= nil then HomeCat.Update(dt) end
end

function HomeCtrl.Close()
    if HomeCtrl.root == nil then return end
    HomeDrag.Drop()
    HomeDrag.Reset()
    HomeCatalogue.Reset()
    HomeCat.Reset()
    EngineLoop.Current.Settings:SetString(D.OPEN_KEY, "0")
    EngineObject.Destroy(HomeCtrl.root)
    if HomeCtrl.cat ~= nil then EngineObject.Destroy(HomeCtrl.cat) end
    if HomeCtrl.panel ~= nil then EngineObject.Destroy(HomeCtrl.panel) end
    HomeCtrl.root, HomeCtrl.panel, HomeCtrl.cat, HomeCtrl.catSofa, HomeCtrl.selected = nil, nil, nil, nil, nil
    HomeCtrl.coinsLabel, HomeCtrl.cards = nil, nil
    Game.main:SetActive(true)
    Game.stars = HomeCtrl.stars
    Util.Log("Home: closed")
end

-- The coins changed (a piece paid for, a purchase in the shop).
function HomeCtrl.OnCoins(coins)
    if HomeCtrl.coinsLabel ~= nil and HomeCtrl.root ~= nil then HomeCtrl.coinsLabel.Text = T("coins", coins) end
end

-- Esc in the cabin: a dialog over it closes first, then the cabin itself.
function HomeCtrl.OnEscape()
    if HomeCtrl.damagedDialog ~= nil then
        EngineObject.Destroy(HomeCtrl.damagedDialog)
        HomeCtrl.damagedDialog = nil
    else
        HomeCtrl.Close()
    end
end

-- Opens the cabin at start when the player left the game in it.
function HomeCtrl.ReopenIfLeftOpen()
    if EngineLoop.Current.Settings:GetString(D.OPEN_KEY, "0") == "1" then HomeCtrl.Open() end
end

return HomeCtrl
