-- The shop: a panel of catalogue cards (220 x 260: icon, name, two lines), each with a buy button
-- that goes through the channel SDK (ScriptBridge.BuyProduct); the answer comes to IAPManager.
ShopCtrl = ShopCtrl or {}
local T = LocalizationManager.Get

function ShopCtrl.Open()
    if ShopCtrl.panel ~= nil then return end
    ShopCtrl.opening = true
    Game.panels:CreatePanel("shop", "Shop", true, true, true, ShopCtrl.OnPanel)
end

function ShopCtrl.OnPanel(ctrlName, panel)
    ShopCtrl.opening = false
    ShopCtrl.panel = panel
    local atlas = Game.Atlas()
    local b = UIKit.PreparePanel(panel, 30)
    ShopCtrl.behaviour = b
    local dim = UIKit.Sprite(panel, atlas, "white", 0, 0, 1400, 800, 0, UIKit.Colors.Dim)
    Util.AddComponent(dim.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    -- Everything but the dim sits in a box that springs open.
    local box = UIKit.Child(panel, "Box", 0, 0)
    ShopCtrl.box = box
    -- Two layers of the translucent panel, as the dialogs have: the log behind stays out of the shop.
    UIKit.Sprite(box, atlas, "panel", 0, -8, 1072, 560, 1)
    UIKit.Sprite(box, atlas, "panel", 0, -8, 1072, 560, 1)
    LocalizationManager.Bind(UIKit.Label(box, "", UIKit.Sizes.Title, UIKit.Colors.Primary, -504, 228, 600, 2, UIPivot.Left), "shopTitle")
    local _, closeLabel = UIKit.Button(b, box, atlas, "Close", "", 404, 228, 200, 64, false, ShopCtrl.Close)
    LocalizationManager.Bind(closeLabel, "close")
    ShopCtrl.cards = {}
    local lang = LocalizationManager.Index()
    for i, p in ipairs(IAPManager.Products) do
        local x = -366 + (i - 1) * 244
        local card = UIKit.Sprite(box, atlas, "row", x, -40, 220, 300, 2)
        card.SceneObject.Name = "Card_" .. p.id
        UIKit.Sprite(card.SceneObject, atlas, p.icon, 0, 76, 112, 112, 3)
        UIKit.Label(card.SceneObject, p.name[lang], UIKit.Sizes.Body, UIKit.Colors.Primary, 0, 2, 196, 3).SceneObject.Name = "Name"
        local desc = UIKit.Label(card.SceneObject, p.desc[lang], UIKit.Sizes.Caption, UIKit.Colors.Secondary, 0, -44, 196, 3, nil, 2)
        desc.SceneObject.Name = "Desc"
        local _, label = UIKit.Button(b, card.SceneObject, atlas, "Buy_" .. p.id, T("buy") .. " " .. p.price, 0, -110, 196, 56, true,
            function() ShopCtrl.Buy(p) end, 4)
        ShopCtrl.cards[p.id] = { label = label, product = p }
    end
    ShopCtrl.t = 0
    UIKit.TweenIn(box, panel)
    Util.Log("ShopCtrl: shop shown")
end

function ShopCtrl.Buy(product)
    local card = ShopCtrl.cards[product.id]
    if card.busy then return end
    card.busy = true
    card.label.Text = "…"
    IAPManager.Buy(product)
end

function ShopCtrl.OnPurchased(product, ok)
    if ShopCtrl.cards == nil then return end
    for _, card in pairs(ShopCtrl.cards) do
        if card.busy and (product == nil or card.product == product) then
            card.busy = false
            card.label.Text = T("buy") .. " " .. card.product.price
        end
    end
end

function ShopCtrl.Update(dt)
end

-- Closes the panel: with the closing tween, or at once when it is about to be made again.
function ShopCtrl.Close(immediately)
    if ShopCtrl.panel == nil then return end
    if immediately or IsNil(ShopCtrl.box) then
        EngineObject.Destroy(ShopCtrl.panel)
    else
        UIKit.TweenOut(ShopCtrl.box, ShopCtrl.panel)
    end
    ShopCtrl.panel = nil
    ShopCtrl.box = nil
    ShopCtrl.cards = nil
end
