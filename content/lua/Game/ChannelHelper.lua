-- The channel SDK's answers: login, logout, exit. The token arrives in ScriptBridge.ChannelToken.
ChannelHelper = ChannelHelper or { loggedIn = false }

function ChannelHelper.Login()
    Util.Log("ChannelHelper: login")
    ScriptBridge.LoginGame()
end

function ChannelHelper.LoginExtendDataResultFromSdk()
end

function ChannelHelper.LoginTokenResultFromSdk()
    ChannelHelper.loggedIn = ScriptBridge.HasChannelToken()
    Util.Log("ChannelHelper: login " .. (ChannelHelper.loggedIn and "succeeded" or "failed"))
    if Game ~= nil and Game.OnLogin ~= nil then Game.OnLogin(ChannelHelper.loggedIn) end
end

function ChannelHelper.LogoutFromSdk(result)
    ChannelHelper.loggedIn = false
    if Game ~= nil and Game.OnLogin ~= nil then Game.OnLogin(false) end
end

function ChannelHelper.ExitGameFromSdk(result)
    Game.Quit()
end

function ChannelHelper.SendDataToLua(json)
    Util.Log("ChannelHelper: data " .. tostring(json))
end

function ChannelHelper.OnGeetestAPI1Complete(result) end
function ChannelHelper.OnGeetestAPI2Complete(result) end
