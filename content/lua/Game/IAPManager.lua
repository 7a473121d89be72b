-- Purchases: the shop asks the channel SDK through ScriptBridge.BuyProduct; its answer comes back here.
IAPManager = IAPManager or { pending = {}, orders = 0 }

-- Each description says what buying gives: the number of coins, or the decoration by name.
IAPManager.Products = {
    { id = "coins_small", icon = "icon_coin", name = { "一袋星币", "Bag of coins", "一袋星幣" }, desc = { "500 星币，装满小口袋", "500 star coins for the pocket", "500 星幣，裝滿小口袋" }, price = "¥6", coins = 500 },
    { id = "crystal", icon = "icon_crystal", name = { "能量水晶", "Energy crystal", "能量水晶" }, desc = { "1200 星币，让引擎多跑一光年", "1200 star coins: one more light year", "1200 星幣，讓引擎多跑一光年" }, price = "¥12", coins = 1200 },
    { id = "rocket", icon = "icon_rocket", name = { "小火箭", "Little rocket", "小火箭" }, desc = { "3000 星币，够去隔壁星球串门", "3000 star coins for a trip next door", "3000 星幣，夠去隔壁星球串門" }, price = "¥30", coins = 3000 },
    { id = "planet", icon = "icon_planet", name = { "紫色星球", "Purple planet", "紫色星球" }, desc = { "装饰：紫色星球挂在舷窗外", "Decoration: a purple planet outside the porthole", "裝飾：紫色星球掛在舷窗外" }, price = "¥68", decoration = "planet" },
}

function IAPManager.Buy(product)
    IAPManager.orders = IAPManager.orders + 1
    local order = string.format("qm-%d-%d", os.time(), IAPManager.orders)
    IAPManager.pending[order] = product
    Util.Log("IAPManager: buy " .. product.id .. " order " .. order)
    ScriptBridge.BuyProduct("desktop", product.id, product.id, order)
end

local function productOf(result)
    local order = tostring(result):match('"order"%s*:%s*"(.-)"')
    local product = order and IAPManager.pending[order]
    if order then IAPManager.pending[order] = nil end
    return product, order
end

function IAPManager.OnPurchaseSucceed(result)
    local product = productOf(result)
    local token = tostring(result):match('"token"%s*:%s*"(.-)"')
    if token ~= nil then ScriptBridge.ConsumePurchase(token) end
    if product ~= nil and Game ~= nil then Game.OnPurchased(product, true) end
end

function IAPManager.OnPurchaseFailed(result)
    local product = productOf(result)
    if Game ~= nil then Game.OnPurchased(product, false) end
end

function IAPManager.OnPurchaseReplaceOrder(result)
    IAPManager.OnPurchaseSucceed(result)
end
