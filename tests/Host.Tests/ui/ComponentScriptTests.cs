/*
 * Runs short Lua chunks against host components and checks both what the chunk returns and what it
 * left behind in the C# objects. A test builds scene objects with the fixture, hands them to
 * DoString after the chunk's name, and the script picks them up from `...`; its return values come
 * back as one object array, whole numbers as long and fractions as double. The constructor
 * installs the bridge and builds a fresh runtime on its binding for each test. Where behaviour
 * unfolds over time, the test steps the harness after the script has run and then looks again.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.Lua;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.ui;

/// <summary>The scripts drive the host's widgets, layout components and scene variables through the binding.</summary>
public sealed class ComponentScriptTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly WidgetFixture _f = new();
    private readonly LuaRuntime _rt;

    public ComponentScriptTests()
    {
        // Install comes before the runtime is built, because the runtime is handed
        // LuaBridge.Binding once, in its constructor.
        LuaBridge.Install();
        _rt = new LuaRuntime(LuaBridge.Binding);
    }

    /// <summary>
    /// The runtime is released before the fixture that owns the objects scripts were given. The
    /// four edges are static, and the adapter test's script sets them to 44, 1236, 0 and 720, so
    /// they are zeroed here to keep those numbers from later tests.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        _f.Dispose();
        PositionAdapter.left = PositionAdapter.right = PositionAdapter.bottom = PositionAdapter.top = 0;
    }

    [Fact]
    public void ScriptsFillAndReadTheCustomSprites()
    {
        var frame = _f.Widget<InverseSlicedSprite>("frame", "emblem", 200, 100);
        // The frame emits quads only as a sliced sprite; with the simple type the script would
        // find no vertices.
        frame.Type = UISpriteType.Sliced;
        var band = _f.Widget<ScrollingSprite>("band", "band", 400, 40);
        // Both OnFill calls append to the same three lists, so the script notes the count between
        // them to tell the frame's vertices from the band's.
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        // Four vertices a quad give 9 × 4 = 36, then 36 + 2 × 4 = 44. Quads run column by column,
        // so vertex 12 opens the fourth quad, the lowest of the middle column. That column keeps
        // its natural 60 units in the centre of the 200, so its left edge is at -30.
        var r = _rt.DoString("""
            local frame, band, verts, uvs, cols = ...
            frame:OnFill(verts, uvs, cols)
            local afterFrame = verts.Count
            band.MoveSpeed = -80
            band.OffsetScale = 3
            band.Moving = true
            band:OnFill(verts, uvs, cols)
            return frame.FillWidth, frame.FillHeight, afterFrame, verts.Count, verts[12].X, band.Moving, band.MoveSpeed, band.OffsetScale
            """, "=sprites", frame, band, verts, uvs, cols);
        // Nine quads of the frame, then the band's two (a negative speed at offset 0 shows both pieces).
        Assert.Equal(new object?[] { 60L, 40L, 36L, 44L, -30.0, true, -80.0, 3.0 }, r);
        Assert.True(band.Moving);
        // What the script set now drives the band in C#: 80 units a second for 0.5 s over a width
        // of 400 gives 0.1. The sign of the speed and the OffsetScale of 3 do not enter into it.
        _f.Harness.Step(5, 0.1f);
        Assert.Equal(0.1f, band.UVOffset, 5);
    }

    [Fact]
    public void ScriptsPlaceElementsWithPositionAdapters()
    {
        var camera = _f.Harness.Create("Camera").AddComponent<Camera>();
        // Half of a 720-pixel screen height, which makes one world unit one pixel.
        camera.OrthographicSize = 360;
        var hud = _f.Harness.Create("Hud");
        var coins = _f.Harness.Create("Coins");
        coins.Transform.SetParent(hud.Transform);
        // The adapter reads the device's safe area as it wakes, so the script assigns the edges
        // only after this point; set earlier, they would be overwritten.
        var adapter = coins.AddComponent<PositionAdapter>();
        // The Set methods place the element at once: 1236 - 20 = 1216 and 720 - 16 = 704, less
        // half the screen (640, 360), give (576, 344). The second half assigns the properties
        // instead and lets RefreshAllPositions apply them to the adapters under the hud, hence the
        // parenting above: 44 + 30 = 74 and 0 + 8 = 8 become (-566, -352).
        var r = _rt.DoString("""
            local adapter, camera, hud = ...
            PositionAdapter.left, PositionAdapter.right, PositionAdapter.bottom, PositionAdapter.top = 44, 1236, 0, 720
            adapter.RootCamera = camera
            adapter:SetHorizontalConstraint(PositionAdapter.HorizontalSide.Right, 20)
            adapter:SetVerticalConstraint(PositionAdapter.VerticalSide.Top, 16)
            local afterSet = adapter.Transform.Position
            adapter.HorizontalConstraint = PositionAdapter.HorizontalSide.IntToEnum(1)
            adapter.HorizontalDistance = 30
            adapter.VerticalConstraint = PositionAdapter.VerticalSide.Bottom
            adapter.VerticalDistance = 8
            PositionAdapter.RefreshAllPositions(hud.Transform, false)
            local p = adapter.Transform.Position
            return afterSet.X, afterSet.Y, p.X, p.Y, tostring(adapter.HorizontalConstraint), PositionAdapter.right
            """, "=adapter", adapter, camera, hud);
        // Screen (1216, 704) and then (74, 8), in a world whose origin is the screen's centre.
        Assert.Equal(new object?[] { 576.0, 344.0, -566.0, -352.0, "Left", 1236.0 }, r);
    }

    [Fact]
    public void ScriptsFitASpeechBoxToItsWords()
    {
        var go = _f.Harness.Create("SpeechBox");
        go.Transform.SetParent(_f.Root.Transform, false);
        var box = go.AddComponent<ScalableDialogItem>();
        var bg = go.AddComponent<UISprite>();
        var label = _f.Harness.Create("Text").AddComponent<UILabel>();
        label.Transform.SetParent(go.Transform, false);
        label.Font = new UIFixedAdvanceFont();
        label.FontSize = 20;
        var r = _rt.DoString("""
            local box, bg, label = ...
            box.BG = bg
            box.Text = label
            box.MaxWidth = 200
            box.MinWidth = 40
            box.SizeGap = Vector2.New(24, 16)
            box:MeasureText("Purr")
            return bg.Width, bg.Height, box.MaxWidth, box.SizeGap.X, IsNil(box.UpArrow)
            """, "=speech", box, bg, label);
        Assert.Equal(new object?[] { 64L, 41L, 200L, 24.0, true }, r);
    }

    [Fact]
    public void ScriptsReadSceneVariablesByName()
    {
        var go = _f.Harness.Create("Panel");
        // The panel stays inactive while its variables are added, so the component wakes with a
        // complete list.
        go.SetActive(false);
        var vars = go.AddComponent<XMonoVariables>();
        var title = go.AddComponent<UILabel>();
        vars.variables.Add(new XMonoVariable { name = "title", type = XMonoVariableType.Component, objData = title });
        // Numbers are stored as text in valData, while a component is held by reference in
        // objData. GetValue turns the text back into a number according to the variable's type.
        vars.variables.Add(new XMonoVariable { name = "speed", type = XMonoVariableType.Float, valData = XMonoVariableUtility.ToString(2.5f) });
        vars.variables.Add(new XMonoVariable { name = "greeting", type = XMonoVariableType.String, valData = "喵" });
        go.SetActive(true);
        // The label comes back as the object itself, so setting Text through it changes the C#
        // label. An unknown name yields nil, which arrives here as null.
        var r = _rt.DoString("""
            local vars = ...
            vars:GetValue("title").Text = "Cabin"
            return vars:GetValue("speed"), vars:GetValue("greeting"), vars:GetValue("nothing")
            """, "=vars", vars);
        Assert.Equal(new object?[] { 2.5, "喵", null }, r);
        Assert.Equal("Cabin", title.Text);
    }

    [Fact]
    public void ScriptsBuildAComicAndPlayItsPagesAnimations()
    {
        var comic = _f.Harness.Create("Comic").AddComponent<ComicSequence>();
        var page = _f.Harness.Create("Page1");
        page.AddComponent<MeshRenderer>();
        var player = page.AddComponent<Quillmarsh.Engine.Animation.SkeletonAnimation>();
        var frames = new Texture[] { new Texture2D(2, 2, "a"), new Texture2D(2, 2, "b") };
        // Lua tables are converted on assignment, and the resulting collections count from 0:
        // names[0] is "enter" and names[1] is "idle". The clips are added through the page's
        // animator, which is the player passed in. Two frames at 4 a second make "enter" last 0.5
        // s.
        var r = _rt.DoString("""
            local comic, player, frames = ...
            local page = ComicSequence.ComicPage.New()
            page.animator = player
            page.AnimationSequence = { "enter", "idle" }
            comic.PageSequence = { page }
            local state = comic.PageSequence[0].animator.AnimationState
            state:AddClip(AnimationClip.FromFrames("enter", frames, 4))
            state:AddClip(AnimationClip.FromFrames("idle", frames, 2))
            local names = comic.PageSequence[0].AnimationSequence
            local entry = state:SetAnimation(0, names[0], false)
            return #comic.PageSequence, names.Length, names[1], entry.Clip.Name, entry.Clip.Duration
            """, "=comic", comic, player, frames);
        Assert.Equal(new object?[] { 1L, 2L, "idle", "enter", 0.5 }, r);
        Assert.Same(player, comic.PageSequence[0].animator);
        // 40 frames at 60 a second are about 0.67 s, past the clip's 0.5 s.
        _f.Harness.Step(40);
        Assert.True(player.AnimationState.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void ScriptsRunATransitionAndWaitForItsEnd()
    {
        var screen = _f.Harness.Create("Screen").AddComponent<ScrollingSprite>();
        try
        {
            // `order` and `waiting` are globals so that the later chunks can read them.
            // isCompleted is static and is cleared first; the second callback sets it, which lets
            // the waiting task end. The first callback leaves a context on the runner for the
            // second to read, which shows up as "completed:cabin".
            _rt.DoString("""
                local screen = ...
                order = {}
                TransitionRunner.isCompleted = false
                local wind = WindTransition.New()
                wind.Duration = 0.4
                wind.Segments = 8
                wind.Reverse = true
                TransitionRunner.transitionWithDelegate(wind,
                    function() order[#order + 1] = "obscured" TransitionRunner.Instance.context = "cabin" end,
                    function() order[#order + 1] = "completed:" .. TransitionRunner.Instance.context TransitionRunner.isCompleted = true end)
                TransitionRunner.Instance.UseUnscaledTime = true
                waiting = screen:StartTask(TransitionRunner.waitForComplete())
                """, "=transition", screen);
            // No frame has run yet, so the task must still be waiting.
            Assert.Equal(false, _rt.DoString("return waiting.IsDone")[0]);
            // Covered after 0.2 s (12 frames).
            _f.Harness.Step(14);
            Assert.Equal(new object?[] { 1L, "obscured", false }, _rt.DoString("return #order, order[1], waiting.IsDone"));
            // 34 frames in total, about 0.57 s, pass the full duration of 0.4 s.
            _f.Harness.Step(20);
            Assert.Equal(new object?[] { 2L, "completed:cabin", true }, _rt.DoString("return #order, order[2], waiting.IsDone"));
            Assert.True(Quillmarsh.Engine.Transitions.TransitionRunner.isCompleted);
        }
        finally
        {
            // Done in a finally block because the flag is static and would outlive this test even
            // when an assertion fails.
            Quillmarsh.Engine.Transitions.TransitionRunner.isCompleted = false;
        }
    }
}
