-- The game's texts in three languages, and the localizing of labels that carry a LuaLocalize.
-- Run again (quillmarsh --watch) it keeps its bound labels, and Refresh gives them the new texts.
LocalizationManager = LocalizationManager or {}

-- The tables are read through LocalizationManager, so that a function kept from an earlier run
-- (local T = LocalizationManager.Get) finds the texts of the latest.
LocalizationManager.texts = {
    title = { "Quillmarsh", "Quillmarsh", "Quillmarsh" },
    subtitle = { "怪咖星系 · 舰长的小屋", "The quirky galaxy · the captain's cabin", "怪咖星系 · 艦長的小屋" },
    login = { "登录", "Log in", "登入" },
    logging = { "正在登录…", "Logging in…", "正在登入…" },
    guest = { "访客舰长", "Guest captain", "訪客艦長" },
    welcome = { "欢迎回舰，舰长！", "Welcome aboard, captain!", "歡迎回艦，艦長！" },
    loginFailed = { "登录失败，请重试", "Login failed, try again", "登入失敗，請重試" },
    shop = { "商店", "Shop", "商店" },
    settings = { "设置", "Settings", "設定" },
    quit = { "退出", "Quit", "退出" },
    close = { "关闭", "Close", "關閉" },
    log = { "舰长日志", "Captain's log", "艦長日誌" },
    logHint = { "拖动滚动 · 共 %d 条", "Drag to scroll · %d entries", "拖動滾動 · 共 %d 條" },
    shopTitle = { "星际商店", "Star shop", "星際商店" },
    buy = { "购买", "Buy", "購買" },
    bought = { "购买成功：%s", "Bought: %s", "購買成功：%s" },
    buyFailed = { "购买未完成", "The purchase did not go through", "購買未完成" },
    settingsTitle = { "设置", "Settings", "設定" },
    language = { "语言", "Language", "語言" },
    sound = { "声音", "Sound", "聲音" },
    volume = { "音量", "Volume", "音量" },
    notifications = { "通知", "Notifications", "通知" },
    on = { "开", "On", "開" },
    off = { "关", "Off", "關" },
    notifyTitle = { "能量已充满", "Energy is full", "能量已充滿" },
    notifyText = { "舰长，飞船的能量已经充满，快回来看看吧！", "Captain, the ship's energy is full. Come back aboard!", "艦長，飛船的能量已經充滿，快回來看看吧！" },
    notifyOn = { "将在 1 分钟后提醒你", "You will be reminded in a minute", "將在 1 分鐘後提醒你" },
    notifyOff = { "已取消所有提醒", "Every reminder is cancelled", "已取消所有提醒" },
    quitTitle = { "离开飞船？", "Leave the ship?", "離開飛船？" },
    quitText = { "你的进度已经保存。", "Your progress is saved.", "你的進度已經保存。" },
    stay = { "留下", "Stay", "留下" },
    coins = { "星币", "Star coins", "星幣" },
    daily = { "每日奖励：%d 星币", "Daily reward: %d coins", "每日獎勵：%d 星幣" },
}

LocalizationManager.logEntries = {
    { "第 %d 天：飞船穿过了一片彩色星云。", "Day %d: the ship crossed a coloured nebula.", "第 %d 天：飛船穿過了一片彩色星雲。" },
    { "第 %d 天：厨房的咖啡机又唱起了歌。", "Day %d: the galley's coffee machine sang again.", "第 %d 天：廚房的咖啡機又唱起了歌。" },
    { "第 %d 天：发现一颗会眨眼的小行星。", "Day %d: found an asteroid that winks.", "第 %d 天：發現一顆會眨眼的小行星。" },
    { "第 %d 天：给舱内的绿植浇了水。", "Day %d: watered the cabin's plants.", "第 %d 天：給艙內的綠植澆了水。" },
    { "第 %d 天：收到来自怪咖星的明信片。", "Day %d: a postcard came from the quirky star.", "第 %d 天：收到來自怪咖星的明信片。" },
}

-- The player's choice: the stored "Language" that Global.SetLanguage writes (Global.GetLanguage
-- itself always answers simplified Chinese).
function LocalizationManager.Language()
    return EngineLoop.Current.Settings:GetInt("Language", Global.LANGUAGE_CN_HANS)
end

function LocalizationManager.Index()
    local lang = LocalizationManager.Language()
    if lang == Global.LANGUAGE_EN then return 2 elseif lang == Global.LANGUAGE_CN_HANT then return 3 end
    return 1
end

function LocalizationManager.Get(key, ...)
    local entry = LocalizationManager.texts[key]
    if entry == nil then return key end
    local t = entry[LocalizationManager.Index()]
    if select("#", ...) > 0 then t = string.format(t, ...) end
    return t
end

function LocalizationManager.LogEntry(n)
    local logEntries = LocalizationManager.logEntries
    local entry = logEntries[(n - 1) % #logEntries + 1]
    return string.format(entry[LocalizationManager.Index()] or entry[2], n)
end

-- Called by LuaLocalize: sets the label on the object to the text of its key.
function LocalizationManager.DoLocalize(go, key)
    local label = UIKit.Get(go, "UILabel")
    if label == nil then
        -- Labels made by UIKit sit on a child named "Label".
        local child = go.Transform:Find("Label")
        if child ~= nil then label = UIKit.Get(child.SceneObject, "UILabel") end
    end
    if label ~= nil then
        label.Text = LocalizationManager.Get(key)
    end
end

-- Labels made by the scripts register here and follow a change of language.
LocalizationManager.live = LocalizationManager.live or {}
function LocalizationManager.Bind(label, key, ...)
    local args = { ... }
    local live = LocalizationManager.live
    live[#live + 1] = { label = label, key = key, args = args }
    label.Text = LocalizationManager.Get(key, table.unpack(args))
    return label
end

-- Gives every bound label still on screen its text again (after a change of language or of the texts).
function LocalizationManager.Refresh()
    local kept = {}
    for _, e in ipairs(LocalizationManager.live) do
        if not IsNil(e.label) then
            e.label.Text = LocalizationManager.Get(e.key, table.unpack(e.args))
            kept[#kept + 1] = e
        end
    end
    LocalizationManager.live = kept
    if Game ~= nil and Game.OnLanguageChanged ~= nil then Game.OnLanguageChanged() end
end

function LocalizationManager.SetLanguage(code)
    Global.SetLanguage(code)
    LocalizationManager.Refresh()
end
