-- What every part of the cabin shares: its texts, its measures, the furniture it offers, the
-- crates on its floor, and the small helpers that build its scene objects.
require("Game/HomeArtData")

HomeDefs = HomeDefs or {}
local D = HomeDefs

-- The cabin's texts in the game's three languages.
D.TEXTS = {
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
    selected = { "已选中：%s", "Selected: %s", "已選中：%s" },
    offFloor = { "放不下：那里不在地板上", "That is off the floor", "放不下：那裡不在地板上" },
    putBack = { "已放回目录", "Put back in the catalogue", "已放回目錄" },
    stowed = { "已收起：%s", "Stowed: %s", "已收起：%s" },
    price = { "%d 星币", "%d coins", "%d 星幣" },
    inStore = { "已有 %d 件", "%d in store", "已有 %d 件" },
    lockedShort = { "再买 %d 件解锁", "Unlocks after %d more", "再買 %d 件解鎖" },
    locked = { "还没解锁：再添置 %d 件家具吧", "Not yet: buy %d more pieces to unlock it", "還沒解鎖：再添置 %d 件家具吧" },
    notEnough = { "星币不够：需要 %d，还有 %d", "Not enough coins: it costs %d, you have %d", "星幣不夠：需要 %d，還有 %d" },
    bought = { "已摆放：%s（-%d 星币）", "Placed: %s (-%d coins)", "已擺放：%s（-%d 星幣）" },
    coins = { "星币 %d", "%d coins", "星幣 %d" },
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

-- A text in the current language (English when a language lacks it), formatted with the arguments.
function D.T(key, ...)
    local entry = D.TEXTS[key]
    if entry == nil then return key end
    local t = entry[LocalizationManager.Index()] or entry[2]
    if select("#", ...) > 0 then t = string.format(t, ...) end
    return t
end

function D.NameOf(kind) return kind.name[LocalizationManager.Index()] or kind.name[2] end

-- Measures of the room.
D.FLOOR = 7                                  -- the floor is FLOOR x FLOOR cells
D.WALL_ROWS = 3
D.WALL_ITEM_ROW = 1                          -- pictures and portholes hang on this row
D.ORIGIN = { x = -3.5, y = -1.3 }            -- the floor's left corner in the world
D.CAMERA = { x = 1.55, y = 0.1, size = 4 }   -- the room sits left of the catalogue
D.CATALOGUE_WORLD_X = 5.1                    -- right of this the pointer is over the catalogue
D.ROOM_TOP_Y, D.ROOM_BOTTOM_Y = 3.2, -2.9    -- a press between these (world y) is in the room
D.FOG_SCALE = 100
D.LAYER = 9                                  -- the cabin's own layer: only its camera draws it
D.UI_LAYER = 10                              -- the cabin's panel, drawn by a UI camera of its own
-- The cabin's cameras come after every other (the start-up's star field and the main screen
-- stay behind the cabin's clear), its UI camera last.
D.CAMERA_DEPTH = 25
D.PANEL_DEPTH = 30
D.CATALOGUE_DEPTH = 31

-- Stored state.
D.OPEN_KEY = "Quillmarsh.Home.Open"
D.LAYOUT_FILE = "home/layout.txt"

-- Tints of a piece: picked, carried over free cells, carried over taken ones, and plain.
D.SELECTED_TINT = Color.New(1, 0.95, 0.78, 1)
D.FREE_TINT = Color.New(1, 1, 1, 0.85)
D.TAKEN_TINT = Color.New(1, 0.45, 0.45, 0.7)
-- The cells under a carried piece (free or taken) and under the picked one, drawn over the floor.
D.CELL_FREE = Color.New(0.36, 0.84, 0.63, 0.55)   -- confirm green
D.CELL_TAKEN = Color.New(1, 0.42, 0.42, 0.6)      -- refuse red
D.CELL_SELECTED = Color.New(1, 0.7, 0.28, 0.6)    -- accent
D.CELL_ORDER = -190
-- The rim round the picked piece.
D.OUTLINE_COLOR = Color.New(1, 0.702, 0.278, 1)   -- accent #FFB347

-- Faces are kept as numbers here (1 East ... 4 North, 5 EastMirror), the host's enumeration only where a call needs it.
D.Face = { East = 1, South = 2, West = 3, North = 4, EastMirror = 5 }
function D.FaceEnum(n) return EnumHomeItemFace.IntToEnum(n) end
function D.IsTurned(face) return face == D.Face.South or face == D.Face.North end
D.Pivot = EnumHomeGridPivot
D.GROUND = HomeUtil.EnumGridType.Ground

-- The catalogue. cols x rows is the footprint facing East; parts are drawn back to front, and the
-- one named "anchor" is where a user of the item sits.
D.CATALOGUE = {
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
D.KINDS = {}
for _, k in ipairs(D.CATALOGUE) do D.KINDS[k.id] = k end

-- The crates of the ship's cargo: fixed obstacles on the floor.
D.CRATES = { { 6, 5 }, { 6, 6 }, { 5, 6 } }

function D.V2(x, y) return Vector2.New(x, y) end

-- A floor grid point in the world (the cell's left corner, or another pivot).
function D.GroundPos(x, y, pivot)
    local p = HomeUtil.CalculateGroundPos(x, y, pivot or D.Pivot.LeftBottom)
    return D.ORIGIN.x + p.X, D.ORIGIN.y + p.Y
end

function D.WallOrigin(wall)
    if wall == 1 then return D.ORIGIN.x, D.ORIGIN.y end
    return D.GroundPos(0, D.FLOOR)
end

function D.WallType(wall)
    return wall == 1 and HomeUtil.EnumGridType.Wall1 or HomeUtil.EnumGridType.Wall2
end

-- A scene object on the cabin's layer, under a parent when given.
function D.Child(parent, name, x, y, z)
    local go = SceneObject.New(name)
    go.Layer = D.LAYER
    if parent ~= nil then go.Transform:SetParent(parent.Transform, false) end
    go.Transform.LocalPosition = Vector3.New(x or 0, y or 0, z or 0)
    return go
end

function D.SpriteOn(go, name, order)
    local r = Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.SpriteRenderer")
    r.Sprite = HomeCtrl.sprites:Get(name)
    if order ~= nil then r.SortingOrder = order end
    return r
end

-- Nearer things have lower front corners; the sorting groups draw smaller distances in front.
-- depth is the front corner's height in cells (rows minus columns of the footprint's near corner).
function D.Distance(depth)
    return 5 + depth * HomeUtil.s_fGroundGridHalfH * 0.5
end

return D
