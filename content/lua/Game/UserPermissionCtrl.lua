-- Answers of permission requests the game makes (the consent panel of the start-up has its own).
UserPermissionCtrl = {}

function UserPermissionCtrl.OnRequestPermissionsResult(result)
    Util.Log("UserPermissionCtrl: " .. tostring(result))
end
