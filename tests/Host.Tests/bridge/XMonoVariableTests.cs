/*
 * Checks how XMonoVariable entries, which pair a name and a type with stored text or an object
 * reference, are encoded, decoded, looked up, injected into fields and carried through saving. The
 * tests go from the raw Base64 forms up to XMonoVariables on scene objects, and much of the stored
 * text they read is written by ToString. The constructor sends HostLog to a list so that tests can
 * compare log lines; Dispose puts back the earlier sink and closes the engine harness. That
 * harness supplies the scene objects for lookups, injection, child paths and copying.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.Host.bridge.XMonoVariableUtility;

namespace Quillmarsh.Host.Tests.bridge;

public sealed class XMonoVariableTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _h = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// swap.
    /// </summary>
    private readonly Action<HostLogLevel, string> _previousSink = HostLog.Sink;

    public XMonoVariableTests() => HostLog.Sink = (_, text) => _log.Add(text);

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes of it afterwards, so the log list
    /// starts empty every time.
    /// </summary>
    public void Dispose()
    {
        HostLog.Sink = _previousSink;
        _h.Dispose();
    }

    /// <summary>
    /// Gives upper-case digits, so the expected texts in the table must be upper case as well.
    /// </summary>
    private static string Hex(string base64) => Convert.ToHexString(Convert.FromBase64String(base64));

    /// <summary>
    /// The expected bytes are in hex, lowest byte first. For 1.5f the bits are 3FC00000, which
    /// gives 0000C03F, and -2 is FFFFFFFE, which gives FEFFFFFF. A colour stores red, green, blue,
    /// then alpha, so its last four bytes, 0000803E, are the 0.25.
    /// </summary>
    public static TheoryData<string, Func<string>, string> StoredForms => new()
    {
        { "true", () => XMonoVariableUtility.ToString(true), "01" },
        { "false", () => XMonoVariableUtility.ToString(false), "00" },
        { "int 1", () => XMonoVariableUtility.ToString(1), "01000000" },
        { "int -2", () => XMonoVariableUtility.ToString(-2), "FEFFFFFF" },
        { "float 1.5", () => XMonoVariableUtility.ToString(1.5f), "0000C03F" },
        { "colour", () => XMonoVariableUtility.ToString(new Color(1, 0, 0.5f, 0.25f)), "0000803F000000000000003F0000803E" },
        { "Vector2", () => XMonoVariableUtility.ToString(new Vector2(1, -1)), "0000803F000080BF" },
        { "Vector3", () => XMonoVariableUtility.ToString(new Vector3(0, 2, 0)), "0000000000000040" + "00000000" },
        { "Vector4", () => XMonoVariableUtility.ToString(new Vector4(0, 0, 0, 1)), "0000000000000000000000000000803F" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void PlainValuesAreStoredAsBase64OfTheirLittleEndianBytes(string why, Func<string> store, string hex)
    {
        string text = store();
        Assert.True(hex == Hex(text), $"{why}: {Hex(text)}");
        // Standard Base64 with padding: one byte is four characters ending in "==".
        Assert.Equal(((hex.Length / 2) + 2) / 3 * 4, text.Length);
    }

    [Fact]
    public void StoredFormsReadBackAndEmptyTextsGiveTheDefaults()
    {
        Assert.True(ToBool(XMonoVariableUtility.ToString(true)));
        // A byte of 7 reads as true too, not just the 1 that ToString writes.
        Assert.True(ToBool(Convert.ToBase64String([7])));
        Assert.Equal(-2, ToInt32(XMonoVariableUtility.ToString(-2)));
        Assert.Equal(1.5f, ToSingle(XMonoVariableUtility.ToString(1.5f)));
        Assert.Equal(new Color(1, 0, 0.5f, 0.25f), ToColor(XMonoVariableUtility.ToString(new Color(1, 0, 0.5f, 0.25f))));
        Assert.Equal(new Vector2(1, -1), ToVector2(XMonoVariableUtility.ToString(new Vector2(1, -1))));
        Assert.Equal(new Vector3(1, 2, 3), ToVector3(XMonoVariableUtility.ToString(new Vector3(1, 2, 3))));
        Assert.Equal(new Vector4(1, 2, 3, 4), ToVector4(XMonoVariableUtility.ToString(new Vector4(1, 2, 3, 4))));
        // Longer data reads from byte 0 on.
        Assert.Equal(1, ToInt32(Convert.ToBase64String([1, 0, 0, 0, 9, 9])));

        // Null and the empty text are treated alike, as no value rather than as bad data. The
        // default is zero or false, but for a colour it is opaque white, with all four parts at 1.
        foreach (var empty in new[] { "", null })
        {
            Assert.False(ToBool(empty!));
            Assert.Equal(0, ToInt32(empty!));
            Assert.Equal(0f, ToSingle(empty!));
            Assert.Equal(new Color(1, 1, 1, 1), ToColor(empty!));
            Assert.Equal(Vector2.Zero, ToVector2(empty!));
            Assert.Equal(Vector3.Zero, ToVector3(empty!));
            Assert.Equal(Vector4.Zero, ToVector4(empty!));
        }
    }

    /// <summary>
    /// Each read is wrapped in a function so that it throws inside Assert.Throws and not while the
    /// table is built. The short cases fall below the 4 bytes of an int, the 16 of a colour and the
    /// 8 of a Vector2. The last text lacks one padding sign; "AQ==" is the full form.
    /// </summary>
    public static TheoryData<string, Func<object>> BadData => new()
    {
        { "not Base64", () => ToInt32("not base64!") },
        { "an int of 3 bytes", () => ToInt32(Convert.ToBase64String([1, 2, 3])) },
        { "a colour of 12 bytes", () => ToColor(XMonoVariableUtility.ToString(Vector3.One)) },
        { "a Vector2 of 4 bytes", () => ToVector2(XMonoVariableUtility.ToString(1f)) },
        { "a bool in bad padding", () => ToBool("AQ=") },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadOrShortStoredDataIsAnError(string why, Func<object> read)
    {
        // Assert.Throws wants this exact type, so an index or argument error from reading past the
        // end would fail the test.
        var error = Assert.Throws<FormatException>(read);
        Assert.True(error.Message.Contains("Base64") || error.Message.Contains("needed"), why);
    }

    [Fact]
    public void GetValueDecodesByTypeAndAnUnknownTypeIsAnError()
    {
        var go = _h.Create("Target");
        // Builds one entry and decodes it at once. Scene objects and components are answered from
        // objData, the other types from valData.
        object? Value(XMonoVariableType type, string val, EngineObject? obj = null) =>
            new XMonoVariable { name = "v", type = type, valData = val, objData = obj }.GetValue();
        Assert.Same(go, Value(XMonoVariableType.SceneObject, "", go));
        Assert.Same(go.Transform, Value(XMonoVariableType.Component, "", go.Transform));
        // "AQ==" is the byte 01 and "AQAAAA==" the bytes 01 00 00 00, so they read as true and 1.
        Assert.Equal(true, Value(XMonoVariableType.Bool, "AQ=="));
        Assert.Equal(1, Value(XMonoVariableType.Int, "AQAAAA=="));
        // A string is stored as it stands, not encoded.
        Assert.Equal("AQAAAA==", Value(XMonoVariableType.String, "AQAAAA=="));
        Assert.Equal(new Color(1, 1, 1, 1), Value(XMonoVariableType.Color, ""));
        // The cast makes a type that GetValue does not know. It must throw, since a null answer
        // would look like an empty reference.
        Assert.Throws<NotSupportedException>(() => Value((XMonoVariableType)10, ""));
    }

    [Fact]
    public void TheComponentKeepsTheFirstEntryOfANameAndAnswersNullForAMissingOne()
    {
        var go = _h.Create("Panel");
        // The entries are added while the object is inactive, so the component first becomes
        // active with its full list.
        go.SetActive(false);
        var vars = go.AddComponent<XMonoVariables>();
        vars.variables.Add(new XMonoVariable { name = "speed", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(3) });
        vars.variables.Add(new XMonoVariable { name = "speed", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(9) });
        go.SetActive(true);
        // The earlier of the two entries wins: 3, not 9. Unlike Inject, the component logs neither
        // the duplicate nor the missing name, as the empty log shows.
        Assert.Equal(3, vars.GetValue("speed"));
        Assert.Null(vars.GetValue("missing"));
        Assert.Empty(_log);
    }

    // Filled by reflection only.
#pragma warning disable CS0649
    private class Target
    {
        public bool Flag;
        public int Count;
        public float Speed;
        public string? Title;
        public Color Tint;
        public Vector2 Size;
        public UIWidget? Box;
        public UILabel? Caption;
        public SceneObject? Node;
        /// <summary>
        /// An Int entry decodes to Int32 and must not go in here, although C# itself would widen it
        /// to long.
        /// </summary>
        public long NotAnInt;
        /// <summary>
        /// No entry bears this name, so Inject must log the field and leave it at 0.
        /// </summary>
        public int Missing;
        /// <summary>
        /// An entry does bear this name, but the field is private and must stay 0; Hidden lets the
        /// test read it.
        /// </summary>
        private int _hidden;

        public int Hidden => _hidden;
    }
#pragma warning restore CS0649

    [Fact]
    public void InjectFillsMatchingPublicFieldsLogsMissingOnesAndSkipsMismatches()
    {
        var go = _h.Create("Speech");
        var label = go.AddComponent<UILabel>();
        var sprite = go.AddComponent<UISprite>();
        // Good entries are mixed with ones that must be passed over: a second Count, an empty
        // name, wrong types and a private field's name. All go through one Inject call, so the
        // good rows after a bad one show that it carries on.
        var values = new List<XMonoVariable>
        {
            new() { name = "Flag", type = XMonoVariableType.Bool, valData = XMonoVariableUtility.ToString(true) },
            new() { name = "Count", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(7) },
            new() { name = "Count", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(8) },
            new() { name = "", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(9) },
            new() { name = "Speed", type = XMonoVariableType.Float, valData = XMonoVariableUtility.ToString(2.5f) },
            new() { name = "Title", type = XMonoVariableType.String, valData = "喵" },
            new() { name = "Tint", type = XMonoVariableType.Color, valData = "" },
            // A float entry does not fit a Vector2 field; an int does not fit a long one.
            new() { name = "Size", type = XMonoVariableType.Float, valData = XMonoVariableUtility.ToString(1f) },
            new() { name = "NotAnInt", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(1) },
            // A label goes into a field of its base class; a sprite does not fit a label field.
            new() { name = "Box", type = XMonoVariableType.Component, objData = label },
            new() { name = "Caption", type = XMonoVariableType.Component, objData = sprite },
            new() { name = "Node", type = XMonoVariableType.SceneObject, objData = null },
            new() { name = "_hidden", type = XMonoVariableType.Int, valData = XMonoVariableUtility.ToString(5) },
        };
        var t = new Target();
        Inject(values, t);
        Assert.True(t.Flag);
        Assert.Equal(7, t.Count);
        Assert.Equal(2.5f, t.Speed);
        Assert.Equal("喵", t.Title);
        Assert.Equal(new Color(1, 1, 1, 1), t.Tint);
        // A type mismatch leaves the field at its default and, as the log check below shows, adds
        // no log line.
        Assert.Equal(Vector2.Zero, t.Size);
        Assert.Equal(0, t.NotAnInt);
        Assert.Same(label, t.Box);
        Assert.Null(t.Caption);
        Assert.Null(t.Node);
        Assert.Equal(0, t.Hidden);
        // This is the whole log, in order: Count is defined twice, then injection failed for the
        // field Missing of type Int32. The null Node entry counts as found, so that field is not
        // reported.
        Assert.Equal(["Count 重复定义", "注入失败！ 字段:Missing 类型:Int32"], _log);
    }

    [Fact]
    public void ChildPathsAndChildTestsWalkUpTheHierarchy()
    {
        // A null parent makes a root object. The calls below build the chain a, b, c and a
        // separate tree that holds x.
        SceneObject Make(string name, SceneObject? parent)
        {
            var go = _h.Create(name);
            go.Transform.SetParent(parent?.Transform);
            return go;
        }
        var a = Make("a", null);
        var b = Make("b", a);
        var c = Make("c", b);
        var other = Make("x", Make("elsewhere", null));
        // The path leaves out the starting object and includes the target. An empty path can mean
        // the starting object itself or something outside its tree; IsChild tells the two apart,
        // as it answers true for the object itself.
        Assert.Equal("b/c", GetChildPath(a.Transform, c.Transform));
        Assert.Equal("b", GetChildPath(a.Transform, b.Transform));
        Assert.Equal("", GetChildPath(a.Transform, a.Transform));
        Assert.Equal("", GetChildPath(a.Transform, other.Transform));
        Assert.Equal("", GetChildPath(c.Transform, a.Transform));
        Assert.True(IsChild(a.Transform, c.Transform));
        Assert.True(IsChild(a.Transform, a.Transform));
        Assert.False(IsChild(a.Transform, other.Transform));
        Assert.False(IsChild(c.Transform, a.Transform));
    }

    [Fact]
    public void AVariableListWithReferencesSurvivesSavingAndCloning()
    {
        var panel = _h.Create("Panel");
        var title = _h.Create("Title");
        // The title must sit below the panel before the capture, so that both references point
        // inside the saved tree.
        title.Transform.SetParent(panel.Transform);
        var label = title.AddComponent<UILabel>();
        var vars = panel.AddComponent<XMonoVariables>();
        vars.variables.Add(new XMonoVariable { name = "title", type = XMonoVariableType.Component, objData = label });
        vars.variables.Add(new XMonoVariable { name = "titleObject", type = XMonoVariableType.SceneObject, objData = title });
        vars.variables.Add(new XMonoVariable { name = "speed", type = XMonoVariableType.Float, valData = XMonoVariableUtility.ToString(2f) });

        // Going through JSON text and back means that the references must survive as data, not as
        // live objects.
        var json = SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(panel));
        var copy = SceneObjectSerializer.Instantiate(SceneObjectSerializer.FromJson(json), _h.Engine);
        var cv = copy.GetComponent<XMonoVariables>()!;
        var copiedTitle = copy.Transform.Find("Title")!.SceneObject;
        // The copied entries must point at the copy's own title and label; pointing at those of
        // the first panel would fail here.
        Assert.Same(copiedTitle.GetComponent<UILabel>(), cv.GetValue("title"));
        Assert.Same(copiedTitle, cv.GetValue("titleObject"));
        Assert.Equal(2f, cv.GetValue("speed"));
    }
}
