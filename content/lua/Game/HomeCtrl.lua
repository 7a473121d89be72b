-- The player's cabin: a diamond floor of 7 x 7 cells between two walls, furniture dragged from a
-- scrolling catalogue onto the floor (snapped to cells, refused on crates and other furniture),
-- turned through its faces, pictures and windows hung on either wall, a cat on the sofa, and fog
-- that clears around lamps and windows. The layout is saved in the data folder after every change
-- and comes back at the next start; a damaged save is reported and kept aside.
require("Game/HomeArtData")

HomeCtrl = {}

-- The cabin's texts in the game's three languages.
local TEXTS = {
    homeButton = { "我的舱室", "My cabin", "我的艙室" },
    homeTitle = { "我的舱室", "My cabin", "我的艙室" },
    homeHint = { "把家具从目录拖到地板上 · 选中后按“旋转”或 R 键 · F3 显示网格",
                 "Drag furniture onto the floor · pick one and Turn (or R) · F3 shows the grid",
                 "把家具從目錄拖到地板上 · 選中後按「旋轉」或 R 鍵 · F3 顯示網格" },
    catalogue = { "家具目录", "Catalogue", "家具目錄" },
    back = { "返回", "Back", "返回" },
    turn = { "旋转", "Turn", "旋轉" },
    stow = { "收起", "Stow", "收起" },
    ok = { "知道了", "OK", "知道了" },
    placed = { "已摆放：%s", "Placed: %s", "已擺放：%s" },
    refused = { "这里放不下：有箱子或别的家具", "No room there: a crate or other furniture is in the way", "這裡放不下：有箱子或別的家具" },
    pickFirst = { "先点一件家具", "Pick a piece of furniture first", "先點一件家具" },
    noRoomToTurn = { "转不开：旁边没有空位", "No room to turn it", "轉不開：旁邊沒有空位" },
    saveFailed = { "舱室布置没能保存", "The cabin's layout could not be saved", "艙室佈置沒能保存" },
    homeMissing = { "舱室的资源缺失", "The cabin's files are missing", "艙室的資源缺失" },
    homeDamaged = { "存档损坏，已另存一份", "The save was damaged and has been kept aside", "存檔損壞，已另存一份" },
    homeDamagedTitle = { "舱室存档损坏", "Damaged cabin save", "艙室存檔損壞" },
    homeDamagedText = { "上次的布置无法完整读取。原文件已改名保留（.damaged），能读出的家具已摆回原位。",
                        "The last layout could not be read whole. The file was kept aside (.damaged); what could be read is back in place.",
                        "上次的佈置無法完整讀取。原檔案已改名保留（.damaged），能讀出的家具已擺回原位。" },
}
local function T(key, ...)
    local entry = TEXTS[key]
    if entry == nil then return key end
    local t = entry[LocalizationManager.Index()] or entry[2]
    if select("#", ...) > 0 then t = string.format(t, ...) end
    return t
end
HomeCtrl.Text = T
local function nameOf(kind) return kind.name[LocalizationManager.Index()] or kind.name[2] end

local FLOOR = 7
local WALL_ROWS = 3
local WALL_ITEM_ROW = 1
local ORIGIN = { x = -3.5, y = -1.3 }          -- the floor's left corner in the world
local CAMERA = { x = 1.55, y = 0.1, size = 4 } -- the room sits left of the catalogue
local CATALOGUE_WORLD_X = 5.1                  -- right of this the pointer is over the catalogue
local FOG_SCALE = 100
local OPEN_KEY = "Quillmarsh.Home.Open"
local LAYER = 9                                -- the cabin's own layer: only its camera draws it
local UI_LAYER = 10                            -- the cabin's panel, drawn by a UI camera of its own
-- The cabin's cameras come after every other (the start-up's star field and the main screen
-- stay behind the cabin's clear), its UI camera last.
local CAMERA_DEPTH = 25
local LAYOUT_FILE = "home/layout.txt"
local SELECTED_TINT = Color.New(1, 0.95, 0.78, 1)
-- Faces are kept as numbers here (1 East ... 4 North, 5 EastMirror), the host's enumeration only where a call needs it.
local Face = { East = 1, South = 2, West = 3, North = 4, EastMirror = 5 }
local function faceEnum(n) return EnumHomeItemFace.IntToEnum(n) end
local Pivot = EnumHomeGridPivot
local Ground = HomeUtil.EnumGridType.Ground

-- The catalogue. cols x rows is the footprint facing East; parts are drawn back to front, and the
-- one named "anchor" is where a user of the item sits.
local CATALOGUE = {
    { id = "sofa", name = { "沙发", "Sofa", "沙發" }, icon = "sofa_back_e", cols = 1, rows = 2, anchor = true,
      parts = function(turned) return {
          { "back", turned and "sofa_back_s" or "sofa_back_e" }, { "anchor" }, { "front", turned and "sofa_front_s" or "sofa_front_e" } } end },
    { id = "painting", name = { "星球画", "Planet picture", "星球畫" }, icon = "painting1", cols = 1, wall = true },
    { id = "lamp", name = { "落地灯", "Lamp", "落地燈" }, icon = "lamp", cols = 1, rows = 1, light = 1.7,
      parts = function() return { { "lamp", "lamp" } } end },
    { id = "window", name = { "舷窗", "Porthole", "舷窗" }, icon = "window", cols = 2, wall = true, light = 1.6 },
    { id = "bed", name = { "床", "Bed", "床" }, icon = "bed_e", cols = 2, rows = 3,
      parts = function(turned) return { { "frame", turned and "bed_s" or "bed_e" } } end },
    { id = "table", name = { "圆桌", "Table", "圓桌" }, icon = "table", cols = 2, rows = 2,
      parts = function() return { { "top", "table" } } end },
    { id = "plant", name = { "盆栽", "Plant", "盆栽" }, icon = "plant", cols = 1, rows = 1,
      parts = function() return { { "plant", "plant" } } end },
    { id = "stool", name = { "圆凳", "Stool", "圓凳" }, icon = "stool", cols = 1, rows = 1,
      parts = function() return { { "seat", "stool" } } end },
}
local KINDS = {}
for _, k in ipairs(CATALOGUE) do KINDS[k.id] = k end

-- The crates of the ship's cargo: fixed obstacles on the floor.
local CRATES = { { 6, 5 }, { 6, 6 }, { 5, 6 } }

local function v2(x, y) return Vector2.New(x, y) end
local function ground(x, y, pivot)
    local p = HomeUtil.CalculateGroundPos(x, y, pivot or Pivot.LeftBottom)
    return ORIGIN.x + p.X, ORIGIN.y + p.Y
end
local function wallOrigin(wall)
    if wall == 1 then return ORIGIN.x, ORIGIN.y end
    return ground(0, FLOOR)
end
local function isTurned(face) return face == Face.South or face == Face.North end

local function child(parent, name, x, y, z)
    local go = SceneObject.New(name)
    go.Layer = LAYER
    if parent ~= nil then go.Transform:SetParent(parent.Transform, false) end
    go.Transform.LocalPosition = Vector3.New(x or 0, y or 0, z or 0)
    return go
end

local function spriteOn(go, name, order)
    local r = Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.SpriteRenderer")
    r.Sprite = HomeCtrl.sprites:Get(name)
    if order ~= nil then r.SortingOrder = order end
    return r
end

function HomeCtrl.Open()
    if HomeCtrl.root ~= nil then return end
    local resources = Game.resources
    HomeCtrl.sprites = HomeSprites.Load(resources, "home")
    if HomeCtrl.sprites.Count == 0 then
        Util.LogWarning("Home: the home atlas has no sprites")
        Game.Toast(T("homeMissing"), UIKit.Colors.Refuse)
        return
    end
    EngineLoop.Current.Settings:SetString(OPEN_KEY, "1")
    Game.main:SetActive(false)
    -- The main screen's stars stop breathing while it is hidden.
    HomeCtrl.stars, Game.stars = Game.stars, nil
    HomeCtrl.items = {}
    HomeCtrl.nextId = 1
    HomeCtrl.floor = HomeOccupancy.New(FLOOR, FLOOR)
    HomeCtrl.walls = { HomeOccupancy.New(FLOOR, WALL_ROWS), HomeOccupancy.New(FLOOR, WALL_ROWS) }
    HomeCtrl.store = HomeLayoutStore.New(Util.DataPath .. LAYOUT_FILE)

    HomeCtrl.root = child(nil, "Home")
    HomeCtrl.BuildCamera()
    HomeCtrl.BuildSky()
    HomeCtrl.BuildRoom()
    HomeCtrl.BuildFog()
    Util.AddComponent(HomeCtrl.root, "Quillmarsh.Host", "home.HomeDebugOverlay")
    Util.Log("Home: opened")
    Game.panels:CreatePanel("home", "Home", true, true, true, HomeCtrl.OnPanel)
end

function HomeCtrl.BuildCamera()
    local go = child(nil, "Home Camera", CAMERA.x, CAMERA.y, -10)
    go.Transform:SetParent(HomeCtrl.root.Transform, true)
    local cam = Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.Camera")
    cam.OrthographicSize = CAMERA.size
    cam.BackgroundColor = UIKit.Hex("#141833")
    cam.Depth = CAMERA_DEPTH
    cam.ClearMode = CameraClear.Color
    cam.CullingMask = 1 << LAYER
    HomeCtrl.camera = cam
    local uiGo = child(HomeCtrl.root, "Home UI Camera")
    local uiCam = UIViewCamera.Create(uiGo, CAMERA_DEPTH + 1, false)
    uiCam.CullingMask = 1 << UI_LAYER
end

-- Deep space outside the cabin: the gradient over the whole view and a scatter of stars behind the room.
function HomeCtrl.BuildSky()
    local sky = child(HomeCtrl.root, "Sky", CAMERA.x, CAMERA.y, 50)
    local r = spriteOn(sky, "sky", -400)
    if r.Sprite == nil then return end
    local size = r.Sprite.Size
    sky.Transform.LocalScale = Vector3.New(16 / size.X, 2 * CAMERA.size / size.Y, 1)
    local seed = 11
    local function nextRandom(n)
        seed = (seed * 1103515245 + 12345) % 2147483648
        return seed % n
    end
    for i = 1, 48 do
        local x = CAMERA.x - 7.2 + nextRandom(1440) / 100
        local y = CAMERA.y - CAMERA.size + nextRandom(800) / 100
        local star = child(HomeCtrl.root, "star", x, y, 49)
        local s = 0.3 + nextRandom(70) / 100
        star.Transform.LocalScale = Vector3.New(s, s, 1)
        spriteOn(star, "star", -390).Color = Color.New(1, 1, 1, 0.3 + nextRandom(50) / 100)
    end
end

function HomeCtrl.BuildRoom()
    local floor = child(HomeCtrl.root, "Floor", ORIGIN.x, ORIGIN.y)
    local grid = Util.AddComponent(floor, "Quillmarsh.Host", "home.HomeGrid")
    grid.gridType = Ground
    grid.colCount = FLOOR
    grid.rowCount = FLOOR
    for x = 0, FLOOR - 1 do
        for y = 0, FLOOR - 1 do
            local p = HomeUtil.CalculateGroundPos(x, y, Pivot.LeftBottom)
            spriteOn(child(floor, "tile", p.X, p.Y), (x + y) % 2 == 0 and "floor_a" or "floor_b", -200)
        end
    end
    for wall = 1, 2 do
        local type = wall == 1 and HomeUtil.EnumGridType.Wall1 or HomeUtil.EnumGridType.Wall2
        local wx, wy = wallOrigin(wall)
        local go = child(HomeCtrl.root, "Wall" .. wall, wx, wy)
        local g = Util.AddComponent(go, "Quillmarsh.Host", "home.HomeGrid")
        g.gridType = type
        g.colCount = FLOOR
        g.rowCount = WALL_ROWS
        for x = 0, FLOOR - 1 do
            for y = 0, WALL_ROWS - 1 do
                local p = HomeUtil.CalculateGridPos(type, x, y, Pivot.LeftBottom)
                spriteOn(child(go, "wall", p.X, p.Y), "wall" .. wall .. (y == 0 and "_foot" or ""), -150)
            end
        end
    end
    for _, c in ipairs(CRATES) do
        HomeCtrl.floor:AddObstacle(HomeRect.New(c[1], c[2], 1, 1))
        local x, y = ground(c[1], c[2], Pivot.Center)
        local crate = child(HomeCtrl.root, "crate", x, y, HomeCtrl.Distance(c[2] - c[1] - 1))
        Util.AddComponent(crate, "Quillmarsh.Engine", "Rendering.SortingGroup")
        local m = HomeArtData.middles.crate
        spriteOn(child(crate, "box", m[1] - 0.5, m[2]), "crate")
    end
end

-- Nearer things have lower front corners; the sorting groups draw smaller distances in front.
-- depth is the front corner's height in cells (rows minus columns of the footprint's near corner).
function HomeCtrl.Distance(depth)
    return 5 + depth * HomeUtil.s_fGroundGridHalfH * 0.5
end

function HomeCtrl.BuildFog()
    local fx, fy = ORIGIN.x + FLOOR * 0.5, ORIGIN.y + 1.2
    local fog = child(HomeCtrl.root, "Fog", fx, fy)
    fog.Transform.LocalScale = Vector3.New(FOG_SCALE, FOG_SCALE, 1)
    local r = Util.AddComponent(fog, "Quillmarsh.Engine", "Rendering.SpriteRenderer")
    r.Sprite = HomeSprites.Whole(Game.resources:LoadTexture("homefog"), 800 / 0.08)
    r.SortingOrder = 500
    r.SharedMaterial = Material.New(HomeFogShader.Shader, "home fog")
    HomeCtrl.lights = child(fog, "lights")
    HomeCtrl.fog = Util.AddComponent(fog, "Quillmarsh.Host", "home.HomeWarFog")
    -- The ceiling light over the middle of the floor.
    local cx, cy = ground(3, 3, Pivot.Center)
    HomeCtrl.AddLight(HomeCtrl.lights, cx, cy + 0.4, 2.1)
end

-- A light is a grandchild of the fog: blue is its radius as a share of the fog's width, alpha a soft edge.
function HomeCtrl.AddLight(parent, x, y, radius)
    local light = child(nil, "light")
    light.Transform:SetParent(parent.Transform, false)
    light.Transform.Position = Vector3.New(x, y, 0)
    light.Transform.LocalScale = Vector3.New(radius / (0.08 * FOG_SCALE) * 100, 1, 70)
    return light
end

-- ---- The panel: title, catalogue, buttons, hint ----

function HomeCtrl.OnPanel(ctrlName, panel)
    HomeCtrl.panel = panel
    -- Drawn by the cabin's UI camera (panels are made on the Default layer).
    panel.Layer = UI_LAYER
    local atlas = Game.Atlas()
    HomeCtrl.atlas = HomeSprites.LoadAtlas(Game.resources, "home", "home")
    UIKit.Get(panel, "UIPanel").Depth = 30
    local b = UIKit.Get(panel, "LuaBehaviour")
    HomeCtrl.behaviour = b

    UIKit.Label(panel, T("homeTitle"), UIKit.Sizes.Title, UIKit.Colors.Primary, -608, 320, 600, 2, UIPivot.Left)
    HomeCtrl.hint = UIKit.Label(panel, T("homeHint"), UIKit.Sizes.Caption, UIKit.Colors.Secondary, -608, 284, 760, 2, UIPivot.Left)
    HomeCtrl.status = UIKit.Label(panel, "", UIKit.Sizes.Body, UIKit.Colors.Confirm, -608, -322, 860, 3, UIPivot.Left)

    local _, turn = UIKit.Button(b, panel, atlas, "Turn", T("turn"), 472, -136, 256, 64, true, function() HomeCtrl.TurnSelected() end)
    HomeCtrl.turnLabel = turn
    UIKit.Button(b, panel, atlas, "Stow", T("stow"), 472, -216, 256, 64, false, function() HomeCtrl.RemoveSelected() end)
    UIKit.Button(b, panel, atlas, "Back", T("back"), 472, -296, 256, 64, false, function() HomeCtrl.Close() end)

    HomeCtrl.BuildCatalogue(panel, atlas, b)
    HomeCtrl.Restore()
end

-- The catalogue: cards in a wrap grid of two columns that scrolls vertically, recycling its rows.
function HomeCtrl.BuildCatalogue(panel, atlas, b)
    UIKit.Sprite(panel, atlas, "panel", 472, 124, 272, 424, 1)
    UIKit.Label(panel, T("catalogue"), 26, UIKit.Colors.Primary, 472, 304, 240, 2)
    local view = UIKit.Child(panel, "CatalogueView", 472, 108)
    view.Layer = UI_LAYER
    local clip = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIPanel")
    clip.Clipping = UIClipping.Clip
    clip.BaseClipRegion = Vector4.New(0, 0, 256, 352)
    clip.Depth = 31
    local scroll = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIScrollView")
    scroll.Movement = UIScrollMovement.Vertical
    HomeCtrl.scroll = scroll
    local gridGo = UIKit.Child(view, "CatalogueGrid", -62, 98)
    local ok, grid = pcall(Util.AddComponent, gridGo, "Quillmarsh.Host", "ui.WrapVerticalGrid")
    if not ok then grid = nil end
    local cells = grid ~= nil and 8 or #CATALOGUE
    HomeCtrl.cards = {}
    for i = 1, cells do
        local col, row = (i - 1) % 2, math.floor((i - 1) / 2)
        local card = UIKit.Sprite(gridGo, atlas, "panel", col * 124, -row * 156, 116, 148, 2, UIKit.Colors.White)
        card.SceneObject.Name = "Card" .. i
        Util.AddComponent(card.SceneObject, "Quillmarsh.UI", "Events.UICollider")
        local icon = UIKit.Sprite(card.SceneObject, HomeCtrl.atlas, "lamp", 0, 14, 80, 96, 3)
        local label = UIKit.Label(card.SceneObject, "", UIKit.Sizes.Caption, UIKit.Colors.Primary, 0, -56, 108, 3)
        local entry = { card = card, icon = icon, label = label }
        HomeCtrl.cards[card.SceneObject] = entry
        -- A press on a card waits to see where the pointer goes: sideways picks the piece up, up
        -- or down scrolls the catalogue.
        b:AddPress(card.SceneObject, function(owner, go, pressed)
            if pressed == true and entry.kind ~= nil then
                local m = Input.MousePosition
                HomeCtrl.pending = { kind = entry.kind, x = m.X, y = m.Y, list = HomeCtrl.scroll.Transform.LocalPosition }
            elseif HomeCtrl.drag == nil then
                HomeCtrl.pending = nil
            end
        end)
        if grid == nil then HomeCtrl.FillCard(entry, i - 1) end
    end
    if grid ~= nil then
        grid.CellWidth = 124
        grid.CellHeight = 156
        grid.ColumnLimit = 2
        grid.NeedRow = 4
        grid.MaxRow = math.ceil(#CATALOGUE / 2) - 1
        grid.OnItemUpdate = WrapVerticalGrid.OnUpdateItem(function(go, wrapIndex, realIndex)
            local entry = HomeCtrl.cards[go]
            if entry ~= nil then HomeCtrl.FillCard(entry, realIndex) end
        end)
        HomeCtrl.grid = grid
        HomeCtrl.gridFresh = true
    end
end

function HomeCtrl.FillCard(entry, index)
    local kind = CATALOGUE[index + 1]
    entry.kind = kind
    entry.card.SceneObject:SetActive(kind ~= nil)
    if kind == nil then return end
    entry.label.Text = nameOf(kind)
    entry.icon.SpriteName = kind.icon
    local s = HomeCtrl.sprites:Get(kind.icon)
    if s ~= nil then
        local size = s.Size
        local scale = math.min(92 / (size.X * 100), 96 / (size.Y * 100))
        entry.icon:SetDimensions(math.floor(size.X * 100 * scale), math.floor(size.Y * 100 * scale))
    end
end

-- ---- Items ----

-- Builds an item of a kind: a root at the footprint's centre, a face node per facing with the
-- parts centred on their sprites, and the item component turned to the face.
function HomeCtrl.MakeItem(kind, face)
    local id = HomeCtrl.nextId
    HomeCtrl.nextId = id + 1
    local root = child(HomeCtrl.root, kind.id)
    local group = Util.AddComponent(root, "Quillmarsh.Engine", "Rendering.SortingGroup")
    local item = { id = id, kind = kind, root = root, group = group, face = face, renderers = {} }
    if kind.wall then
        group.SortingOrder = -100
        local n1 = child(root, "face1")
        local n5 = child(root, "face5")
        if kind.id == "painting" then
            item.renderers[1] = spriteOn(child(n1, "art"), "painting1")
            item.renderers[2] = spriteOn(child(n5, "art", 0.5, -0.37), "painting2")
        else
            item.renderers[1] = spriteOn(child(n1, "art", 0, 2 * 0.37), "window")
            item.renderers[2] = spriteOn(child(n5, "art"), "window")
        end
        item.comp = Util.AddComponent(root, "Quillmarsh.Host", "home.HomeItemForWall")
        item.comp.colCount = kind.cols
        item.comp.rowCount = 1
        item.comp:UpdateFace(face)
        item.shown = face
    else
        for f = 1, 4 do
            local turned = isTurned(f)
            local c, r = kind.cols, kind.rows
            if turned then c, r = r, c end
            local centre = HomeUtil.CalcCenter(Ground, c, r)
            local node = child(root, "face" .. f)
            for _, part in ipairs(kind.parts(turned)) do
                if part[1] == "anchor" then
                    child(node, HomeUtil.INTERACTIVE_ANCHOR_NAME, 0, 0.02)
                else
                    local m = HomeArtData.middles[part[2]]
                    item.renderers[#item.renderers + 1] = spriteOn(child(node, part[1], m[1] - centre.X, m[2] - centre.Y), part[2])
                end
            end
        end
        item.comp = Util.AddComponent(root, "Quillmarsh.Host", "home.HomeItem")
        item.comp.colCount = kind.cols
        item.comp.rowCount = kind.rows
        item.comp:UpdateFace(face)
        item.shown = face
    end
    HomeCtrl.items[id] = item
    return item
end

function HomeCtrl.Footprint(item, x, y, face)
    local kind = item.kind
    if kind.wall then return HomeRect.New(x, WALL_ITEM_ROW, kind.cols, 1) end
    return HomeOccupancy.Footprint(faceEnum(face), kind.cols, kind.rows, x, y)
end

function HomeCtrl.MapOf(item, wall)
    if item.kind.wall then return HomeCtrl.walls[wall] end
    return HomeCtrl.floor
end

-- Puts an item's object where a cell block says, whether or not it may stay there.
function HomeCtrl.Pose(item, x, y, face, wall)
    if item.kind.wall then
        local type = wall == 1 and HomeUtil.EnumGridType.Wall1 or HomeUtil.EnumGridType.Wall2
        local wx, wy = wallOrigin(wall)
        local p = HomeUtil.CalculateGridPos(type, x, WALL_ITEM_ROW, Pivot.LeftBottom)
        item.root.Transform.Position = Vector3.New(wx + p.X, wy + p.Y, 8)
        if item.shown ~= face then item.comp:UpdateFace(face) item.shown = face end
    else
        local rect = HomeCtrl.Footprint(item, x, y, face)
        local cx, cy = ground(x, y)
        local centre = HomeUtil.CalcCenter(Ground, rect.w, rect.h)
        -- The front corner: x + w columns down, y rows up from the first cell's left corner.
        item.root.Transform.Position = Vector3.New(cx + centre.X, cy + centre.Y, HomeCtrl.Distance(y - x - rect.w))
        if item.shown ~= face then
            item.comp:UpdateFace(face)
            item.shown = face
        end
        item.comp.center = centre
        HomeCtrl.SeatUser(item)
    end
    item.x, item.y, item.face, item.wall = x, y, face, wall
end

-- Commits an item to a place if the cells are free; false when refused.
function HomeCtrl.Place(item, x, y, face, wall)
    local map = HomeCtrl.MapOf(item, wall)
    if not map:Place(item.id, HomeCtrl.Footprint(item, x, y, face)) then return false end
    if item.kind.wall then
        HomeCtrl.walls[wall == 1 and 2 or 1]:Remove(item.id)
    end
    HomeCtrl.Pose(item, x, y, face, wall)
    item.placed = true
    HomeCtrl.UpdateLight(item)
    return true
end

function HomeCtrl.UpdateLight(item)
    if item.kind.light == nil then return end
    if item.light == nil then item.light = HomeCtrl.AddLight(HomeCtrl.lights, 0, 0, item.kind.light) end
    local p = item.root.Transform.Position
    local lift = item.kind.wall and 0.5 or 1.3
    item.light.Transform.Position = Vector3.New(p.X + (item.kind.wall and 0.5 or 0), p.Y + lift, 0)
end

function HomeCtrl.Tint(item, color)
    for _, r in ipairs(item.renderers) do r.Color = color end
end

-- The cat sits on the first sofa, drawn between its back and its front arm.
function HomeCtrl.SeatUser(item)
    if not item.kind.anchor then return end
    if HomeCtrl.catSofa == nil or HomeCtrl.items[HomeCtrl.catSofa.id] == nil then
        HomeCtrl.catSofa = item
    end
    if HomeCtrl.catSofa ~= item then return end
    local anchor = item.comp:GetInteractiveAnchor()
    if anchor == nil then return end
    if HomeCtrl.cat == nil then
        HomeCtrl.cat = child(nil, "cat")
        spriteOn(HomeCtrl.cat, "cat")
    end
    HomeCtrl.cat.Transform:SetParent(anchor, false)
    HomeCtrl.cat.Transform.LocalPosition = Vector3.New(0, 0.05, 0)
    item.comp.interactiveObj = HomeCtrl.cat
    item.comp:UpdateSortingOrder()
end

function HomeCtrl.Remove(item)
    HomeCtrl.floor:Remove(item.id)
    HomeCtrl.walls[1]:Remove(item.id)
    HomeCtrl.walls[2]:Remove(item.id)
    if HomeCtrl.catSofa == item and HomeCtrl.cat ~= nil then
        HomeCtrl.cat.Transform:SetParent(HomeCtrl.root.Transform, false)
        HomeCtrl.cat:SetActive(false)
        HomeCtrl.cat = nil
        HomeCtrl.catSofa = nil
    end
    if item.light ~= nil then EngineObject.Destroy(item.light) end
    EngineObject.Destroy(item.root)
    HomeCtrl.items[item.id] = nil
    if HomeCtrl.selected == item then HomeCtrl.selected = nil end
    -- Another sofa takes the cat.
    for _, other in pairs(HomeCtrl.items) do
        if other.kind.anchor and other.placed then HomeCtrl.SeatUser(other) break end
    end
end

-- ---- Pointer: drag from the catalogue, drag placed items, select, turn ----

function HomeCtrl.PointerWorld()
    local m = Input.MousePosition
    local w = HomeCtrl.camera:ScreenToWorldPoint(Vector3.New(m.X, m.Y, 0))
    return w.X, w.Y
end

-- The cell block under the pointer for an item: the pointer is the footprint's centre on the
-- floor; on the walls, the side of the room picks the wall and the pointer's x the column.
function HomeCtrl.CellUnder(item, wx, wy, face)
    if item.kind.wall then
        local fx = ground(0, FLOOR)
        local wall = wx < fx and 1 or 2
        local ox = wallOrigin(wall)
        local col = math.floor((wx - ox) / 0.5 - item.kind.cols * 0.5 + 0.5)
        col = math.max(0, math.min(FLOOR - item.kind.cols, col))
        return col, WALL_ITEM_ROW, wall == 1 and Face.East or Face.EastMirror, wall
    end
    local rect = HomeCtrl.Footprint(item, 0, 0, face)
    local centre = HomeUtil.CalcCenter(Ground, rect.w, rect.h)
    local p = HomeUtil.CalcGroundGrid(v2(wx - ORIGIN.x - centre.X, wy - ORIGIN.y - centre.Y))
    return p.x, p.y, face, nil
end

function HomeCtrl.BeginDrag(kind)
    if HomeCtrl.drag ~= nil then return end
    local item = HomeCtrl.MakeItem(kind, Face.East)
    Util.Log("Home: dragging a " .. kind.id)
    HomeCtrl.drag = { item = item, fresh = true }
    HomeCtrl.Select(item)
    HomeCtrl.Follow()
end

function HomeCtrl.ItemAt(wx, wy)
    -- Wall items first (they hang above the floor), then the floor cell under the pointer.
    for _, item in pairs(HomeCtrl.items) do
        if item.kind.wall and item.placed then
            local p = item.root.Transform.Position
            local w = item.kind.cols * 0.5
            local slope = item.wall == 1 and 0.74 or -0.74
            local dy = wy - (p.Y + (wx - p.X) * slope)
            if wx >= p.X and wx <= p.X + w and dy >= 0 and dy <= 1.5 then return item end
        end
    end
    -- Half a cell back from the pointer, the nearest grid point is the first corner of the cell under it.
    local p = HomeUtil.CalcGroundGrid(v2(wx - ORIGIN.x - HomeUtil.s_fGroundGridHalfW, wy - ORIGIN.y))
    local id = HomeCtrl.floor:At(p.x, p.y)
    if id > 0 then return HomeCtrl.items[id] end
    return nil
end

function HomeCtrl.Select(item)
    if HomeCtrl.selected ~= nil and HomeCtrl.items[HomeCtrl.selected.id] ~= nil then
        HomeCtrl.Tint(HomeCtrl.selected, UIKit.Colors.White)
    end
    HomeCtrl.selected = item
end

-- Puts the catalogue back where it stood when the piece was picked up.
function HomeCtrl.HoldList()
    if HomeCtrl.listAt == nil then return end
    local now = HomeCtrl.scroll.Transform.LocalPosition
    HomeCtrl.scroll:MoveRelative(Vector3.New(HomeCtrl.listAt.X - now.X, HomeCtrl.listAt.Y - now.Y, 0))
end

function HomeCtrl.Follow()
    HomeCtrl.HoldList()
    local d = HomeCtrl.drag
    local wx, wy = HomeCtrl.PointerWorld()
    local x, y, face, wall = HomeCtrl.CellUnder(d.item, wx, wy, d.item.face)
    HomeCtrl.Pose(d.item, x, y, face, wall)
    local free = HomeCtrl.MapOf(d.item, wall):IsFree(HomeCtrl.Footprint(d.item, x, y, face), d.item.id)
    d.free = free and wx < CATALOGUE_WORLD_X
    HomeCtrl.Tint(d.item, d.free and Color.New(1, 1, 1, 0.85) or Color.New(1, 0.45, 0.45, 0.7))
end

function HomeCtrl.EndDrag()
    local d = HomeCtrl.drag
    HomeCtrl.drag = nil
    HomeCtrl.HoldList()
    local item = d.item
    HomeCtrl.Tint(item, UIKit.Colors.White)
    if d.free and HomeCtrl.Place(item, item.x, item.y, item.face, item.wall) then
        Util.Log(string.format("Home: placed a %s at %d, %d", item.kind.id, item.x, item.y))
        HomeCtrl.Say(T("placed", nameOf(item.kind)))
        HomeCtrl.Save()
        return
    end
    if d.fresh then
        HomeCtrl.Remove(item)
    else
        HomeCtrl.Pose(item, d.fromX, d.fromY, d.fromFace, d.fromWall)
    end
    Util.Log(string.format("Home: no room for a %s at %d, %d", item.kind.id, item.x or -1, item.y or -1))
    HomeCtrl.Say(T("refused"), UIKit.Colors.Refuse)
end

function HomeCtrl.TurnSelected()
    local item = HomeCtrl.selected
    if item == nil or item.kind.wall or not item.placed then
        HomeCtrl.Say(T("pickFirst"), UIKit.Colors.Secondary)
        return
    end
    local map = HomeCtrl.floor
    local face = item.face
    -- Turn to the next face whose footprint fits where the item stands.
    for _ = 1, 3 do
        face = face >= Face.North and Face.East or face + 1
        if map:IsFree(HomeCtrl.Footprint(item, item.x, item.y, face), item.id) then
            HomeCtrl.Place(item, item.x, item.y, face, nil)
            HomeCtrl.Save()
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
    HomeCtrl.Remove(item)
    HomeCtrl.Save()
end

function HomeCtrl.Say(text, color)
    if HomeCtrl.status == nil then return end
    HomeCtrl.status.Text = text
    HomeCtrl.status.Color = color or UIKit.Colors.Confirm
end

-- ---- Saving ----

-- One line per item: kind, x, y, face, wall (0 on the floor).
function HomeCtrl.Save()
    local lines = {}
    local ids = {}
    for id, item in pairs(HomeCtrl.items) do
        if item.placed then ids[#ids + 1] = id end
    end
    table.sort(ids)
    for _, id in ipairs(ids) do
        local item = HomeCtrl.items[id]
        lines[#lines + 1] = string.format("%s,%d,%d,%d,%d", item.kind.id, item.x, item.y, item.face, item.wall or 0)
    end
    local err = HomeCtrl.store:Save(table.concat(lines, "\n") .. "\n")
    if err ~= "" then
        Util.LogError("Home: " .. err)
        HomeCtrl.Say(T("saveFailed"), UIKit.Colors.Refuse)
    end
end

function HomeCtrl.Restore()
    local text = HomeCtrl.store:Load()
    if HomeCtrl.store.LastError ~= "" then
        Util.LogWarning("Home: " .. HomeCtrl.store.LastError)
        HomeCtrl.ReportDamaged()
        Util.Log("Home: restored 0 items")
        return
    end
    local count, bad = 0, false
    for line in text:gmatch("[^\n]+") do
        local id, x, y, face, wall = line:match("^(%w+),(%-?%d+),(%-?%d+),(%d+),(%d+)$")
        local kind = id and KINDS[id]
        face = tonumber(face)
        if kind ~= nil and not (kind.wall and (face == Face.East or face == Face.EastMirror) or (not kind.wall and face >= 1 and face <= 4)) then
            kind = nil
        end
        if kind == nil then
            bad = true
        else
            local item = HomeCtrl.MakeItem(kind, face)
            wall = tonumber(wall)
            if (kind.wall == true) ~= (wall == 1 or wall == 2) then wall = -1 end
            if wall ~= -1 and HomeCtrl.Place(item, tonumber(x), tonumber(y), face, wall ~= 0 and wall or nil) then
                count = count + 1
            else
                HomeCtrl.Remove(item)
                bad = true
            end
        end
    end
    if bad then
        -- What could be read stays; the file as it was is kept aside and the readable part saved.
        HomeCtrl.store:ReportDamaged("some lines are not furniture of this cabin")
        Util.LogWarning("Home: " .. HomeCtrl.store.LastError)
        HomeCtrl.Save()
        HomeCtrl.ReportDamaged()
    end
    Util.Log("Home: restored " .. count .. " items")
end

function HomeCtrl.ReportDamaged()
    HomeCtrl.Say(T("homeDamaged"), UIKit.Colors.Refuse)
    HomeCtrl.damagedDialog = UIKit.Dialog(HomeCtrl.behaviour, HomeCtrl.panel, Game.Atlas(), T("homeDamagedTitle"), T("homeDamagedText"), {
        { name = "DamagedOk", caption = T("ok"), primary = true, onClick = function()
            EngineObject.Destroy(HomeCtrl.damagedDialog)
            HomeCtrl.damagedDialog = nil
        end },
    })
end

-- ---- Frames ----

function HomeCtrl.Update(dt)
    if HomeCtrl.root == nil then return end
    if HomeCtrl.gridFresh and HomeCtrl.grid ~= nil then
        HomeCtrl.gridFresh = false
        HomeCtrl.grid:ForceUpdateItems()
    end
    local pending = HomeCtrl.pending
    if pending ~= nil and HomeCtrl.drag == nil then
        local m = Input.MousePosition
        local dx, dy = m.X - pending.x, m.Y - pending.y
        if not Input.GetMouseButton(MouseButton.Left) then
            HomeCtrl.pending = nil
        elseif math.abs(dx) + math.abs(dy) > 10 then
            HomeCtrl.pending = nil
            if math.abs(dx) > math.abs(dy) then
                -- The catalogue holds still while the piece is carried, where it was when pressed,
                -- and does not glide on when the piece is let go.
                HomeCtrl.listAt = pending.list
                HomeCtrl.listEffect = HomeCtrl.listEffect or HomeCtrl.scroll.DragEffect
                HomeCtrl.scroll.DragEffect = UIDragEffect.None
                HomeCtrl.HoldList()
                HomeCtrl.BeginDrag(pending.kind)
            end
        end
    end
    if HomeCtrl.drag ~= nil then
        if Input.GetMouseButton(MouseButton.Left) then
            HomeCtrl.Follow()
        else
            HomeCtrl.EndDrag()
        end
    elseif Input.GetMouseButtonDown(MouseButton.Left) and HomeCtrl.damagedDialog == nil then
        local wx, wy = HomeCtrl.PointerWorld()
        if wx < CATALOGUE_WORLD_X and wy < 3.2 and wy > -2.9 then
            local item = HomeCtrl.ItemAt(wx, wy)
            if item ~= nil then
                HomeCtrl.Select(item)
                HomeCtrl.drag = { item = item, fresh = false, fromX = item.x, fromY = item.y, fromFace = item.face, fromWall = item.wall }
                HomeCtrl.MapOf(item, item.wall):Remove(item.id)
                item.placed = false
            end
        end
    end
    if HomeCtrl.drag == nil and HomeCtrl.listAt ~= nil and not Input.GetMouseButton(MouseButton.Left) then
        -- Released: the list is held a few frames more, until the pointer's release has reached
        -- it too, then it scrolls as before.
        HomeCtrl.HoldList()
        HomeCtrl.listFrames = (HomeCtrl.listFrames or 6) - 1
        if HomeCtrl.listFrames <= 0 then
            HomeCtrl.scroll.DragEffect = HomeCtrl.listEffect
            HomeCtrl.listAt, HomeCtrl.listEffect, HomeCtrl.listFrames = nil, nil, nil
        end
    end
    if Input.GetKeyDown(KeyCode.R) then HomeCtrl.TurnSelected() end
    if HomeCtrl.selected ~= nil and HomeCtrl.drag == nil and HomeCtrl.items[HomeCtrl.selected.id] ~= nil then
        -- The picked piece glows a steady warm yellow (nothing blinks).
        HomeCtrl.Tint(HomeCtrl.selected, SELECTED_TINT)
    end
    HomeCtrl.fog:UpdateData()
end

function HomeCtrl.Close()
    if HomeCtrl.root == nil then return end
    if HomeCtrl.drag ~= nil then HomeCtrl.EndDrag() end
    EngineLoop.Current.Settings:SetString(OPEN_KEY, "0")
    EngineObject.Destroy(HomeCtrl.root)
    if HomeCtrl.cat ~= nil then EngineObject.Destroy(HomeCtrl.cat) end
    if HomeCtrl.panel ~= nil then EngineObject.Destroy(HomeCtrl.panel) end
    HomeCtrl.root, HomeCtrl.panel, HomeCtrl.cat, HomeCtrl.catSofa, HomeCtrl.selected = nil, nil, nil, nil, nil
    Game.main:SetActive(true)
    Game.stars = HomeCtrl.stars
end

-- Opens the cabin at start when the player left the game in it.
function HomeCtrl.ReopenIfLeftOpen()
    if EngineLoop.Current.Settings:GetString(OPEN_KEY, "0") == "1" then HomeCtrl.Open() end
end
