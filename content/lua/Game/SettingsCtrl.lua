-- The settings: language (three buttons), sound on or off, and notifications (a reminder a minute
-- later through NotificationScheduler, or every reminder cancelled).
SettingsCtrl = {}
local T = LocalizationManager.Get
local NOTIFY_KEY = "Quillmarsh.Notifications"

function SettingsCtrl.Open()
    if SettingsCtrl.panel ~= nil then return end
    Game.panels:CreatePanel("settings", "Settings", true, true, true, SettingsCtrl.OnPanel)
end

local function toggleText(on) return on and T("on") or T("off") end

function SettingsCtrl.OnPanel(ctrlName, panel)
    SettingsCtrl.panel = panel
    local atlas = Game.Atlas()
    local b = UIKit.PreparePanel(panel, 30)
    local dim = UIKit.Sprite(panel, atlas, "white", 0, 0, 1400, 800, 0, UIKit.Colors.Dim)
    Util.AddComponent(dim.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    UIKit.Sprite(panel, atlas, "panel", 0, 0, 640, 480, 1)
    -- The title carries a LuaLocalize in the template: it is localized when the panel starts.
    local titleGo = panel.Transform:Find("Title").SceneObject
    UIKit.Label(titleGo, "", UIKit.Sizes.Title, UIKit.Colors.Primary, 0, 0, 560, 2)
    -- Its first localizing ran before the label was made: localize it now with the template's key.
    LocalizationManager.DoLocalize(titleGo, "settingsTitle")

    local rowY = { 104, 8, -88 }
    LocalizationManager.Bind(UIKit.Label(panel, "", UIKit.Sizes.Body, UIKit.Colors.Secondary, -280, rowY[1], 140, 2, UIPivot.Left), "language")
    local langs = { { "简体", Global.LANGUAGE_CN_HANS }, { "English", Global.LANGUAGE_EN }, { "繁體", Global.LANGUAGE_CN_HANT } }
    for i, l in ipairs(langs) do
        local primary = LocalizationManager.Language() == l[2]
        UIKit.Button(b, panel, atlas, "Lang" .. i, l[1], -58 + (i - 1) * 124, rowY[1], 112, 56, primary, function()
            LocalizationManager.SetLanguage(l[2])
            SettingsCtrl.Close()
            SettingsCtrl.Open()
        end)
    end

    LocalizationManager.Bind(UIKit.Label(panel, "", UIKit.Sizes.Body, UIKit.Colors.Secondary, -280, rowY[2], 200, 2, UIPivot.Left), "sound")
    local soundButton
    soundButton = select(2, UIKit.Button(b, panel, atlas, "Sound", toggleText(SoundSystem.enabled), 124, rowY[2], 200, 56, SoundSystem.enabled, function()
        SoundSystem.SetEnabled(not SoundSystem.enabled)
        soundButton.Text = toggleText(SoundSystem.enabled)
    end))

    LocalizationManager.Bind(UIKit.Label(panel, "", UIKit.Sizes.Body, UIKit.Colors.Secondary, -280, rowY[3], 200, 2, UIPivot.Left), "notifications")
    local settings = EngineLoop.Current.Settings
    local notifyOn = settings:GetInt(NOTIFY_KEY, 0) == 1
    local notifyButton
    notifyButton = select(2, UIKit.Button(b, panel, atlas, "Notify", toggleText(notifyOn), 124, rowY[3], 200, 56, notifyOn, function()
        notifyOn = not notifyOn
        settings:SetInt(NOTIFY_KEY, notifyOn and 1 or 0)
        if notifyOn then
            NotificationScheduler.RegisterNotification()
            NotificationScheduler.ScheduleNotification(T("notifyTitle"), T("notifyText"), 60)
            Game.Toast(T("notifyOn"))
        else
            NotificationScheduler.CleanNotification()
            Game.Toast(T("notifyOff"))
        end
        notifyButton.Text = toggleText(notifyOn)
    end))

    local _, closeLabel = UIKit.Button(b, panel, atlas, "Close", "", 0, -184, 240, 64, true, SettingsCtrl.Close)
    LocalizationManager.Bind(closeLabel, "close")
    Util.Log("SettingsCtrl: settings shown")
end

function SettingsCtrl.Close()
    if SettingsCtrl.panel == nil then return end
    EngineObject.Destroy(SettingsCtrl.panel)
    SettingsCtrl.panel = nil
end
