-- The cabin's catalogue: a card per piece of furniture in a wrap grid of two columns that scrolls
-- vertically, recycling its rows. A press on a card is handed to the drag (HomeDrag), which
-- decides whether it picks a piece up or scrolls the list; while a piece is carried out of it the
-- list holds still where it stood, and once the piece is let go it rests within its range.
require("Game/Home/HomeDefs")
require("Game/Home/HomeShop")

HomeCatalogue = HomeCatalogue or {}
local D = HomeDefs

local COLUMNS = 2
local CELL_W, CELL_H = 124, 156
local CARD_W, CARD_H = 116, 148
local ICON_W, ICON_H = 92, 84       -- the most an icon may take of a card
local RECYCLED_CARDS = 8
local VISIBLE_ROWS = 4
local VIEW = { x = 472, y = 108, w = 256, h = 352 }
-- After the pointer lets a piece go, the list is held this many frames more, until the release
-- has reached it too, then it scrolls as before.
local SETTLE_FRAMES = 6

function HomeCatalogue.Build(panel, atlas, b)
    UIKit.Sprite(panel, atlas, "panel", 472, 124, 272, 424, 1)
    UIKit.Label(panel, D.T("catalogue"), 26, UIKit.Colors.Primary, 472, 304, 240, 2)
    local view = UIKit.Child(panel, "CatalogueView", VIEW.x, VIEW.y)
    view.Layer = D.UI_LAYER
    local clip = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIPanel")
    clip.Clipping = UIClipping.Clip
    clip.BaseClipRegion = Vector4.New(0, 0, VIEW.w, VIEW.h)
    clip.Depth = D.CATALOGUE_DEPTH
    local scroll = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIScrollView")
    scroll.Movement = UIScrollMovement.Vertical
    HomeCtrl.scroll = scroll
    local gridGo = UIKit.Child(view, "CatalogueGrid", -62, 98)
    local ok, grid = pcall(Util.AddComponent, gridGo, "Quillmarsh.Host", "ui.WrapVerticalGrid")
    if not ok then grid = nil end
    local cells = grid ~= nil and RECYCLED_CARDS or #D.CATALOGUE
    HomeCtrl.cards = {}
    for i = 1, cells do
        local col, row = (i - 1) % COLUMNS, math.floor((i - 1) / COLUMNS)
        local card = UIKit.Sprite(gridGo, atlas, "panel", col * CELL_W, -row * CELL_H, CARD_W, CARD_H, 2, UIKit.Colors.White)
        card.SceneObject.Name = "Card" .. i
        Util.AddComponent(card.SceneObject, "Quillmarsh.UI", "Events.UICollider")
        local icon = UIKit.Sprite(card.SceneObject, HomeCtrl.atlas, "lamp", 0, 18, 80, 88, 3)
        local label = UIKit.Label(card.SceneObject, "", UIKit.Sizes.Caption, UIKit.Colors.Primary, 0, -42, 108, 3)
        local price = UIKit.Label(card.SceneObject, "", 16, UIKit.Colors.Accent, 0, -62, 108, 3)
        price.SceneObject.Name = "Price"
        local entry = { card = card, icon = icon, label = label, price = price }
        HomeCtrl.cards[card.SceneObject] = entry
        b:AddPress(card.SceneObject, function(owner, go, pressed)
            if pressed == true and entry.kind ~= nil then
                HomeDrag.PressCard(entry.kind)
            else
                HomeDrag.ReleaseCard()
            end
        end)
        if grid == nil then HomeCatalogue.FillCard(entry, i - 1) end
    end
    if grid ~= nil then
        grid.CellWidth = CELL_W
        grid.CellHeight = CELL_H
        grid.ColumnLimit = COLUMNS
        grid.NeedRow = VISIBLE_ROWS
        grid.MaxRow = math.ceil(#D.CATALOGUE / COLUMNS) - 1
        grid.OnItemUpdate = WrapVerticalGrid.OnUpdateItem(function(go, wrapIndex, realIndex)
            local entry = HomeCtrl.cards[go]
            if entry ~= nil then HomeCatalogue.FillCard(entry, realIndex) end
        end)
        HomeCtrl.grid = grid
        HomeCtrl.gridFresh = true
    end
end

function HomeCatalogue.FillCard(entry, index)
    local kind = D.CATALOGUE[index + 1]
    entry.kind = kind
    entry.index = index
    entry.card.SceneObject:SetActive(kind ~= nil)
    if kind == nil then return end
    entry.label.Text = D.NameOf(kind)
    local line, color = HomeShop.CardLine(kind)
    entry.price.Text = line
    entry.price.Color = color
    entry.icon.Alpha = HomeShop.LockedFor(kind) > 0 and 0.35 or 1
    entry.icon.SpriteName = kind.icon
    local s = HomeCtrl.sprites:Get(kind.icon)
    if s ~= nil then
        local size = s.Size
        local scale = math.min(ICON_W / (size.X * 100), ICON_H / (size.Y * 100))
        entry.icon:SetDimensions(math.floor(size.X * 100 * scale), math.floor(size.Y * 100 * scale))
    end
end

-- Fills the cards again (a price paid, a piece stowed or unlocked).
function HomeCatalogue.Refresh()
    for _, entry in pairs(HomeCtrl.cards or {}) do
        if entry.kind ~= nil then HomeCatalogue.FillCard(entry, entry.index) end
    end
end

-- Where the list stands now (kept when a card is pressed, to hold it there).
function HomeCatalogue.Position()
    return HomeCtrl.scroll.Transform.LocalPosition
end

-- Puts the list at its top, where it rests when the cabin opens.
function HomeCatalogue.Top()
    HomeCtrl.scroll:ResetPosition()
end

-- The list holds still at a position: it no longer follows the pointer (the press is the
-- piece's now) nor the wheel, and does not glide on when the piece is let go.
function HomeCatalogue.Freeze(at)
    local c = HomeCatalogue
    c.frozenAt = at
    c.settleFrames = nil
    c.dragEffect = c.dragEffect or HomeCtrl.scroll.DragEffect
    HomeCtrl.scroll.DragEffect = UIDragEffect.None
    HomeCtrl.scroll.Enabled = false
    c.Hold()
end

-- Puts the list back where it stood when the piece was picked up.
function HomeCatalogue.Hold()
    local at = HomeCatalogue.frozenAt
    if at == nil then return end
    local now = HomeCtrl.scroll.Transform.LocalPosition
    HomeCtrl.scroll:MoveRelative(Vector3.New(at.X - now.X, at.Y - now.Y, 0))
end

-- Each frame with nothing carried and the button up: the list is held a few frames more, then
-- free again, springing back within its range should it stand outside.
function HomeCatalogue.Settle()
    local c = HomeCatalogue
    if c.frozenAt == nil then return end
    c.Hold()
    c.settleFrames = (c.settleFrames or SETTLE_FRAMES) - 1
    if c.settleFrames <= 0 then
        HomeCtrl.scroll.DragEffect = c.dragEffect
        HomeCtrl.scroll.Enabled = true
        HomeCtrl.scroll:RestrictWithinBounds(false)
        c.frozenAt, c.dragEffect, c.settleFrames = nil, nil, nil
    end
end

-- Forgets the hold (the cabin closed with its panel).
function HomeCatalogue.Reset()
    local c = HomeCatalogue
    c.frozenAt, c.dragEffect, c.settleFrames = nil, nil, nil
end

return HomeCatalogue
