-- The room of the cabin: its cameras, the sky behind it, the floor and the two walls, the crates,
-- the fog and its lights, and the furniture standing in it (built, posed, placed, turned, removed).
-- The room's state lives on HomeCtrl: items, floor and walls (occupancy maps), cat, lights.
require("Game/Home/HomeDefs")
require("Game/Home/HomeShop")

HomeRoom = HomeRoom or {}
local D = HomeDefs
local Face, Pivot = D.Face, D.Pivot

function HomeRoom.BuildCamera()
    local go = D.Child(nil, "Home Camera", D.CAMERA.x, D.CAMERA.y, -10)
    go.Transform:SetParent(HomeCtrl.root.Transform, true)
    local cam = Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.Camera")
    cam.OrthographicSize = D.CAMERA.size
    cam.BackgroundColor = UIKit.Hex("#141833")
    cam.Depth = D.CAMERA_DEPTH
    cam.ClearMode = CameraClear.Color
    cam.CullingMask = 1 << D.LAYER
    HomeCtrl.camera = cam
    local uiGo = D.Child(HomeCtrl.root, "Home UI Camera")
    local uiCam = UIViewCamera.Create(uiGo, D.CAMERA_DEPTH + 1, false)
    uiCam.CullingMask = 1 << D.UI_LAYER
    HomeCtrl.uiCamera = uiCam
end

-- Deep space outside the cabin: the gradient over the whole view and a scatter of stars behind the room.
local SKY_STARS = 48
local SKY_SEED = 11
function HomeRoom.BuildSky()
    local cam = D.CAMERA
    local sky = D.Child(HomeCtrl.root, "Sky", cam.x, cam.y, 50)
    local r = D.SpriteOn(sky, "sky", -400)
    if r.Sprite == nil then return end
    local size = r.Sprite.Size
    sky.Transform.LocalScale = Vector3.New(16 / size.X, 2 * cam.size / size.Y, 1)
    local seed = SKY_SEED
    local function nextRandom(n)
        seed = (seed * 1103515245 + 12345) % 2147483648
        return seed % n
    end
    for _ = 1, SKY_STARS do
        local x = cam.x - 7.2 + nextRandom(1440) / 100
        local y = cam.y - cam.size + nextRandom(800) / 100
        local star = D.Child(HomeCtrl.root, "star", x, y, 49)
        local s = 0.3 + nextRandom(70) / 100
        star.Transform.LocalScale = Vector3.New(s, s, 1)
        D.SpriteOn(star, "star", -390).Color = Color.New(1, 1, 1, 0.3 + nextRandom(50) / 100)
    end
    -- The purple planet from the shop hangs outside, above the room.
    if HomeShop.HasDecoration("planet") then
        local planet = D.Child(HomeCtrl.root, "planet", cam.x - 5.2, cam.y + 2.6, 48)
        planet.Transform.LocalScale = Vector3.New(9, 9, 1)
        D.SpriteOn(planet, "star", -380).Color = Color.New(0.7, 0.5, 1, 1)
    end
end

function HomeRoom.BuildRoom()
    local floor = D.Child(HomeCtrl.root, "Floor", D.ORIGIN.x, D.ORIGIN.y)
    local grid = Util.AddComponent(floor, "Quillmarsh.Host", "home.HomeGrid")
    grid.gridType = D.GROUND
    grid.colCount = D.FLOOR
    grid.rowCount = D.FLOOR
    for x = 0, D.FLOOR - 1 do
        for y = 0, D.FLOOR - 1 do
            local p = HomeUtil.CalculateGroundPos(x, y, Pivot.LeftBottom)
            D.SpriteOn(D.Child(floor, "tile", p.X, p.Y), (x + y) % 2 == 0 and "floor_a" or "floor_b", -200)
        end
    end
    for wall = 1, 2 do
        local type = D.WallType(wall)
        local wx, wy = D.WallOrigin(wall)
        local go = D.Child(HomeCtrl.root, "Wall" .. wall, wx, wy)
        local g = Util.AddComponent(go, "Quillmarsh.Host", "home.HomeGrid")
        g.gridType = type
        g.colCount = D.FLOOR
        g.rowCount = D.WALL_ROWS
        for x = 0, D.FLOOR - 1 do
            for y = 0, D.WALL_ROWS - 1 do
                local p = HomeUtil.CalculateGridPos(type, x, y, Pivot.LeftBottom)
                D.SpriteOn(D.Child(go, "wall", p.X, p.Y), "wall" .. wall .. (y == 0 and "_foot" or ""), -150)
            end
        end
    end
    HomeCtrl.crates = {}
    for _, c in ipairs(D.CRATES) do
        HomeCtrl.floor:AddObstacle(HomeRect.New(c[1], c[2], 1, 1))
        local x, y = D.GroundPos(c[1], c[2], Pivot.Center)
        local crate = D.Child(HomeCtrl.root, "crate", x, y, D.Distance(c[2] - c[1] - 1))
        Util.AddComponent(crate, "Quillmarsh.Engine", "Rendering.SortingGroup")
        local m = HomeArtData.middles.crate
        D.SpriteOn(D.Child(crate, "box", m[1] - 0.5, m[2]), "crate")
        HomeCtrl.crates[#HomeCtrl.crates + 1] = { root = crate, rect = { x = c[1], y = c[2], w = 1, h = 1 } }
    end
    HomeCtrl.cellMarks = {}
end

-- ---- Drawing order ----

-- Whether box a stands in front of box b on the floor (nearer the viewer): entirely at larger
-- columns, or entirely at smaller rows; nil when neither says (side by side, or overlapping).
local function inFront(a, b)
    local byX = a.x >= b.x + b.w and 1 or (b.x >= a.x + a.w and -1 or 0)
    local byY = a.y + a.h <= b.y and 1 or (b.y + b.h <= a.y and -1 or 0)
    if byX ~= 0 and byY ~= 0 and byX ~= byY then return nil end
    if byX ~= 0 then return byX > 0 end
    if byY ~= 0 then return byY > 0 end
    return nil
end

local function centreDepth(r) return (r.y + r.h * 0.5) - (r.x + r.w * 0.5) end

-- Orders everything standing on the floor back to front (pieces, the carried one, crates) and
-- gives each a distance by its place: one box drawn before another it stands behind, whatever
-- their sizes (a single corner's depth ties a wide table with a crate beside it).
local ORDER_BACK, ORDER_STEP = 9, 0.1
function HomeRoom.Resort()
    local boxes = {}
    for _, c in ipairs(HomeCtrl.crates or {}) do boxes[#boxes + 1] = c end
    for _, item in pairs(HomeCtrl.items) do
        if not item.kind.wall and item.x ~= nil then
            local r = HomeRoom.Footprint(item, item.x, item.y, item.face)
            boxes[#boxes + 1] = { root = item.root, rect = { x = r.x, y = r.y, w = r.w, h = r.h } }
        end
    end
    -- Behind-first: repeatedly take the box that no remaining box stands behind, the deepest first.
    local left, order = {}, {}
    for i = 1, #boxes do left[i] = boxes[i] end
    while #left > 0 do
        local pick, pickDepth = nil, nil
        for i, a in ipairs(left) do
            local blocked = false
            for j, b in ipairs(left) do
                if i ~= j and inFront(a.rect, b.rect) then blocked = true break end
            end
            if not blocked then
                local d = centreDepth(a.rect)
                if pick == nil or d > pickDepth then pick, pickDepth = i, d end
            end
        end
        if pick == nil then
            -- A cycle (only when a carried piece overlaps others): the deepest centre goes first.
            pick = 1
            for i, a in ipairs(left) do if centreDepth(a.rect) > centreDepth(left[pick].rect) then pick = i end end
        end
        order[#order + 1] = table.remove(left, pick)
    end
    for rank, box in ipairs(order) do
        local p = box.root.Transform.Position
        box.root.Transform.Position = Vector3.New(p.X, p.Y, ORDER_BACK - rank * ORDER_STEP)
    end
end

-- ---- Cell marks ----

-- Shows a block of floor cells in a colour (nil hides the marks); cells off the floor are left out.
function HomeRoom.MarkCells(rect, color)
    local marks = HomeCtrl.cellMarks
    if marks == nil then return end
    local n = 0
    if rect ~= nil then
        for cx = rect.x, rect.x + rect.w - 1 do
            for cy = rect.y, rect.y + rect.h - 1 do
                if cx >= 0 and cy >= 0 and cx < D.FLOOR and cy < D.FLOOR then
                    n = n + 1
                    local mark = marks[n]
                    if mark == nil then
                        local go = D.Child(HomeCtrl.root, "cellMark")
                        mark = { go = go, r = D.SpriteOn(go, "cell", D.CELL_ORDER) }
                        marks[n] = mark
                    end
                    local x, y = D.GroundPos(cx, cy)
                    mark.go.Transform.Position = Vector3.New(x, y, 0)
                    mark.go:SetActive(true)
                    mark.r.Color = color
                end
            end
        end
    end
    for i = n + 1, #marks do marks[i].go:SetActive(false) end
end

-- Whether a block of cells lies wholly on the floor.
function HomeRoom.OnFloor(rect)
    return rect.x >= 0 and rect.y >= 0 and rect.x + rect.w <= D.FLOOR and rect.y + rect.h <= D.FLOOR
end

-- The ceiling light over the middle of the floor.
local CEILING_LIGHT = { x = 3, y = 3, lift = 0.4, radius = 2.1 }
function HomeRoom.BuildFog()
    local fx, fy = D.ORIGIN.x + D.FLOOR * 0.5, D.ORIGIN.y + 1.2
    local fog = D.Child(HomeCtrl.root, "Fog", fx, fy)
    fog.Transform.LocalScale = Vector3.New(D.FOG_SCALE, D.FOG_SCALE, 1)
    local r = Util.AddComponent(fog, "Quillmarsh.Engine", "Rendering.SpriteRenderer")
    r.Sprite = HomeSprites.Whole(Game.resources:LoadTexture("homefog"), 800 / 0.08)
    r.SortingOrder = 500
    r.SharedMaterial = Material.New(HomeFogShader.Shader, "home fog")
    HomeCtrl.lights = D.Child(fog, "lights")
    HomeCtrl.fog = Util.AddComponent(fog, "Quillmarsh.Host", "home.HomeWarFog")
    local cx, cy = D.GroundPos(CEILING_LIGHT.x, CEILING_LIGHT.y, Pivot.Center)
    HomeRoom.AddLight(HomeCtrl.lights, cx, cy + CEILING_LIGHT.lift, CEILING_LIGHT.radius)
end

-- A light is a grandchild of the fog: blue is its radius as a share of the fog's width, alpha a soft edge.
function HomeRoom.AddLight(parent, x, y, radius)
    local light = D.Child(nil, "light")
    light.Transform:SetParent(parent.Transform, false)
    light.Transform.Position = Vector3.New(x, y, 0)
    light.Transform.LocalScale = Vector3.New(radius / (0.08 * D.FOG_SCALE) * 100, 1, 70)
    return light
end

-- ---- Furniture ----

-- Builds an item of a kind: a root at the footprint's centre, a face node per facing with the
-- parts centred on their sprites, and the item component turned to the face.
function HomeRoom.MakeItem(kind, face)
    local id = HomeCtrl.nextId
    HomeCtrl.nextId = id + 1
    local root = D.Child(HomeCtrl.root, kind.id)
    local group = Util.AddComponent(root, "Quillmarsh.Engine", "Rendering.SortingGroup")
    local item = { id = id, kind = kind, root = root, group = group, face = face, renderers = {} }
    if kind.wall then
        group.SortingOrder = -100
        local n1 = D.Child(root, "face1")
        local n5 = D.Child(root, "face5")
        if kind.id == "painting" then
            item.renderers[1] = D.SpriteOn(D.Child(n1, "art"), "painting1")
            item.renderers[2] = D.SpriteOn(D.Child(n5, "art", 0.5, -0.37), "painting2")
        else
            item.renderers[1] = D.SpriteOn(D.Child(n1, "art", 0, 2 * 0.37), "window")
            item.renderers[2] = D.SpriteOn(D.Child(n5, "art"), "window")
        end
        item.comp = Util.AddComponent(root, "Quillmarsh.Host", "home.HomeItemForWall")
        item.comp.colCount = kind.cols
        item.comp.rowCount = 1
    else
        for f = 1, 4 do
            local turned = D.IsTurned(f)
            local c, r = kind.cols, kind.rows
            if turned then c, r = r, c end
            local centre = HomeUtil.CalcCenter(D.GROUND, c, r)
            local node = D.Child(root, "face" .. f)
            for _, part in ipairs(kind.parts(turned)) do
                if part[1] == "anchor" then
                    D.Child(node, HomeUtil.INTERACTIVE_ANCHOR_NAME, 0, 0.02)
                else
                    local m = HomeArtData.middles[part[2]]
                    item.renderers[#item.renderers + 1] = D.SpriteOn(D.Child(node, part[1], m[1] - centre.X, m[2] - centre.Y), part[2])
                end
            end
        end
        item.comp = Util.AddComponent(root, "Quillmarsh.Host", "home.HomeItem")
        item.comp.colCount = kind.cols
        item.comp.rowCount = kind.rows
    end
    item.comp:UpdateFace(face)
    item.shown = face
    HomeCtrl.items[id] = item
    return item
end

function HomeRoom.Footprint(item, x, y, face)
    local kind = item.kind
    if kind.wall then return HomeRect.New(x, D.WALL_ITEM_ROW, kind.cols, 1) end
    return HomeOccupancy.Footprint(D.FaceEnum(face), kind.cols, kind.rows, x, y)
end

function HomeRoom.MapOf(item, wall)
    if item.kind.wall then return HomeCtrl.walls[wall] end
    return HomeCtrl.floor
end

-- Puts an item's object where a cell block says, whether or not it may stay there.
function HomeRoom.Pose(item, x, y, face, wall)
    if item.kind.wall then
        local wx, wy = D.WallOrigin(wall)
        local p = HomeUtil.CalculateGridPos(D.WallType(wall), x, D.WALL_ITEM_ROW, Pivot.LeftBottom)
        item.root.Transform.Position = Vector3.New(wx + p.X, wy + p.Y, 8)
        if item.shown ~= face then item.comp:UpdateFace(face) item.shown = face end
    else
        local rect = HomeRoom.Footprint(item, x, y, face)
        local cx, cy = D.GroundPos(x, y)
        local centre = HomeUtil.CalcCenter(D.GROUND, rect.w, rect.h)
        -- The distance is set by HomeRoom.Resort, from the place among the other boxes.
        local z = item.root.Transform.Position.Z
        item.root.Transform.Position = Vector3.New(cx + centre.X, cy + centre.Y, z)
        if item.shown ~= face then
            item.comp:UpdateFace(face)
            item.shown = face
        end
        item.comp.center = centre
        HomeRoom.SeatUser(item)
    end
    item.x, item.y, item.face, item.wall = x, y, face, wall
    if not item.kind.wall then HomeRoom.Resort() end
end

-- Commits an item to a place if the cells are free; false when refused.
function HomeRoom.Place(item, x, y, face, wall)
    local map = HomeRoom.MapOf(item, wall)
    if not map:Place(item.id, HomeRoom.Footprint(item, x, y, face)) then return false end
    if item.kind.wall then
        HomeCtrl.walls[wall == 1 and 2 or 1]:Remove(item.id)
    end
    HomeRoom.Pose(item, x, y, face, wall)
    item.placed = true
    HomeRoom.UpdateLight(item)
    return true
end

-- Takes a placed item off its cells (it stays in the room, to be carried or put back).
function HomeRoom.Lift(item)
    HomeRoom.MapOf(item, item.wall):Remove(item.id)
    item.placed = false
end

function HomeRoom.UpdateLight(item)
    if item.kind.light == nil then return end
    if item.light == nil then item.light = HomeRoom.AddLight(HomeCtrl.lights, 0, 0, item.kind.light) end
    local p = item.root.Transform.Position
    local lift = item.kind.wall and 0.5 or 1.3
    item.light.Transform.Position = Vector3.New(p.X + (item.kind.wall and 0.5 or 0), p.Y + lift, 0)
end

function HomeRoom.Tint(item, color)
    for _, r in ipairs(item.renderers) do r.Color = color end
end

-- The rim round a picked piece: each of its pictures again in the accent colour, a few pixels out
-- on eight sides and drawn behind it, so its own shape stands out whatever its size (a lamp's pole
-- as plainly as a bed). Every face gets its rim, so a turned piece keeps it.
local OUTLINE_WIDTH = 0.05                   -- world units: about 4 pixels on the screen
local OUTLINE_ORDER = -1                     -- behind the piece's parts, within its own group
function HomeRoom.Outline(item, on)
    if on == (item.outline ~= nil) then return end
    if not on then
        for _, go in ipairs(item.outline) do
            if not go.IsDestroyed then EngineObject.Destroy(go) end
        end
        item.outline = nil
        return
    end
    if HomeRoom.outlineMaterial == nil then
        HomeRoom.outlineMaterial = Material.New(HomeOutlineShader.Shader, "home outline")
        HomeRoom.outlineMaterial.Color = D.OUTLINE_COLOR
    end
    item.outline = {}
    for _, part in ipairs(item.renderers) do
        for i = 0, 7 do
            local a = i * math.pi / 4
            local go = D.Child(part.SceneObject, "outline", math.cos(a) * OUTLINE_WIDTH, math.sin(a) * OUTLINE_WIDTH)
            local r = Util.AddComponent(go, "Quillmarsh.Engine", "Rendering.SpriteRenderer")
            r.Sprite = part.Sprite
            r.FlipX = part.FlipX
            r.SortingOrder = OUTLINE_ORDER
            r.SharedMaterial = HomeRoom.outlineMaterial
            item.outline[#item.outline + 1] = go
        end
    end
end

-- The cat sits on the first sofa, drawn between its back and its front arm.
function HomeRoom.SeatUser(item)
    if not item.kind.anchor then return end
    if HomeCtrl.catSofa == nil or HomeCtrl.items[HomeCtrl.catSofa.id] == nil then
        HomeCtrl.catSofa = item
    end
    if HomeCtrl.catSofa ~= item then return end
    local anchor = item.comp:GetInteractiveAnchor()
    if anchor == nil then return end
    if HomeCtrl.cat == nil then
        HomeCtrl.cat = D.Child(nil, "cat")
        D.SpriteOn(HomeCtrl.cat, "cat")
    end
    HomeCtrl.cat.Transform:SetParent(anchor, false)
    HomeCtrl.cat.Transform.LocalPosition = Vector3.New(0, 0.05, 0)
    item.comp.interactiveObj = HomeCtrl.cat
    item.comp:UpdateSortingOrder()
end

function HomeRoom.Remove(item)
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
        if other.kind.anchor and other.placed then HomeRoom.SeatUser(other) break end
    end
    HomeRoom.Resort()
end

-- ---- Where the pointer is ----

function HomeRoom.PointerWorld()
    local m = Input.MousePosition
    local w = HomeCtrl.camera:ScreenToWorldPoint(Vector3.New(m.X, m.Y, 0))
    return w.X, w.Y
end

-- Whether a world point is over the room (not the catalogue, nor the title or the status line).
function HomeRoom.IsInRoom(wx, wy)
    return wx < D.CATALOGUE_WORLD_X and wy < D.ROOM_TOP_Y and wy > D.ROOM_BOTTOM_Y
end

-- The cell block under the pointer for an item: the pointer is the footprint's centre on the
-- floor; on the walls, the side of the room picks the wall and the pointer's x the column.
function HomeRoom.CellUnder(item, wx, wy, face)
    if item.kind.wall then
        local fx = D.GroundPos(0, D.FLOOR)
        local wall = wx < fx and 1 or 2
        local ox = D.WallOrigin(wall)
        local col = math.floor((wx - ox) / 0.5 - item.kind.cols * 0.5 + 0.5)
        col = math.max(0, math.min(D.FLOOR - item.kind.cols, col))
        return col, D.WALL_ITEM_ROW, wall == 1 and Face.East or Face.EastMirror, wall
    end
    local rect = HomeRoom.Footprint(item, 0, 0, face)
    local centre = HomeUtil.CalcCenter(D.GROUND, rect.w, rect.h)
    local p = HomeUtil.CalcGroundGrid(D.V2(wx - D.ORIGIN.x - centre.X, wy - D.ORIGIN.y - centre.Y))
    return p.x, p.y, face, nil
end

-- The placed item under a world point: wall items first (they hang above the floor), then the
-- floor cell under the pointer.
local WALL_ITEM_SLOPE = 0.74
local WALL_ITEM_HEIGHT = 1.5
function HomeRoom.ItemAt(wx, wy)
    for _, item in pairs(HomeCtrl.items) do
        if item.kind.wall and item.placed then
            local p = item.root.Transform.Position
            local w = item.kind.cols * 0.5
            local slope = item.wall == 1 and WALL_ITEM_SLOPE or -WALL_ITEM_SLOPE
            local dy = wy - (p.Y + (wx - p.X) * slope)
            if wx >= p.X and wx <= p.X + w and dy >= 0 and dy <= WALL_ITEM_HEIGHT then return item end
        end
    end
    -- Half a cell back from the pointer, the nearest grid point is the first corner of the cell under it.
    local p = HomeUtil.CalcGroundGrid(D.V2(wx - D.ORIGIN.x - HomeUtil.s_fGroundGridHalfW, wy - D.ORIGIN.y))
    local id = HomeCtrl.floor:At(p.x, p.y)
    if id > 0 then return HomeCtrl.items[id] end
    return nil
end

return HomeRoom
