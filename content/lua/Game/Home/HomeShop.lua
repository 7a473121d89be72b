-- The cabin's purse: furniture costs star coins the first time it is placed, a stowed piece waits
-- in the player's store and goes back on the floor for nothing, a few pieces open up as the cabin
-- fills, and decorations bought in the shop are the player's for good. The store and the
-- decorations are kept in the stored settings; the coins are the game's (Game.AddCoins).
require("Game/Home/HomeDefs")

HomeShop = HomeShop or {}
local D = HomeDefs

HomeShop.STORE_KEY = "Quillmarsh.Home.Store"            -- "lamp:1,sofa:2": stowed pieces
HomeShop.DECORATIONS_KEY = "Quillmarsh.Home.Decorations" -- "planet": what the shop gave
HomeShop.PLACED_KEY = "Quillmarsh.Home.Placed"          -- pieces ever bought: the cabin's progress

-- What each piece costs, and how many pieces the player must have bought before it is offered.
HomeShop.PRICES = { sofa = 300, painting = 150, lamp = 120, window = 250, bed = 400, table = 200, plant = 80, stool = 60 }
HomeShop.UNLOCK_AFTER = { bed = 2, table = 3 }

local function settings() return EngineLoop.Current.Settings end

local function readCounts(key)
    local counts = {}
    for id, n in settings():GetString(key, ""):gmatch("(%w+):(%d+)") do counts[id] = tonumber(n) end
    return counts
end

local function writeCounts(key, counts)
    local parts = {}
    for id, n in pairs(counts) do
        if n > 0 then parts[#parts + 1] = id .. ":" .. n end
    end
    table.sort(parts)
    settings():SetString(key, table.concat(parts, ","))
end

function HomeShop.Price(kind) return HomeShop.PRICES[kind.id] or 0 end

function HomeShop.Stored(kind) return readCounts(HomeShop.STORE_KEY)[kind.id] or 0 end

function HomeShop.Bought() return settings():GetInt(HomeShop.PLACED_KEY, 0) end

-- How many more pieces open this one; 0 when it is on offer.
function HomeShop.LockedFor(kind)
    local need = HomeShop.UNLOCK_AFTER[kind.id]
    if need == nil then return 0 end
    return math.max(0, need - HomeShop.Bought())
end

-- Whether a new piece of a kind may leave the catalogue; false with the text that says why.
function HomeShop.CanTake(kind)
    local locked = HomeShop.LockedFor(kind)
    if locked > 0 then return false, D.T("locked", locked) end
    if HomeShop.Stored(kind) > 0 then return true end
    local price = HomeShop.Price(kind)
    if Game.coins < price then return false, D.T("notEnough", price, Game.coins) end
    return true
end

-- A new piece of a kind went onto the floor: from the store, or paid for. Returns what it cost.
function HomeShop.Take(kind)
    local store = readCounts(HomeShop.STORE_KEY)
    if (store[kind.id] or 0) > 0 then
        store[kind.id] = store[kind.id] - 1
        writeCounts(HomeShop.STORE_KEY, store)
        return 0
    end
    local price = HomeShop.Price(kind)
    Game.AddCoins(-price)
    settings():SetInt(HomeShop.PLACED_KEY, HomeShop.Bought() + 1)
    return price
end

-- A piece was stowed: it waits in the store.
function HomeShop.Stow(kind)
    local store = readCounts(HomeShop.STORE_KEY)
    store[kind.id] = (store[kind.id] or 0) + 1
    writeCounts(HomeShop.STORE_KEY, store)
end

function HomeShop.HasDecoration(id)
    for d in settings():GetString(HomeShop.DECORATIONS_KEY, ""):gmatch("[^,]+") do
        if d == id then return true end
    end
    return false
end

function HomeShop.GiveDecoration(id)
    if HomeShop.HasDecoration(id) then return end
    local now = settings():GetString(HomeShop.DECORATIONS_KEY, "")
    settings():SetString(HomeShop.DECORATIONS_KEY, now == "" and id or now .. "," .. id)
end

-- What a card of the catalogue says under the piece's name.
function HomeShop.CardLine(kind)
    local locked = HomeShop.LockedFor(kind)
    if locked > 0 then return D.T("lockedShort", locked), UIKit.Colors.Secondary end
    local stored = HomeShop.Stored(kind)
    if stored > 0 then return D.T("inStore", stored), UIKit.Colors.Confirm end
    return D.T("price", HomeShop.Price(kind)), UIKit.Colors.Accent
end

return HomeShop
