-- Carrying furniture with the pointer, as a state machine:
--   Idle        nothing under way; a press on a placed piece lifts it and carries it.
--   CardPressed a card of the catalogue is pressed: the pointer's first move decides, sideways
--               picks a new piece up (Carrying), up or down leaves the press to the list (Idle).
--   Carrying    a piece follows the pointer, tinted by whether its cells are free; letting go
--               places it there, or takes it back (a new piece goes away, a moved one returns).
require("Game/Home/HomeDefs")
require("Game/Home/HomeRoom")
require("Game/Home/HomeCatalogue")

HomeDrag = {}
local D = HomeDefs
local Face = D.Face

HomeDrag.Idle, HomeDrag.CardPressed, HomeDrag.Carrying = "idle", "card pressed", "carrying"

-- How far (pixels, across plus up) the pointer moves before a press on a card becomes a decision.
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
    local free = HomeRoom.MapOf(item, wall):IsFree(HomeRoom.Footprint(item, x, y, face), item.id)
    state.free = free and wx < D.CATALOGUE_WORLD_X
    HomeRoom.Tint(item, state.free and D.FREE_TINT or D.TAKEN_TINT)
end

local function carry(item, fields)
    fields.item = item
    enter(HomeDrag.Carrying, fields)
    HomeCtrl.Select(item)
end

-- A new piece of a kind leaves the catalogue under the pointer.
local function carryNew(kind)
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
    if d.free and HomeRoom.Place(item, item.x, item.y, item.face, item.wall) then
        Util.Log(string.format("Home: placed a %s at %d, %d", item.kind.id, item.x, item.y))
        HomeCtrl.Say(D.T("placed", D.NameOf(item.kind)))
        HomeSave.Save()
        return
    end
    if d.fresh then
        HomeRoom.Remove(item)
    else
        HomeRoom.Pose(item, d.fromX, d.fromY, d.fromFace, d.fromWall)
    end
    Util.Log(string.format("Home: no room for a %s at %d, %d", item.kind.id, item.x or -1, item.y or -1))
    HomeCtrl.Say(D.T("refused"), UIKit.Colors.Refuse)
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
    if state.name == HomeDrag.Carrying then
        if leftHeld() then follow() else HomeDrag.Drop() end
    elseif Input.GetMouseButtonDown(MouseButton.Left) and not HomeCtrl.IsBlocked() then
        local wx, wy = HomeRoom.PointerWorld()
        if HomeRoom.IsInRoom(wx, wy) then
            local item = HomeRoom.ItemAt(wx, wy)
            if item ~= nil then carryPlaced(item) end
        end
    end
    if state.name ~= HomeDrag.Carrying and not leftHeld() then HomeCatalogue.Settle() end
end

return HomeDrag
