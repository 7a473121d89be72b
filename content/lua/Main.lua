-- The first script the host runs, from the launch files: short names for the framework group
-- and the shared helpers the launcher and the game are built with.
Util = LuaHost.Util
AppConst = LuaHost.AppConst

UIKit = require("Common/UIKit")

function Main()
    Util.Log("Lua: Main")
end

-- Whether a script may run again in the running game when its file changes (quillmarsh --watch):
-- the game's tables keep their state across a second run (X = X or {}); the launcher, the UI helpers
-- and the texts' bound labels do not.
local NOT_AGAIN = { ["Main"] = true, ["Common/UIKit"] = true, ["Game/LocalizationManager"] = true, ["Game/SettingsCtrl"] = true }
function CanReload(name)
    return not NOT_AGAIN[name] and not name:match("^Launcher/")
end
