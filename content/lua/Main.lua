-- The first script the host runs, from the launch files: short names for the framework group
-- and the shared helpers the launcher and the game are built with.
Util = LuaHost.Util
AppConst = LuaHost.AppConst

UIKit = require("Common/UIKit")

function Main()
    Util.Log("Lua: Main")
end

-- Whether a script may run again in the running game when its file changes (quillmarsh --watch):
-- the game's tables keep their state across a second run (X = X or {}); the launcher, the UI
-- helpers (whose functions every panel holds), the sounds (the music plays on) and the comic do
-- not, and the watch restarts the game for them.
local NOT_AGAIN = { ["Main"] = true, ["Common/UIKit"] = true, ["Game/SoundSystem"] = true, ["Game/Comic"] = true }
function CanReload(name)
    return not NOT_AGAIN[name] and not name:match("^Launcher/")
end

-- After the watch ran changed scripts again (their names): the game rebuilds what its screen
-- shows of them. False when it cannot, and the watch restarts the game from the launcher.
function OnScriptsReloaded(...)
    if Game == nil or Game.OnScriptsReloaded == nil then return true end
    return Game.OnScriptsReloaded({ ... })
end

-- Before the watch restarts the game from the launcher: the game notes the screen to come back to.
function OnRestarting()
    if Game ~= nil and Game.RememberScreen ~= nil then Game.RememberScreen() end
end
