-- The cabin's layout among the player's files (beside the data folder, which an update may wipe): one line per placed piece (kind, x, y, face, wall with 0
-- on the floor), written through HomeLayoutStore after every change. A damaged file is kept
-- aside, what could be read of it stays, and the player is told.
require("Game/Home/HomeDefs")
require("Game/Home/HomeRoom")

HomeSave = HomeSave or {}
local D = HomeDefs
local Face = D.Face

local LINE = "^(%w+),(%-?%d+),(%-?%d+),(%d+),(%d+)$"

function HomeSave.Open()
    HomeCtrl.store = HomeLayoutStore.ForPlayerFile(D.LAYOUT_FILE)
end

function HomeSave.Save()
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
        HomeCtrl.Say(D.T("saveFailed"), UIKit.Colors.Refuse)
    end
end

-- Whether a face suits a kind: wall pieces face East or EastMirror, floor pieces East to North.
local function faceFits(kind, face)
    if kind.wall then return face == Face.East or face == Face.EastMirror end
    return face >= Face.East and face <= Face.North
end

-- Places one saved line; false when it is not furniture of this cabin or does not fit.
local function restoreLine(line)
    local id, x, y, face, wall = line:match(LINE)
    local kind = id and D.KINDS[id]
    face = tonumber(face)
    if kind == nil or not faceFits(kind, face) then return false end
    local item = HomeRoom.MakeItem(kind, face)
    wall = tonumber(wall)
    if (kind.wall == true) ~= (wall == 1 or wall == 2) then wall = -1 end
    if wall ~= -1 and HomeRoom.Place(item, tonumber(x), tonumber(y), face, wall ~= 0 and wall or nil) then
        return true
    end
    HomeRoom.Remove(item)
    return false
end

-- Posing the cat for a screenshot, a cabin never furnished gets a sofa for it and a lamp beside it.
local STARTER = { "sofa,2,3,1,0", "lamp,1,5,1,0" }

function HomeSave.Restore()
    local store = HomeCtrl.store
    if UIKit.Pose() == "cat" and not store:Exists() then
        for _, line in ipairs(STARTER) do restoreLine(line) end
        HomeSave.Save()
        Util.Log("Home: furnished a new cabin")
        return
    end
    local text = store:Load()
    if store.LastError ~= "" then
        Util.LogWarning("Home: " .. store.LastError)
        HomeSave.ReportDamaged()
        Util.Log("Home: restored 0 items")
        return
    end
    local count, bad = 0, false
    for line in text:gmatch("[^\n]+") do
        if restoreLine(line) then count = count + 1 else bad = true end
    end
    if bad then
        -- What could be read stays; the file as it was is kept aside and the readable part saved.
        store:ReportDamaged("some lines are not furniture of this cabin")
        Util.LogWarning("Home: " .. store.LastError)
        HomeSave.Save()
        HomeSave.ReportDamaged()
    end
    Util.Log("Home: restored " .. count .. " items")
end

function HomeSave.ReportDamaged()
    HomeCtrl.Say(D.T("homeDamaged"), UIKit.Colors.Refuse)
    HomeCtrl.damagedDialog = UIKit.Dialog(HomeCtrl.behaviour, HomeCtrl.panel, Game.Atlas(), D.T("homeDamagedTitle"), D.T("homeDamagedText"), {
        { name = "DamagedOk", caption = D.T("ok"), primary = true, onClick = function()
            EngineObject.Destroy(HomeCtrl.damagedDialog)
            HomeCtrl.damagedDialog = nil
        end },
    })
end

return HomeSave
