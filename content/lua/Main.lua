-- The first script the host runs, from the launch files: it loads the shared helpers the
-- launcher and the game are built with.
UIKit = require("Common/UIKit")

function Main()
    Util.Log("Lua: Main")
end
