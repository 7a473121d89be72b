-- The game: the main screen with the channel login, the captain's log (a list that scrolls with a
-- wrap grid), the shop, the settings, and a clean quit. The host calls Game.Update every frame
-- once the game files are current, and Game.OnApplicationPause / Game.OnApplicationQuit.
require("Game/LocalizationManager")
require("Game/SoundSystem")
require("Game/ChannelHelper")
require("Game/IAPManager")
require("Game/UserPermissionCtrl")
require("Game/ShopCtrl")
require("Game/SettingsCtrl")
require("Game/HomeCtrl")
require("Game/Comic")

Game = Game or { time = 0, frames = 0, coins = 0 }

local T = LocalizationManager.Get
local COINS_KEY = "Quillmarsh.Coins"
local START_COINS = 1000                       -- a new captain's purse
local DAILY_KEY = "Quillmarsh.DailyReward"     -- the day the last daily reward was given
local DAILY_COINS = 100
local LOG_ENTRIES = 40

function Game.Start(host, onShown)
    Game.host = host
    Game.onShown = onShown
    Game.panels = UIKit.Get(host, "PanelManager")
    Game.resources = UIKit.Get(host, "ResourceManager")
    Game.coins = EngineLoop.Current.Settings:GetInt(COINS_KEY, START_COINS)
    SoundSystem.Init(host)
    if Comic.ShouldPlay() then
        -- The first start tells the story first; the main screen follows it.
        Comic.Play(Game.resources, Game.Atlas(), function()
            Game.panels:CreatePanel("main", "Main", true, true, true, Game.OnMainPanel)
        end)
        Game.onShown = nil
        if onShown ~= nil then onShown() end
        return
    end
    Game.panels:CreatePanel("main", "Main", true, true, true, Game.OnMainPanel)
end

function Game.Atlas()
    if Game.atlas == nil then
        local bundle = Game.resources:LoadBundle("common")
        Game.atlas = UIKit.LoadAtlas(bundle, "ui")
    end
    return Game.atlas
end

function Game.OnMainPanel(ctrlName, panel)
    Game.main = panel
    local atlas = Game.Atlas()
    local b = UIKit.PreparePanel(panel, 10)
    Game.behaviour = b
    Game.stars = UIKit.Backdrop(panel, atlas, 23)

    -- The template names the HUD's corners with scene variables; each keeps its distance from the
    -- safe area's edges (clear of a notch) through a position adapter.
    local vars = panel:GetComponent(Type.GetType("Quillmarsh.Host.bridge.XMonoVariables, Quillmarsh.Host"))
    local topLeft, topRight, bottom = vars:GetValue("hudTopLeft"), vars:GetValue("hudTopRight"), vars:GetValue("hudBottom")
    local margin = vars:GetValue("hudMargin")

    -- Title, top left.
    local title = UIKit.Label(topLeft, "", UIKit.Sizes.Title, UIKit.Colors.Primary, 0, 0, 520, 2, UIPivot.Left)
    LocalizationManager.Bind(title, "title")
    local subtitle = UIKit.Label(topLeft, "", UIKit.Sizes.Caption, UIKit.Colors.Secondary, 0, -36, 520, 2, UIPivot.Left)
    LocalizationManager.Bind(subtitle, "subtitle")

    -- Coins and the captain's badge, top right.
    UIKit.Sprite(topRight, atlas, "panel", -120, 0, 240, 64, 1)
    UIKit.Sprite(topRight, atlas, "icon_coin", -208, 0, 56, 56, 2)
    Game.coinLabel = UIKit.Label(topRight, tostring(Game.coins), UIKit.Sizes.Body, UIKit.Colors.Accent, -176, 0, 160, 2, UIPivot.Left)
    UIKit.Sprite(topRight, atlas, "panel", -400, 0, 288, 64, 1)
    Game.badge = UIKit.Label(topRight, "", UIKit.Sizes.Caption, UIKit.Colors.Secondary, -400, 0, 256, 2)
    LocalizationManager.Bind(Game.badge, "guest")

    Game.BuildLog(panel, atlas)

    -- The actions, right column.
    local x = 440
    local _, loginLabel = UIKit.Button(b, panel, atlas, "Login", "", x, 120, 320, 64, true, Game.OnLoginClicked)
    Game.loginLabel = LocalizationManager.Bind(loginLabel, "login")
    -- A main screen built again (its script ran again) shows the login as it stands.
    Game.ShowLogin()
    local _, shopLabel = UIKit.Button(b, panel, atlas, "Shop", "", x, 32, 320, 64, false, function() ShopCtrl.Open() end)
    LocalizationManager.Bind(shopLabel, "shop")
    local _, settingsLabel = UIKit.Button(b, panel, atlas, "Settings", "", x, -56, 320, 64, false, function() SettingsCtrl.Open() end)
    LocalizationManager.Bind(settingsLabel, "settings")
    local _, quitLabel = UIKit.Button(b, panel, atlas, "Quit", "", x, -144, 320, 64, false, Game.AskQuit)
    local _, homeLabel = UIKit.Button(b, panel, atlas, "Home", HomeCtrl.Text("homeButton"), x, 208, 320, 64, true, function()
        UIKit.Transition("wind", function() HomeCtrl.Open() end)
    end)
    Game.homeLabel = homeLabel
    LocalizationManager.Bind(quitLabel, "quit")

    -- A message line at the bottom, for what just happened.
    Game.toast = UIKit.Label(bottom, "", UIKit.Sizes.Caption, UIKit.Colors.Confirm, 0, 0, 1100, 3)

    Game.PlaceHud(topLeft, topRight, bottom, margin)
    Util.Log("Game: main screen shown")
    Game.GiveDailyReward()
    if Game.onShown ~= nil then Game.onShown() end
    local pose = UIKit.Pose()
    if pose == "cat" then
        HomeCtrl.Open()
    elseif pose == "transition" then
        Game.posingTransition = "waiting"
    else
        HomeCtrl.ReopenIfLeftOpen()
        Game.ReopenRememberedScreen()
    end
end

-- Keeps the HUD's corners at the margin from the safe area's edges.
function Game.PlaceHud(topLeft, topRight, bottom, margin)
    local camera = EngineLoop.Current:FindObject("Game UI Camera"):GetComponent(Type.GetType("Quillmarsh.Engine.Rendering.Camera, Quillmarsh.Engine"))
    local function adapt(go, h, hd, v, vd)
        local a = Util.AddComponent(go, "Quillmarsh.Host", "ui.PositionAdapter")
        a.RootCamera = camera
        a.HorizontalConstraint, a.HorizontalDistance = h, hd
        a.VerticalConstraint, a.VerticalDistance = v, vd
        return a
    end
    local H, V = PositionAdapter.HorizontalSide, PositionAdapter.VerticalSide
    -- The title's middle line and the coins' panel sit a little lower than the margin.
    Game.hud = {
        adapt(topLeft, H.Left, margin, V.Top, margin + 8),
        adapt(topRight, H.Right, margin, V.Top, margin + 16),
        adapt(bottom, H.None, 0, V.Bottom, margin + 6),
    }
    Game.hudFresh = true
end

-- The captain's log: 40 entries scrolled through 8 recycled rows of a wrap grid.
function Game.BuildLog(panel, atlas)
    UIKit.Sprite(panel, atlas, "panel", -240, -32, 720, 520, 1)
    local heading = UIKit.Label(panel, "", 26, UIKit.Colors.Primary, -576, 196, 400, 2, UIPivot.Left)
    LocalizationManager.Bind(heading, "log")
    Game.logHint = UIKit.Label(panel, "", UIKit.Sizes.Caption, UIKit.Colors.Secondary, -576, -268, 600, 2, UIPivot.Left)
    LocalizationManager.Bind(Game.logHint, "logHint", LOG_ENTRIES)

    local view = UIKit.Child(panel, "LogView", -240, -36)
    local clip = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIPanel")
    clip.Clipping = UIClipping.Clip
    clip.BaseClipRegion = Vector4.New(0, 0, 656, 376)
    clip.Depth = 11
    local scroll = Util.AddComponent(view, "Quillmarsh.UI", "Panels.UIScrollView")
    scroll.Movement = UIScrollMovement.Vertical
    Game.scroll = scroll

    local gridGo = UIKit.Child(view, "LogGrid", 0, 152)
    local ok, grid = pcall(Util.AddComponent, gridGo, "Quillmarsh.Host", "ui.WrapVerticalGrid")
    if not ok then
        Util.LogWarning("Game: no wrap grid in this build: " .. tostring(grid))
        grid = nil
    end
    local rows = {}
    local cells = grid ~= nil and 8 or LOG_ENTRIES
    for i = 1, cells do
        local row = UIKit.Sprite(gridGo, atlas, "row", 0, -(i - 1) * 76, 640, 68, 2)
        row.SceneObject.Name = "Row" .. i
        Util.AddComponent(row.SceneObject, "Quillmarsh.UI", "Events.UICollider")
        local dot = UIKit.Sprite(row.SceneObject, atlas, "circle", -288, 0, 28, 28, 3, UIKit.Colors.Accent)
        local label = UIKit.Label(row.SceneObject, "", UIKit.Sizes.Body, UIKit.Colors.Primary, -256, 0, 560, 3, UIPivot.Left)
        rows[row.SceneObject] = { label = label, dot = dot }
        if grid == nil then Game.FillLogRow(rows[row.SceneObject], i - 1) end
    end
    Game.logRows = rows
    if grid ~= nil then
        grid.CellWidth = 640
        grid.CellHeight = 76
        grid.ColumnLimit = 1
        grid.NeedRow = 8
        grid.MaxRow = LOG_ENTRIES - 1
        grid.OnItemUpdate = WrapVerticalGrid.OnUpdateItem(function(go, wrapIndex, realIndex)
            local row = Game.logRows[go]
            if row ~= nil then Game.FillLogRow(row, realIndex) end
        end)
        Game.logGrid = grid
        Game.logGridFresh = true
    end
end

local dotColors = { UIKit.Colors.Accent, UIKit.Colors.Confirm, UIKit.Colors.Refuse, UIKit.Colors.Secondary }
function Game.FillLogRow(row, index)
    row.index = index
    row.label.Text = LocalizationManager.LogEntry(index + 1)
    row.dot.Color = dotColors[index % #dotColors + 1]
end

function Game.OnLanguageChanged()
    for _, row in pairs(Game.logRows or {}) do
        if row.index ~= nil then Game.FillLogRow(row, row.index) end
    end
    if Game.homeLabel ~= nil then Game.homeLabel.Text = HomeCtrl.Text("homeButton") end
    Game.ShowLogin()
end

-- The login button and the captain's badge as the login stands (the mark survives a change of language).
function Game.ShowLogin()
    if Game.loginLabel == nil then return end
    if ChannelHelper.loggedIn then
        Game.badge.Text = T("welcome")
        Game.badge.Color = UIKit.Colors.Confirm
        Game.loginLabel.Text = "✓ " .. T("login")
    else
        Game.badge.Text = T("guest")
        Game.badge.Color = UIKit.Colors.Secondary
        Game.loginLabel.Text = T("login")
    end
end

function Game.Toast(text, color)
    if Game.toast == nil then return end
    Game.toast.Text = text
    Game.toast.Color = color or UIKit.Colors.Confirm
    Game.toastUntil = Game.time + 4
end

function Game.OnLoginClicked()
    if ChannelHelper.loggedIn then return end
    Game.loginLabel.Text = T("logging")
    ChannelHelper.Login()
end

function Game.OnLogin(ok)
    if Game.loginLabel == nil then return end
    Game.ShowLogin()
    if ok then
        Game.Toast(T("welcome"))
    else
        Game.Toast(T("loginFailed"), UIKit.Colors.Refuse)
    end
end

function Game.AddCoins(n)
    Game.coins = Game.coins + n
    EngineLoop.Current.Settings:SetInt(COINS_KEY, Game.coins)
    if Game.coinLabel ~= nil then Game.coinLabel.Text = tostring(Game.coins) end
    HomeCtrl.OnCoins(Game.coins)
end

-- Once a day (by the device's calendar), the first visit of the main screen brings a few coins.
function Game.GiveDailyReward()
    local settings = EngineLoop.Current.Settings
    local today = os.date("%Y-%m-%d")
    if settings:GetString(DAILY_KEY, "") == today then return end
    settings:SetString(DAILY_KEY, today)
    Game.AddCoins(DAILY_COINS)
    Util.Log("Game: daily reward " .. DAILY_COINS)
    Game.Toast(T("daily", DAILY_COINS))
end

function Game.OnPurchased(product, ok)
    if ok and product ~= nil then
        -- A decoration is the decoration; the rest are coins.
        if product.decoration ~= nil then
            HomeShop.GiveDecoration(product.decoration)
            Util.Log("Game: got the decoration " .. product.decoration)
        else
            Game.AddCoins(product.coins)
        end
        SoundSystem.PlaySoundOfName("buy")
        Game.Toast(T("bought", product.name[LocalizationManager.Index()]))
    else
        Game.Toast(T("buyFailed"), UIKit.Colors.Refuse)
    end
    ShopCtrl.OnPurchased(product, ok)
end

function Game.AskQuit()
    if Game.quitDialog ~= nil then return end
    Game.quitDialog = UIKit.Dialog(Game.behaviour, Game.main, Game.Atlas(), T("quitTitle"), T("quitText"), {
        { name = "Stay", caption = T("stay"), primary = false, onClick = Game.CloseQuitDialog },
        { name = "QuitNow", caption = T("quit"), primary = true, onClick = function() Game.Quit() end },
    })
end

-- Leaves cleanly: the engine quits at the end of the frame, every component hears of it.
function Game.Quit()
    Util.Log("Game: quit")
    EngineLoop.Current:Quit()
end

function Game.Update(dt, udt)
    Game.frames = Game.frames + 1
    Game.time = Game.time + udt
    if Game.frames == 1 then
        Util.Log("Game: first frame")
    end
    if Game.logGridFresh and Game.logGrid ~= nil and Game.logGrid.IsFull then
        -- The grid gathers its cells when it starts, which waits while the main screen is hidden
        -- (the cabin left open at the last start opens again at once): fill them once it has.
        Game.logGridFresh = false
        Game.logGrid:ForceUpdateItems()
    end
    if Game.hudFresh then
        -- The root has scaled the panel to the screen by now: place the HUD once.
        Game.hudFresh = false
        for _, a in ipairs(Game.hud) do a:RefreshPosition() end
    end
    if Game.posingTransition ~= nil then
        -- Posing for a screenshot: once the launcher's fade is over, the wind into the cabin starts
        -- and holds still half-way across.
        local runner = TransitionRunner.Instance
        if Game.posingTransition == "waiting" and (runner == nil or not runner.IsRunning) then
            Game.posingTransition = "blowing"
            -- Slowed down, so that even a long frame cannot carry it far past half-way.
            EngineLoop.Current.Time.TimeScale = 0.1
            UIKit.Transition("wind", function() HomeCtrl.Open() end)
        elseif Game.posingTransition == "blowing" and runner ~= nil and runner.Progress >= 0.5 then
            Game.posingTransition = "held"
            EngineLoop.Current.Time.TimeScale = 0
        elseif Game.posingTransition == "held" then
            UIKit.Posed()
        end
    end
    if UIKit.Pose() == "hud" and Game.hud ~= nil and not Game.hudFresh then UIKit.Posed() end
    if Game.stars ~= nil then UIKit.Twinkle(Game.stars, Game.time) end
    Comic.Update()
    if Game.toastUntil ~= nil and Game.time > Game.toastUntil then
        Game.toastUntil = nil
        Game.toast.Text = ""
    end
    ShopCtrl.Update(udt)
    HomeCtrl.Update(udt)
    if Input.GetKeyDown(KeyCode.Escape) then Game.OnEscape() end
end

-- Esc closes the topmost panel; on the main screen it asks whether to quit (and a second Esc stays).
function Game.OnEscape()
    if Game.quitDialog ~= nil then
        Game.CloseQuitDialog()
    elseif SettingsCtrl.panel ~= nil then
        SettingsCtrl.Close()
    elseif ShopCtrl.panel ~= nil then
        ShopCtrl.Close()
    elseif HomeCtrl.root ~= nil then
        HomeCtrl.OnEscape()
    else
        Game.AskQuit()
        return
    end
    Util.Log("Game: Esc closed a panel")
end

function Game.CloseQuitDialog()
    if Game.quitDialog == nil then return end
    UIKit.CloseDialog(Game.quitDialog)
    Game.quitDialog = nil
end

function Game.OnApplicationPause(paused)
    Util.Log("Game: " .. (paused and "paused" or "resumed"))
end

function Game.OnApplicationQuit()
    Util.Log("Game: OnApplicationQuit")
    EngineLoop.Current.Settings:SetInt(COINS_KEY, Game.coins)
end

-- ---- quillmarsh --watch: the screen after a script ran again, and across a restart ----

local SCREEN_KEY = "Quillmarsh.Watch.Screen"
local panels = {
    shop = { ctrl = function() return ShopCtrl end },
    settings = { ctrl = function() return SettingsCtrl end },
}
local PANEL_ORDER = { "shop", "settings" }

local function openPanels()
    local open = {}
    for _, name in ipairs(PANEL_ORDER) do
        if panels[name].ctrl().panel ~= nil then open[#open + 1] = name end
    end
    return open
end

-- Builds the screen again from the scripts as they are now: the main screen when the game's own
-- script changed, the panels open over it and the cabin when it is open, so each shows what its
-- script and the texts say now. The cabin comes back from its saved layout.
function Game.OnScriptsReloaded(names)
    if Game.main == nil or IsNil(Game.main) or Comic.root ~= nil then
        -- Before the main screen (the comic plays): what comes next is built from the new scripts.
        return true
    end
    local changed = {}
    for _, name in ipairs(names) do changed[name] = true end
    if changed["Game/LocalizationManager"] then LocalizationManager.Refresh() end
    local open = openPanels()
    for _, name in ipairs(open) do panels[name].ctrl().Close(true) end
    local cabin = HomeCtrl.root ~= nil
    local pick = cabin and HomeCtrl.Pick() or nil
    if cabin then HomeCtrl.Close() end
    local function restore()
        if cabin then HomeCtrl.Open(pick) end
        for _, name in ipairs(open) do panels[name].ctrl().Open() end
        Util.Log("Game: screen rebuilt after a reload")
    end
    if changed["Game/Game"] then
        Game.RebuildMain(restore)
    else
        restore()
    end
    return true
end

-- Makes the main screen again (its old panel goes), then runs after().
function Game.RebuildMain(after)
    local old = Game.main
    Game.main, Game.quitDialog, Game.hud, Game.hudFresh = nil, nil, nil, false
    Game.logGrid, Game.logGridFresh, Game.logRows = nil, false, nil
    EngineObject.Destroy(old)
    Game.onShown = after
    Game.panels:CreatePanel("main", "Main", true, true, true, Game.OnMainPanel)
end

-- Notes the open panel, so that the start after a watch restart opens it again (the cabin keeps its own note).
function Game.RememberScreen()
    local open = openPanels()
    EngineLoop.Current.Settings:SetString(SCREEN_KEY, open[#open] or "")
end

function Game.ReopenRememberedScreen()
    local settings = EngineLoop.Current.Settings
    local name = settings:GetString(SCREEN_KEY, "")
    if name == "" then return end
    settings:SetString(SCREEN_KEY, "")
    if panels[name] ~= nil then panels[name].ctrl().Open() end
end
