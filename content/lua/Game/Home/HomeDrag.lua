-- Carrying furniture with the pointer, as a state machine:
--   Idle         nothing under way.
--   CardPressed  a card of the catalogue is pressed: the pointer's first move decides, sideways
--                picks a new piece up (Carrying), up or down leaves the press to the list (Idle).
--   PiecePressed a placed piece is pressed: moving the pointer lifts and carries it (Carrying),
--                letting go where it was pressed picks it (selected, Idle).
--   Carrying     a piece follows the pointer, tinted and its cells marked by whether they are
--                free; letting go places it there, or takes it back (a new piece goes away, a moved
--                one returns) and says why.
require("Game/Home/HomeDefs")
require("Game/Home/HomeRoom")
require("Game/Home/HomeCatalogue")
require("Game/Home/HomeShop")

HomeDrag = HomeDrag or {}
local D = HomeDefs
local Face = D.Face

HomeDrag.Idle, HomeDrag.CardPressed, HomeDrag.PiecePressed, HomeDrag.Carrying = "idle", "card pressed", "piece pressed", "carrying"

-- How far (pixels, across plus up) the pointer moves before a press becomes a drag.
local DECIDE_DISTANCE = 10

local state = { name = HomeDrag.Idle }

local function enter(name, fields)
    fields = fields or {}
    fields.name = name
    state = fields
end

function HomeDrag.State() return state.name end
function HomeDrag.IsCarrying() return state.name == HomeDrag.Carrying end

-- Back to Idle without placing anything (the cabin is being built or closed).
function HomeDrag.Reset() enter(HomeDrag.Idle) end

local function leftHeld() return Input.GetMouseButton(MouseButton.Left) end

-- A card of the catalogue went down under the pointer.
function HomeDrag.PressCard(kind)
    if state.name == HomeDrag.Carrying then return end
    local m = Input.MousePosition
    enter(HomeDrag.CardPressed, { kind = kind, x = m.X, y = m.Y, list = HomeCatalogue.Position() })
end

-- The card's press ended (or it was pressed with no piece on it).
function HomeDrag.ReleaseCard()
    if state.name == HomeDrag.CardPressed then enter(HomeDrag.Idle) end
end

-- Moves the carried piece to the cells under the pointer and tints it by whether they are free.
local function follow()
    HomeCatalogue.Hold()
    local item = state.item
    local wx, wy = HomeRoom.PointerWorld()
    local x, y, face, wall = HomeRoom.CellUnder(item, wx, wy, item.face)
    HomeRoom.Pose(item, x, y, face, wall)
    local rect = HomeRoom.Footprint(item, x, y, face)
    local free = HomeRoom.MapOf(item, wall):IsFree(rect, item.id)
    state.overCatalogue = wx >= D.CATALOGUE_WORLD_X
    state.offFloor = not item.kind.wall and not HomeRoom.OnFloor(rect)
    state.free = free and not state.overCatalogue
    HomeRoom.Tint(item, state.free and D.FREE_TINT or D.TAKEN_TINT)
    if item.kind.wall or state.overCatalogue then
        HomeRoom.MarkCells(nil)
    else
        HomeRoom.MarkCells(rect, state.free and D.CELL_FREE or D.CELL_TAKEN)
    end
end

local function carry(item, fields)
    fields.item = item
    enter(HomeDrag.Carrying, fields)
    HomeCtrl.Select(item)
end

-- A new piece of a kind leaves the catalogue under the pointer.
local function carryNew(kind)
    local ok, why = HomeShop.CanTake(kind)
    if not ok then
        Util.Log("Home: cannot take a " .. kind.id .. ": " .. why)
        HomeCtrl.Say(why, UIKit.Colors.Refuse)
        return
    end
    local item = HomeRoom.MakeItem(kind, Face.East)
    Util.Log("Home: dragging a " .. kind.id)
    carry(item, { fresh = true })
    follow()
end

-- A placed piece is lifted off its cells to be carried elsewhere.
local function carryPlaced(item)
    carry(item, { fresh = false, fromX = item.x, fromY = item.y, fromFace = item.face, fromWall = item.wall })
    HomeRoom.Lift(item)
end

-- Lets the carried piece go where it is.
function HomeDrag.Drop()
    if state.name ~= HomeDrag.Carrying then return end
    local d = state
    enter(HomeDrag.Idle)
    HomeCatalogue.Hold()
    local item = d.item
    HomeRoom.Tint(item, UIKit.Colors.White)
    HomeRoom.MarkCells(nil)
    if d.free and HomeRoom.Place(item, item.x, item.y, item.face, item.wall) then
        Util.Log(string.format("Home: placed a %s at %d, %d", item.kind.id, item.x, item.y))
        local cost = d.fresh and HomeShop.Take(item.kind) or 0
        if cost > 0 then
            Util.Log(string.format("Home: paid %d coins for a %s", cost, item.kind.id))
            HomeCtrl.Say(D.T("bought", D.NameOf(item.kind), cost))
        else
            HomeCtrl.Say(D.T("placed", D.NameOf(item.kind)))
        end
        HomeSave.Save()
        HomeCatalogue.Refresh()
        return
    end
    if d.fresh then
        HomeRoom.Remove(item)
    else
        HomeRoom.Pose(item, d.fromX, d.fromY, d.fromFace, d.fromWall)
    end
    if d.overCatalogue then
        Util.Log("Home: a " .. item.kind.id .. " went back to the catalogue")
        if d.fresh then HomeCtrl.Say(D.T("putBack"), UIKit.Colors.Secondary) return end
    elseif d.offFloor then
        Util.Log(string.format("Home: a %s off the floor at %d, %d", item.kind.id, item.x or -1, item.y or -1))
        HomeCtrl.Say(D.T("offFloor"), UIKit.Colors.Refuse)
        return
    end
    Util.Log(string.format("Home: no room for a %s at %d, %d", item.kind.id, item.x or -1, item.y or -1))
    HomeCtrl.Say(D.T("refused"), UIKit.Colors.Refuse)
end

-- A press on a placed piece ended where it began: the piece is picked.
local function pick(item)
    HomeCtrl.Select(item)
    Util.Log("Home: selected a " .. item.kind.id)
    HomeCtrl.Say(D.T("selected", D.NameOf(item.kind)), UIKit.Colors.Accent)
end

-- Once a frame, before anything else of the cabin reads the pointer.
function HomeDrag.Update()
    if state.name == HomeDrag.CardPressed then
        local m = Input.MousePosition
        local dx, dy = m.X - state.x, m.Y - state.y
        if not leftHeld() then
            enter(HomeDrag.Idle)
        elseif math.abs(dx) + math.abs(dy) > DECIDE_DISTANCE then
            local pressed = state
            enter(HomeDrag.Idle)
            if math.abs(dx) > math.abs(dy) then
                -- The catalogue holds still while the piece is carried, where it was when pressed.
                HomeCatalogue.Freeze(pressed.list)
                carryNew(pressed.kind)
            end
        end
    end
    if state.name == HomeDrag.PiecePressed then
        local m = Input.MousePosition
        if math.abs(m.X - state.x) + math.abs(m.Y - state.y) > DECIDE_DISTANCE then
            carryPlaced(state.item)
        elseif not leftHeld() then
            local item = state.item
            enter(HomeDrag.Idle)
            pick(item)
        end
    end
    if state.name == HomeDrag.Carrying then
        if leftHeld() then follow() else HomeDrag.Drop() end
    elseif state.name == HomeDrag.Idle and Input.GetMouseButtonDown(MouseButton.Left) and not HomeCtrl.IsBlocked() then
        local wx, wy = HomeRoom.PointerWorld()
        if HomeRoom.IsInRoom(wx, wy) then
            local item = HomeRoom.ItemAt(wx, wy)
            if item ~= nil then
                local m = Input.MousePosition
                enter(HomeDrag.PiecePressed, { item = item, x = m.X, y = m.Y })
                -- A quick click goes down and up in the same frame.
                if not leftHeld() then
                    enter(HomeDrag.Idle)
                    pick(item)
                end
            end
        end
    end
    if state.name ~= HomeDrag.Carrying and not leftHeld() then HomeCatalogue.Settle() end
end

return HomeDrag
