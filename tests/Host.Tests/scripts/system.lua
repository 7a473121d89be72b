-- The system types scripts meet: arrays, lists, dictionaries, strings, enums, exceptions, time spans, URIs, dates.
local T = {}

function T.arrays_and_lists_index_from_zero_with_a_length()
    local bytes = DataDecode.CompressStringUseGZip("hello")
    ok(bytes.Length > 0 and #bytes == bytes.Length, "an array has a length")
    local first = bytes[0]
    eq(math.type(first), "integer")
    eq(DataDecode.UncompressStringUseGZip(bytes), "hello")
    fails(function() return bytes[bytes.Length] end, "is out of range")
    local settings = EngineLoop.Current.Settings
    settings:SetInt("k1", 1)
    local names = settings.Keys
    ok(names.Count >= 1 and #names == names.Count, "a list has a count")
    local found = false
    for i = 0, names.Count - 1 do if names[i] == "k1" then found = true end end
    ok(found, "the list holds the key")
end

function T.dictionaries_read_and_write_by_key()
    local d = Dictionary_string_string.New()
    d:Add("a", "1")
    d.b = "2"
    eq(d.a, "1")
    eq(d.b, "2")
    eq(d.Count, 2)
    ok(d:ContainsKey("a"), "ContainsKey")
    eq(d.missing, nil, "a missing key is nil")
    d.a = nil
    eq(d:ContainsKey("a"), false, "nil removes")
end

function T.strings_enums_and_exceptions()
    ok(String.IsNullOrEmpty(""), "IsNullOrEmpty")
    eq(String.IsNullOrWhiteSpace(" x "), false)
    eq(tostring(HttpMethods.Post), "Post")
    eq(HttpMethods.IntToEnum(HttpMethods.Post:ToInt()), HttpMethods.Post)
    local msg = fails(function() LuaHost.Util.Int("abc") end, "LuaHost.Util.Int")
    ok(#msg > 0, "a host exception reaches the script as an error text")
end

function T.time_spans_uris_and_dates()
    local span = TimeSpan.FromSeconds(90)
    near(span.TotalMinutes, 1.5)
    eq(span.Seconds, 30)
    local uri = Uri.New("https://example.test:8443/a/b?x=1")
    eq(uri.Host, "example.test")
    eq(uri.Port, 8443)
    eq(uri.AbsolutePath, "/a/b")
    eq(uri.Query, "?x=1")
    fails(function() Uri.New("not a uri") end, "Uri")
    local d = DateTime.New(2026, 12, 24)
    eq(d.Year, 2026)
    eq(d:AddDays(8).Year, 2027)
    eq(tostring(d.DayOfWeek), "Thursday")
    ok(DateTime.UtcNow.Year >= 2026, "now")
end

return T
