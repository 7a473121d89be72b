-- The launcher: shows the update's progress while the game files are checked, asks the player
-- before downloading, then hands over to the game. It comes with the launch files, so it runs
-- before any game file is on the device.
Launcher = {}

local L = {
    checking = { "正在检查游戏资源…", "Checking the game's resources…", "正在檢查遊戲資源…" },
    extracting = { "正在解压资源", "Unpacking resources", "正在解壓資源" },
    downloading = { "正在下载资源", "Downloading resources", "正在下載資源" },
    ready = { "准备就绪，舱门即将打开", "All set: the hatch is opening", "準備就緒，艙門即將打開" },
    queryTitle = { "下载游戏资源", "Download game files", "下載遊戲資源" },
    queryText = { "需要下载 %s MB 的游戏资源，现在下载吗？", "The game needs %s MB of files. Download them now?", "需要下載 %s MB 的遊戲資源，現在下載嗎？" },
    yes = { "下载", "Download", "下載" },
    no = { "稍后", "Later", "稍後" },
    waitTitle = { "游戏资源尚未下载", "The game's files are not here yet", "遊戲資源尚未下載" },
    waitText = { "准备好时点“下载”（%s MB），或者先退出。", "Press Download when you are ready (%s MB), or quit for now.", "準備好時點「下載」（%s MB），或者先退出。" },
    quit = { "退出", "Quit", "退出" },
    retry = { "重试", "Retry", "重試" },
    errorTitle = { "资源更新失败", "The update did not finish", "資源更新失敗" },
    sailing = { "飞船正在驶入怪咖星系...", "The spaceship is sailing into space...", "飛船正在駛入怪咖星系..." },
}

-- Where the launcher's dialogs stand: over the emblem, the name and the whole divider, their lower edge
-- just above the sailing line, so nothing of the screen behind peeks out or is cut in two.
local DIALOG_Y = 118

local function text(key, ...)
    local lang = EngineLoop.Current.Settings:GetInt("Language", Global.LANGUAGE_CN_HANS)
    local index = 1
    if lang == Global.LANGUAGE_EN then index = 2 elseif lang == Global.LANGUAGE_CN_HANT then index = 3 end
    local t = L[key][index]
    if select("#", ...) > 0 then t = string.format(t, ...) end
    return t
end
Launcher.Text = text

local function option(name)
    local ok, value = pcall(function() return DesktopOptions[name] end)
    return ok and value == true
end

local function autoAnswer() return option("AutoConsent") end

function Launcher.OnInitOK(go, mode)
    Util.Log("Launcher: OnInitOK " .. tostring(mode))
    Launcher.host = go
    Launcher.manager = UIKit.Get(go, "GameManager")
    if Launcher.manager == nil then
        -- The legacy start-up road: the older updater is the manager host's "GameManager".
        Launcher.manager = UIKit.Get(go, "GameManagerBackup")
        Launcher.legacy = Launcher.manager ~= nil
    end
    Launcher.time = 0
    UIKit.EnsureScreen()
    local panels = UIKit.Get(go, "PanelManager")
    panels:CreatePanel("launcher", "Launcher", true, true, true, Launcher.OnPanel)
end

function Launcher.OnPanel(ctrlName, panel)
    Launcher.panel = panel
    local atlas = ResourceManager_LoadAtlas("launcher", "launcher")
    Launcher.atlas = atlas
    Launcher.behaviour = UIKit.PreparePanel(panel, 5)
    Launcher.stars = UIKit.Backdrop(panel, atlas, 11)
    Launcher.BuildStarBand(panel, atlas)
    local emblem = UIKit.Sprite(panel, atlas, "planet", 0, 120, 160, 160, 2)
    Launcher.emblem = emblem
    UIKit.Label(panel, "Quillmarsh", 56, UIKit.Colors.Primary, 0, 10, 800, 2)
    -- The divider under the name: its ornament keeps its size, the lines stretch to the width.
    local divider = UIKit.Child(panel, "Divider", 0, -26)
    local d = Util.AddComponent(divider, "Quillmarsh.Host", "ui.InverseSlicedSprite")
    d.Atlas = atlas
    d.SpriteName = "divider"
    d.Type = UISpriteType.Sliced
    d:SetDimensions(520, 24)
    d.Depth = 2
    UIKit.Label(panel, text("sailing"), UIKit.Sizes.Body, UIKit.Colors.Secondary, 0, -56, 800, 2)
    Launcher.stage = UIKit.Label(panel, text("checking"), UIKit.Sizes.Body, UIKit.Colors.Primary, 0, -150, 560, 2)
    Launcher.setProgress = UIKit.ProgressBar(panel, atlas, -280, -186, 560, 2)
    Launcher.figures = UIKit.Label(panel, "", UIKit.Sizes.Caption, UIKit.Colors.Secondary, 0, -220, 560, 2)
    Launcher.setProgress(0)

    Launcher.manager:CheckExtractGameResource(Launcher.OnExtractProgress, Launcher.OnUpdateProgress, Launcher.OnUpdateError,
        Launcher.OnUpdateQuery, Launcher.OnHandleError)
    if Launcher.legacy then
        -- The legacy updater waits for the launcher's start-up hint too: this screen is it.
        Launcher.manager:FinishHint()
    end
end

-- A band of stars drifting past the bottom of the screen, without end.
function Launcher.BuildStarBand(panel, atlas)
    local go = UIKit.Child(panel, "StarBand", 0, -300)
    local band = Util.AddComponent(go, "Quillmarsh.Host", "ui.ScrollingSprite")
    band.Atlas = atlas
    band.SpriteName = "starband"
    band:SetDimensions(1320, 132)
    band.Depth = -8
    band.MoveSpeed = 40
    -- The band is translucent: overlapping pieces would draw a brighter line at the seam.
    band.OffsetScale = 0
    band.Moving = true
    Launcher.band = band
end

-- The atlas of a bundle, as the UI toolkit's atlas.
function ResourceManager_LoadAtlas(bundleName, atlasName)
    local resources = UIKit.Get(Launcher.host, "ResourceManager")
    local bundle = resources:LoadBundle(bundleName)
    if bundle == nil then
        Util.LogError("Launcher: no bundle " .. bundleName)
        return nil
    end
    return UIKit.LoadAtlas(bundle, atlasName)
end

function Launcher.OnExtractProgress(index, count)
    if Launcher.stage == nil then return end
    Launcher.stage.Text = text("extracting") .. string.format(" %d / %d", index, count)
    Launcher.setProgress(index / count)
    Launcher.figures.Text = ""
end

function Launcher.OnUpdateProgress(index, count, doneMB, totalMB, speedKB)
    if Launcher.stage == nil then return end
    Launcher.stage.Text = text("downloading") .. string.format(" %d / %d", index, count)
    Launcher.setProgress(totalMB > 0 and doneMB / totalMB or 1)
    Launcher.figures.Text = string.format("%.1f / %.1f MB · %d KB/s", doneMB, totalMB, math.floor(speedKB))
end

-- One dialog of the launcher at a time: shown over the panel, closed with its click cleared.
local function dialogSlot()
    local slot = {}
    function slot.show(title, message, buttons, height)
        slot.dialog = UIKit.Dialog(Launcher.behaviour, Launcher.panel, Launcher.atlas, title, message, buttons, height, DIALOG_Y)
    end
    function slot.close()
        if slot.dialog ~= nil then
            Launcher.behaviour:ClearClick()
            EngineObject.Destroy(slot.dialog)
            slot.dialog = nil
        end
    end
    return slot
end

-- On the legacy road the updater stops and leaves the error to the launcher: a dialog with a retry
-- (the index is fetched again and only what is missing downloads), or Quit when the disk is full.
local function errorDialog(message, retry)
    if Launcher.panel == nil then return end
    local dialog = dialogSlot()
    local close = dialog.close
    local buttons = {
        { name = "QuitGame", caption = text("quit"), primary = retry == nil, onClick = function() EngineLoop.Current:Quit() end },
    }
    if retry ~= nil then
        table.insert(buttons, { name = "Retry", caption = text("retry"), primary = true, onClick = function() close(); retry() end })
    end
    dialog.show(text("errorTitle"), message, buttons, 60)
end

function Launcher.OnUpdateError(message)
    Util.LogError("Launcher: update error " .. tostring(message))
    if Launcher.legacy then
        errorDialog(message, function() Launcher.manager:ReFetchResourceAddressWithClean() end)
    end
end

function Launcher.OnHandleError(kind, message)
    Util.LogError("Launcher: " .. tostring(kind) .. " " .. tostring(message))
    if Launcher.legacy then
        local retry = nil
        if kind ~= "IOError" then retry = function() Launcher.manager:ReFetchResourceAddressWithClean() end end
        errorDialog(message or kind, retry)
    end
end

-- The download question: the player says yes or no; automated runs answer yes themselves.
-- On the development watch's restart the player was asked at the first start: the files the
-- watch packed again come down without a question.
function Launcher.OnUpdateQuery(totalMB)
    local size = string.format("%d", math.max(1, math.floor(totalMB + 0.5)))
    if totalMB < 1 then size = "< 1" end
    if option("DevelopmentRestart") then
        Util.Log("Launcher: download of " .. tostring(totalMB) .. " MB taken without asking (a development restart)")
        Launcher.manager:OnUpdateQueryResult(true)
        return
    end
    Util.Log("Launcher: download query " .. tostring(totalMB) .. " MB")
    if Launcher.panel == nil then
        Launcher.manager:OnUpdateQueryResult(true)
        return
    end
    local dialog = dialogSlot()
    local close = dialog.close
    local function answer(yes)
        close()
        Launcher.autoAnswerAt, Launcher.autoAnswer = nil, nil
        Util.Log("Launcher: download " .. (yes and "accepted" or "refused"))
        Launcher.manager:OnUpdateQueryResult(yes)
    end
    -- "Later" leaves the question unanswered: the update waits on a quiet screen until the player
    -- downloads or quits (refusing would start the update again and ask at once).
    local function later()
        close()
        Launcher.autoAnswerAt, Launcher.autoAnswer = nil, nil
        Util.Log("Launcher: download later")
        dialog.show(text("waitTitle"), text("waitText", size), {
            { name = "QuitGame", caption = text("quit"), primary = false, onClick = function()
                Util.Log("Launcher: quit before downloading")
                EngineLoop.Current:Quit()
            end },
            { name = "DownloadNow", caption = text("yes"), primary = true, onClick = function() answer(true) end },
        }, 50)
    end
    dialog.show(text("queryTitle"), text("queryText", size), {
        { name = "Later", caption = text("no"), primary = false, onClick = later },
        { name = "Download", caption = text("yes"), primary = true, onClick = function() answer(true) end },
    }, 50)
    if autoAnswer() then
        -- Keep the question on screen for a moment, so a run's screenshots show it.
        Launcher.autoAnswerAt = Launcher.time + 0.6
        Launcher.autoAnswer = answer
    end
end

function Launcher.Update(dt, udt)
    Launcher.time = (Launcher.time or 0) + udt
    if Launcher.stars ~= nil then UIKit.Twinkle(Launcher.stars, Launcher.time) end
    if Launcher.emblem ~= nil then
        Launcher.emblem.SceneObject.Transform.LocalPosition = Vector3.New(0, 120 + math.sin(Launcher.time * 1.4) * 6, 0)
    end
    if Launcher.autoAnswerAt ~= nil and Launcher.time >= Launcher.autoAnswerAt then
        local answer = Launcher.autoAnswer
        Launcher.autoAnswerAt, Launcher.autoAnswer = nil, nil
        answer(true)
    end
end

function Launcher.OnLaunchFinished()
    Util.Log("Launcher: OnLaunchFinished")
    if Launcher.stage ~= nil then
        Launcher.stage.Text = text("ready")
        Launcher.setProgress(1)
        Launcher.figures.Text = ""
    end
    if UIKit.Pose() == "launcher" then
        -- Posing for a screenshot: the launcher stays, and the frames the game would get hold the pose.
        Game = {
            Update = function() UIKit.Posed() end,
            OnApplicationPause = function() end,
            OnApplicationQuit = function() end,
        }
        return
    end
    require("Game/Game")
    -- The launcher fades out and the game fades in.
    UIKit.Transition("fade", function()
        Game.Start(Launcher.host, function()
            -- The game's first screen is up: the launcher's panel goes.
            if Launcher.panel ~= nil then
                EngineObject.Destroy(Launcher.panel)
                Launcher.panel = nil
                Launcher.stage = nil
                Launcher.band = nil
            end
        end)
    end)
end
