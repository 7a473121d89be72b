-- The binding itself: how a script meets a mistake.
local T = {}

function T.a_wrong_argument_type_names_the_parameter_and_the_expected_type()
    local msg = fails(function() LuaHost.Util.md5({}) end, "bad argument #1 'source' to LuaHost.Util.md5 (string expected, got table)")
    ok(msg:find("binding.lua:%d+:") ~= nil, "the message carries the script's line: " .. msg)
    fails(function() Global.GetBigVersion({}) end, "bad arguments to Global.GetBigVersion(table)")
    local go = TestHost.Create("Box")
    fails(function() go:SetActive("yes") end, "bad argument #1 'active' to SceneObject:SetActive (boolean expected, got string)")
end

function T.an_unknown_member_names_the_class_and_the_member()
    fails(function() return LuaHost.Util.Lgo end, "LuaHost.Util has no member named 'Lgo'")
    fails(function() LuaHost.Util.Lgo("x") end, "LuaHost.Util has no member named 'Lgo'")
    local go = TestHost.Create("Box")
    fails(function() return go.Nmae end, "SceneObject has no member named 'Nmae'")
    fails(function() go.Nmae = "x" end, "SceneObject has no member named 'Nmae' that scripts can set")
    fails(function() return Global.ServerType.Resorce end, "Global.ServerType has no member named 'Resorce'")
end

function T.read_only_members_refuse_writes_and_settable_ones_change_the_host()
    fails(function() LuaHost.AppConst.AppName = "x" end, "LuaHost.AppConst.AppName is read-only")
    fails(function() Global.UserNoticeUrl = "x" end, "Global.UserNoticeUrl is read-only")
    local before = LuaHost.AppConst.UpdateMode
    LuaHost.AppConst.UpdateMode = not before
    eq(LuaHost.AppConst.UpdateMode, not before, "UpdateMode")
    LuaHost.AppConst.UpdateMode = before
    local lang = Global.LANGUAGE_EN
    Global.LANGUAGE_EN = 7
    eq(Global.LANGUAGE_EN, 7, "a language code is settable")
    Global.LANGUAGE_EN = lang
    fails(function() LuaHost.AppConst.SocketPort = "x" end, "cannot set LuaHost.AppConst.SocketPort (integer) to a string value")
end

function T.enums_convert_and_compare()
    eq(tostring(Global.ServerType.IntToEnum(2)), "Resource")
    eq(Global.NetworkAddressSource.DomainProxy:ToInt(), 4)
    ok(Global.ServerType.IntToEnum(2) == Global.ServerType.Resource, "IntToEnum gives the member")
end

function T.a_destroyed_object_is_nil_and_a_member_call_on_it_is_a_clear_error()
    local go = TestHost.Create("Doomed")
    ok(not IsNil(go), "alive before")
    EngineObject.Destroy(go)
    TestHost.Step(1)
    ok(IsNil(go), "IsNil after Destroy")
    ok(IsNil(nil), "IsNil(nil)")
    fails(function() go:SetActive(true) end, "SceneObject:SetActive called on a destroyed SceneObject (test it with IsNil first)")
end

function T.methods_must_be_called_with_a_colon()
    local go = TestHost.Create("Box")
    fails(function() go.SetActive(true) end, "SceneObject:SetActive must be called on a SceneObject object (use ':')")
end

return T
