-- The HTTP client: what HttpManager.SendRequest hands back, read once it is done.
local T = {}

local function send(path, method, fields, headers)
    local http = LuaHost.LuaHelper.GetHttpManager()
    local got, proto
    http:SendRequest("p1", TestHost.Server .. path, method or HttpMethods.Get, false, fields or {}, headers or {}, function(p, r)
        proto, got = p, r
    end, 0)
    ok(TestHost.StepUntil(function() return got ~= nil end, 600), "the request finished")
    return got, proto
end

function T.a_response_is_read_for_its_state_status_text_bytes_and_headers()
    local r, proto = send("echo", HttpMethods.Post, { a = "1" }, { ["X-Test"] = "yes" })
    eq(proto, "p1", "the proto comes back")
    eq(r.State, HttpRequestStates.Finished)
    ok(r.IsDone, "IsDone")
    local res = r.Response
    eq(res.StatusCode, 200)
    ok(res.IsSuccess, "IsSuccess")
    ok(res.DataAsText:find("method=POST", 1, true) ~= nil, "the text: " .. res.DataAsText)
    ok(res.DataAsText:find("X-Test: yes", 1, true) ~= nil, "the header arrived")
    eq(res.Data.Length, #res.DataAsText, "the bytes")
    ok(res:GetFirstHeaderValue("Content-Type") ~= nil, "a response header")
    ok(res.Headers.Count > 0, "the headers")
    eq(r.Exception, nil, "no error")
end

function T.an_error_status_is_a_finished_request_with_its_code()
    local r = send("status/404")
    eq(r.State, HttpRequestStates.Finished)
    eq(r.Response.StatusCode, 404)
    eq(r.Response.IsSuccess, false)
    ok(Global.GetHttpHintMessage(r):find("404", 1, true) ~= nil, "the hint text names the code")
end

function T.a_refused_connection_has_an_error_text()
    local http = LuaHost.LuaHelper.GetHttpManager()
    local got
    http:SendRequest("", "http://127.0.0.1:1/", HttpMethods.Get, false, {}, {}, function(p, r) got = r end, 0)
    ok(TestHost.StepUntil(function() return got ~= nil end, 600), "the request finished")
    ok(got.State ~= HttpRequestStates.Finished, "not a finished answer: " .. tostring(got.State))
    eq(got.Response, nil)
    ok(type(got.Exception.Message) == "string" and #got.Exception.Message > 0, "an error text")
end

function T.a_coroutine_waits_for_a_request()
    local http = LuaHost.LuaHelper.GetHttpManager()
    local got
    local request
    http:SendRequest("", TestHost.Server .. "status/200", HttpMethods.Get, false, {}, {}, function(p, r) request = r end, 0)
    local co = Coroutine.Start(function()
        Coroutine.WaitUntil(function() return request ~= nil end)
        got = Coroutine.WaitFor(request)
    end)
    ok(TestHost.StepUntil(function() return got ~= nil end, 600), "the coroutine went on")
    eq(got.Response.StatusCode, 200)
    fails(function() http:SendRequest("", TestHost.Server, "GET", false, {}, {}, nil, 0) end,
        "bad argument #3 'method' to LuaHost.HttpManager:SendRequest (HttpMethods expected, got string)")
end

return T
