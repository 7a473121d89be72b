-- The settings: language (three buttons), sound on or off with its volume, and notifications (a
-- reminder a minute later through NotificationScheduler, or every reminder cancelled). The panel
-- opens and closes with a tween.
SettingsCtrl = SettingsCtrl or {}
local T = LocalizationManager.Get
local NOTIFY_KEY = "Quillmarsh.Notifications"

function SettingsCtrl.Open()
    if SettingsCtrl.panel ~= nil then return end
    Game.panels:CreatePanel("settings", "Settings", true, true, true, SettingsCtrl.OnPanel)
end

local function onOff(on) return on and T("on") or T("off") end

function SettingsCtrl.OnPanel(ctrlName, panel)
    SettingsCtrl.panel = panel
    local atlas = Game.Atlas()
    local b = UIKit.PreparePanel(panel, 30)
    local dim = UIKit.Sprite(panel, atlas, "white", 0, 0, 1400, 800, 0, UIKit.Colors.Dim)
    Util.AddComponent(dim.SceneObject, "Quillmarsh.UI", "Events.UICollider")
    -- Everything but the dim sits in a box that springs open.
    local box = UIKit.Child(panel, "Box", 0, 0)
    SettingsCtrl.box = box
    -- Two layers of the translucent panel, as the dialogs have: the screen behind stays out of it.
    UIKit.Sprite(box, atlas, "panel", 0, 0, 640, 560, 1)
    UIKit.Sprite(box, atlas, "panel", 0, 0, 640, 560, 1)
    -- The title carries a LuaLocalize in the template: it is localized when the panel starts.
    local titleGo = panel.Transform:Find("Title").SceneObject
    titleGo.Transform:SetParent(box.Transform, false)
    titleGo.Transform.LocalPosition = Vector3.New(0, 228, 0)
    UIKit.Label(titleGo, "", UIKit.Sizes.Title, UIKit.Colors.Primary, 0, 0, 560, 2)
    -- Its first localizing ran before the label was made: localize it now with the template's key.
    LocalizationManager.DoLocalize(titleGo, "settingsTitle")

    local rowY = { 144, 56, -24, -104 }
    local function rowLabel(y, key)
        LocalizationManager.Bind(UIKit.Label(box, "", UIKit.Sizes.Body, UIKit.Colors.Secondary, -280, y, 200, 2, UIPivot.Left), key)
    end

    rowLabel(rowY[1], "language")
    local langs = { { "简体", Global.LANGUAGE_CN_HANS }, { "English", Global.LANGUAGE_EN }, { "繁體", Global.LANGUAGE_CN_HANT } }
    for i, l in ipairs(langs) do
        local primary = LocalizationManager.Language() == l[2]
        UIKit.Button(b, box, atlas, "Lang" .. i, l[1], -58 + (i - 1) * 124, rowY[1], 112, 56, primary, function()
            LocalizationManager.SetLanguage(l[2])
            SettingsCtrl.Close(true)
            SettingsCtrl.Open()
        end)
    end

    rowLabel(rowY[2], "sound")
    UIKit.Toggle(box, atlas, "Sound", 124, rowY[2], SoundSystem.enabled, onOff, function(on)
        SoundSystem.SetEnabled(on)
    end)

    rowLabel(rowY[3], "volume")
    UIKit.Slider(box, atlas, "Volume", 24, rowY[3], 200, SoundSystem.volume, function(v)
        SoundSystem.SetVolume(v)
    end)

    rowLabel(rowY[4], "notifications")
    local settings = EngineLoop.Current.Settings
    UIKit.Toggle(box, atlas, "Notify", 124, rowY[4], settings:GetInt(NOTIFY_KEY, 0) == 1, onOff, function(on)
        settings:SetInt(NOTIFY_KEY, on and 1 or 0)
        if on then
            NotificationScheduler.RegisterNotification()
            NotificationScheduler.ScheduleNotification(T("notifyTitle"), T("notifyText"), 60)
            Game.Toast(T("notifyOn"))
        else
            NotificationScheduler.CleanNotification()
            Game.Toast(T("notifyOff"))
        end
    end)

    local _, closeLabel = UIKit.Button(b, box, atlas, "Close", "", 0, -210, 240, 64, true, function() SettingsCtrl.Close() end)
    LocalizationManager.Bind(closeLabel, "close")
    UIKit.TweenIn(box, panel)
    Util.Log("SettingsCtrl: settings shown")
end

-- Closes the panel: with the closing tween, or at once when it is about to be made again.
function SettingsCtrl.Close(immediately)
    local panel = SettingsCtrl.panel
    if panel == nil then return end
    SettingsCtrl.panel = nil
    if immediately or IsNil(SettingsCtrl.box) then
        EngineObject.Destroy(panel)
    else
        UIKit.TweenOut(SettingsCtrl.box, panel)
    end
    SettingsCtrl.box = nil
end
