-- The first script the host runs, from the launch files: short names for the framework group
-- and the shared helpers the launcher and the game are built with.
Util = LuaHost.Util
AppConst = LuaHost.AppConst

UIKit = require("Common/UIKit")

function Main()
    Util.Log("Lua: Main")
end
