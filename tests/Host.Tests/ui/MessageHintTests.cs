/*
 * Follows a message box from its first waking to its dismissal: what it shows, which buttons it
 * offers and what a click on them does. The constructor builds the box by hand, inactive, and
 * wires its labels and buttons into the MessageHint; the tests then show messages, click through
 * the event listeners and read the visible state. The box holds one message at a time, Confirm
 * hides it and runs the callback, and Upload opens the report page without closing it. The static
 * Global.UploadQuestionLink decides whether ShowConfirmMessage offers Upload, so it is reset
 * before and after each test.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.ui;

public sealed class MessageHintTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly BridgeFixture _f = new();
    private readonly MessageHint _hint;

    public MessageHintTests()
    {
        var h = _f.Harness;
        var box = h.Create("HintBox");
        // Inactive before the component is added: otherwise the hint would wake at once, before
        // its labels and buttons are assigned below.
        box.SetActive(false);
        _hint = box.AddComponent<MessageHint>();
        _hint.HintLabel = Label(box, "Text");
        var buttons = Child(box, "Buttons");
        _hint.ButtonTable = buttons.AddComponent<UITable>();
        // The out argument writes straight into the hint's label field, so the button and its
        // caption are wired in one call.
        _hint.ButtonConfirm = Button(buttons, "Confirm", out _hint.ConfirmLabel);
        _hint.ButtonUpload = Button(buttons, "Upload", out _hint.UploadLabel);
        Global.UploadQuestionLink = "";
    }

    public void Dispose()
    {
        Global.UploadQuestionLink = "";
        _f.Dispose();
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var go = _f.Harness.Create(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private UILabel Label(SceneObject parent, string name)
    {
        var label = Child(parent, name).AddComponent<UILabel>();
        label.Font = new UIFixedAdvanceFont();
        label.SetDimensions(200, 30);
        return label;
    }

    /// <summary>
    /// The caption sits on a child of the button, so deactivating the button's scene object takes
    /// the caption with it.
    /// </summary>
    private UIButton Button(SceneObject parent, string name, out UILabel? caption)
    {
        var go = Child(parent, name);
        var sprite = go.AddComponent<UISprite>();
        sprite.SetDimensions(200, 64);
        caption = Label(go, "Caption");
        return go.AddComponent<UIButton>();
    }

    /// <summary>
    /// Calls the click handler directly, with no pointer or hit test, so it does not notice whether
    /// the button is visible. The handler must already be attached, or the call throws; the tests
    /// therefore show a message first.
    /// </summary>
    private void Click(UIButton? button) => UIEventListener.Get(button!.SceneObject).OnClick!(button.SceneObject);

    [Fact]
    public void BoxWakesWhenFirstShownWithCaptionsInTheCurrentLanguage()
    {
        Assert.False(_hint.SceneObject.ActiveSelf);
        Assert.False(_hint.HasWoken);
        _hint.ShowConfirmMessage("网关: 无法连接到网络", null);
        Assert.True(_hint.SceneObject.ActiveSelf);
        // The constructor gave these labels no text, so the captions come from the hint itself.
        Assert.Equal(("重试", "问题上报"), (_hint.ConfirmLabel!.Text, _hint.UploadLabel!.Text));
        Assert.Equal("网关: 无法连接到网络", _hint.HintLabel!.Text);
    }

    [Fact]
    public void SecondMessageWhileShownIsDroppedWithItsButtonsAndCallback()
    {
        int first = 0, second = 0;
        // The arguments are text, Confirm shown, callback, Upload shown. The second call asks for
        // the opposite buttons and its own callback, so anything taken over from it would be
        // noticed.
        _hint.ShowMessage("first", true, () => first++, false);
        _hint.ShowMessage("second", false, () => second++, true);
        Assert.Equal("first", _hint.HintLabel!.Text);
        Assert.True(_hint.ButtonConfirm!.SceneObject.ActiveSelf);
        Assert.False(_hint.ButtonUpload!.SceneObject.ActiveSelf);
        Click(_hint.ButtonConfirm);
        Assert.Equal((1, 0), (first, second));
        Assert.False(_hint.IsShowing);
        Assert.False(_hint.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("https://support.quillmarsh.test/report", true)]
    public void ConfirmMessageOffersUploadOnlyWithAReportPage(string? link, bool upload)
    {
        // The `!` only quiets the compiler: in the first case a real null is stored, and the hint
        // must cope with it. The link has to be set before the message is shown.
        Global.UploadQuestionLink = link!;
        _hint.ShowConfirmMessage("m", null);
        Assert.True(_hint.ButtonConfirm!.SceneObject.ActiveSelf);
        Assert.Equal(upload, _hint.ButtonUpload!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MessageWithoutButtonsCannotBeDismissed()
    {
        _hint.ShowMessage(Global.GetHintMessage(Global.HintCode.OutOfDiskSpace), false, null, false);
        Assert.False(_hint.ButtonConfirm!.SceneObject.ActiveSelf);
        Assert.False(_hint.ButtonUpload!.SceneObject.ActiveSelf);
        // A click reported for an object that is neither button must leave the box open.
        _hint.OnButtonClicked(_hint.HintLabel!.SceneObject);
        Assert.True(_hint.IsShowing);
    }

    [Fact]
    public void UploadOpensThePageEveryTimeAndKeepsTheBox()
    {
        Global.UploadQuestionLink = "https://support.quillmarsh.test/report";
        var ran = 0;
        _hint.ShowConfirmMessage("m", () => ran++);
        // Repeated clicks show that the handler stays attached and that each click opens the page
        // again, three in all. The callback belongs to Confirm, so it must not run.
        for (int i = 0; i < 3; i++)
        {
            Click(_hint.ButtonUpload);
        }
        Assert.Equal(3, _f.Browser.Opened.Count);
        Assert.True(_hint.IsShowing);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void ConfirmHidesFirstSoItsCallbackCanShowTheNextMessage()
    {
        // The order inside Confirm matters: a message arriving while the box is shown is dropped,
        // so if the callback ran before hiding, "again" would be lost and the box would close.
        _hint.ShowConfirmMessage("first", () => _hint.ShowConfirmMessage("again", null));
        Click(_hint.ButtonConfirm);
        Assert.True(_hint.IsShowing);
        Assert.Equal("again", _hint.HintLabel!.Text);

        // Confirm with no callback only hides.
        Click(_hint.ButtonConfirm);
        Assert.False(_hint.IsShowing);
    }
}
