/*
 * Drives the permission consent controller through its main, detail, remind and hint panels on a
 * headless engine, with scripted Android answers and a recorded browser and log. The constructor
 * builds the scene and wires the controller's fields; xUnit makes a new instance for each case, so
 * these fields and counts start fresh. A test sets the Android answers, calls Show or Remind,
 * clicks buttons, then checks panels, cards, opened pages and the completion count. Show can lead
 * through the detail panel's permission cards before it completes, while Remind completes straight
 * from its own agree button.
 */
using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.ui;

public sealed class UserPermissionCtrlTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly BridgeFixture _f = new();
    private readonly UserPermissionCtrl _ctrl;
    /// <summary>
    /// A count rather than a flag, so that a callback run twice fails the tests that expect exactly
    /// 1.
    /// </summary>
    private int _completed;

    public UserPermissionCtrlTests()
    {
        // Field initialisers run before this body, so the host context is already entered when
        // this value is written.
        Global.ChannelId = 3;
        var root = _f.Harness.Create("UserPermission");
        // The root stays inactive until the end of the constructor, so the controller wakes with
        // its panels, buttons and grid already assigned.
        root.SetActive(false);
        _ctrl = root.AddComponent<UserPermissionCtrl>();
        _ctrl.mainPanel = Panel(root, "Main", out var main);
        (_ctrl.mainAgreed, _ctrl.mainRefuse) = (Button(main, "Agree"), Button(main, "Refuse"));
        (_ctrl.mainUserNotice, _ctrl.mainUserPrivate, _ctrl.mainChildrenPrivate, _ctrl.mainInformationSharing) =
            (Button(main, "L1"), Button(main, "L2"), Button(main, "L3"), Button(main, "L4"));
        _ctrl.detailPanel = Panel(root, "Detail", out var detail);
        (_ctrl.detailAgreed, _ctrl.detailRefuse) = (Button(detail, "Agree"), Button(detail, "Refuse"));
        (_ctrl.detailUserNotice, _ctrl.detailUserPrivate, _ctrl.detailChildrenPrivate, _ctrl.detailInformationSharing) =
            (Button(detail, "L1"), Button(detail, "L2"), Button(detail, "L3"), Button(detail, "L4"));
        _ctrl.remindPanel = Panel(root, "Remind", out var remind);
        (_ctrl.remindAgreed, _ctrl.remindRefuse) = (Button(remind, "Agree"), Button(remind, "Refuse"));
        (_ctrl.remindUserNotice, _ctrl.remindUserPrivate, _ctrl.remindChildrenPrivate) = (Button(remind, "L1"), Button(remind, "L2"), Button(remind, "L3"));
        // On this panel agreeing means quitting and refusing means going back, hence the button
        // names.
        _ctrl.hintPanel = Panel(root, "Hint", out var hint);
        (_ctrl.hintAgreed, _ctrl.hintRefuse) = (Button(hint, "Quit"), Button(hint, "Back"));

        var view = Child(detail, "Cards");
        var panel = view.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 960, 300);
        _ctrl.permissionScrollView = view.AddComponent<UIScrollView>();
        _ctrl.permissionWrapHorizonalGrid = Child(view, "Grid").AddComponent<WrapHorizontalGrid>();
        // One row only, so card i sits at x = 240 * i; the card test relies on this.
        _ctrl.permissionWrapHorizonalGrid.RowLimit = 1;
        _ctrl.permissionWrapHorizonalGrid.CellWidth = 240;
        _ctrl.permissionCardPool = Child(root, "Pool").Transform;
        // The prefab starts under the view, not under the pool, so the later check on its parent
        // proves that the controller moved it there.
        var card = Child(view, "Card");
        card.AddComponent<UISprite>().SetDimensions(220, 260);
        // The tests look up the labels and the icon inside each card by these child names, so a
        // rename here must be made there too.
        foreach (var name in new[] { "txtName", "txtDesc" })
        {
            var label = Child(card, name).AddComponent<UILabel>();
            label.Font = new UIFixedAdvanceFont();
            label.SetDimensions(200, 30);
        }
        Child(card, "imgIcon").AddComponent<UISprite>().SetDimensions(64, 64);
        _ctrl.permissionCardPrefab = card;
        root.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Child(SceneObject parent, string name)
    {
        var go = _f.Harness.Create(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The assignment is also the return value: the caller stores the panel in the controller and
    /// gets the same object as a local to hang buttons on.
    /// </summary>
    private SceneObject Panel(SceneObject parent, string name, out SceneObject panel) => panel = Child(parent, name);

    private UIButton Button(SceneObject parent, string name) => Child(parent, name).AddComponent<UIButton>();

    /// <summary>
    /// Sets the raw reply to the permission query: comma-separated entries of a permission name, a
    /// colon and a number.
    /// </summary>
    private void Need(string answer) => _f.Android!.Answers["GetAllNeedPermissions"] = answer;

    /// <summary>
    /// Read afresh from the grid on each use, in child order, so it reflects the cards at that
    /// moment.
    /// </summary>
    private SceneObject[] Cards => _ctrl.permissionWrapHorizonalGrid!.Transform.Children.Select(c => c.SceneObject).ToArray();

    private string[] CardNames => Cards.Select(c => c.Transform.Find("txtName")!.SceneObject.GetComponent<UILabel>()!.Text).ToArray();

    [Fact]
    public void WakingHidesEveryPanel()
    {
        Assert.All(new[] { _ctrl.mainPanel, _ctrl.detailPanel, _ctrl.remindPanel, _ctrl.hintPanel }, p => Assert.False(p!.ActiveSelf));
    }

    /// <summary>
    /// Each row pairs a reply with the groups that must get a card. State 0 gives none, while 1 and
    /// 2 do. Two calendar permissions around a camera one give a single calendar card, placed where
    /// the group first appeared. POST_NOTIFICATIONS gives no card even at 1, and entries with an
    /// extra field, a non-numeric state or no state are skipped.
    /// </summary>
    public static TheoryData<string, string[]> CardCases => new()
    {
        { "android.permission.CAMERA:1,android.permission.READ_CONTACTS:0", ["android.permission-group.CAMERA"] },
        { "android.permission.WRITE_CALENDAR:1,android.permission.CAMERA:1,android.permission.READ_CALENDAR:1", ["android.permission-group.CALENDAR", "android.permission-group.CAMERA"] },
        { "android.permission.POST_NOTIFICATIONS:1,android.permission.RECORD_AUDIO:2", ["android.permission-group.MICROPHONE"] },
        { "android.permission.CAMERA:1:2,android.permission.SEND_SMS:x,android.permission.BODY_SENSORS", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(CardCases))]
    public void AgreeingShowsOneCardPerDeniedGroupInOrderOrCompletesAtOnce(string answer, string[] groups)
    {
        Need(answer);
        // Echoes the group it is asked about, so each card's name label shows which group the
        // controller queried.
        _f.Android!.Answers["GetPermissionGroupName"] = (Func<object?[], object?>)(args => args[0]);
        _ctrl.Show(() => _completed++);
        Assert.True(_ctrl.mainPanel!.ActiveSelf);
        _ctrl.mainAgreed!.Click();
        Assert.False(_ctrl.mainPanel.ActiveSelf);
        // With nothing to explain, the first agreement completes the flow and the detail panel
        // must stay hidden.
        if (groups.Length == 0)
        {
            Assert.Equal(1, _completed);
            Assert.False(_ctrl.detailPanel!.ActiveSelf);
            return;
        }
        Assert.Equal(0, _completed);
        Assert.True(_ctrl.detailPanel!.ActiveSelf);
        // Cards are named by their position, "0", "1" and so on, in the order of the groups.
        Assert.Equal(Enumerable.Range(0, groups.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Cards.Select(c => c.Name));
        // The card's name is what the Android side answers for its group; the icon is the table's.
        Assert.Equal(groups, Cards.Select(c => ScriptBridgeName(c)).ToArray());
        // The icon name ends in what follows the group's last dot: android.permission-group.CAMERA
        // gives UserPermissionIcon_CAMERA.
        Assert.Equal(groups.Select(g => "UserPermissionIcon_" + g[(g.LastIndexOf('.') + 1)..]),
            Cards.Select(c => c.Transform.Find("imgIcon")!.SceneObject.GetComponent<UISprite>()!.SpriteName));
        Assert.All(Cards, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
        Assert.False(_ctrl.permissionCardPrefab!.ActiveSelf);
        Assert.Same(_ctrl.permissionCardPool, _ctrl.permissionCardPrefab.Transform.Parent);
        // The positions are read only after an engine step, which gives the grid its chance to lay
        // out the new cards.
        _f.Harness.Step();
        // The grid laid the cards out side by side.
        Assert.Equal(Enumerable.Range(0, groups.Length).Select(i => 240f * i), Cards.Select(c => c.Transform.LocalPosition.X));

        _ctrl.detailAgreed!.Click();
        Assert.Equal(1, _completed);
        Assert.False(_ctrl.detailPanel.ActiveSelf);
    }

    private static string ScriptBridgeName(SceneObject card) => card.Transform.Find("txtName")!.SceneObject.GetComponent<UILabel>()!.Text;

    [Fact]
    public void CardsShowTheSystemsGroupTexts()
    {
        // A plain value is answered whatever the arguments are, unlike the function used in the
        // card cases.
        _f.Android!.Answers["GetPermissionGroupName"] = "相机";
        _f.Android.Answers["GetPermissionGroupDesc"] = "拍摄照片";
        Need("android.permission.CAMERA:1");
        // No callback is needed here, because the test stops before the flow completes.
        _ctrl.Show(null);
        _ctrl.mainAgreed!.Click();
        Assert.Equal(["相机"], CardNames);
        Assert.Equal("拍摄照片", Cards[0].Transform.Find("txtDesc")!.SceneObject.GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void RefusingOnTheDetailPanelAndGoingBackLeavesItAndItsCardsAsTheyWere()
    {
        // Camera and SMS belong to different groups, which makes the two cards counted below.
        Need("android.permission.CAMERA:1,android.permission.READ_SMS:1");
        _ctrl.Show(() => _completed++);
        _ctrl.mainAgreed!.Click();
        _ctrl.detailRefuse!.Click();
        Assert.True(_ctrl.hintPanel!.ActiveSelf);
        // The hint opens on top: the detail panel is not hidden, so going back only has to close
        // the hint.
        Assert.True(_ctrl.detailPanel!.ActiveSelf);
        _ctrl.hintRefuse!.Click();
        Assert.False(_ctrl.hintPanel.ActiveSelf);
        Assert.True(_ctrl.detailPanel.ActiveSelf);
        Assert.Equal(2, Cards.Length);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void AgreeingToQuitOnTheHintPanelQuitsTheApplication()
    {
        _ctrl.Remind(() => _completed++);
        _ctrl.remindRefuse!.Click();
        Assert.True(_ctrl.remindPanel!.ActiveSelf);
        // Refusing alone must not quit; only the confirmation on the hint panel does, and it
        // leaves the callback uncalled.
        Assert.False(_f.Harness.Engine.IsQuitting);
        _ctrl.hintAgreed!.Click();
        Assert.True(_f.Harness.Engine.IsQuitting);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void RemindFlowCompletesOnAgreeAndOffersThreeLinks()
    {
        _ctrl.Remind(() => _completed++);
        Assert.True(_ctrl.remindPanel!.ActiveSelf);
        foreach (var link in new[] { _ctrl.remindUserNotice, _ctrl.remindUserPrivate, _ctrl.remindChildrenPrivate })
        {
            link!.Click();
        }
        Assert.Equal(["https://pages.quillmarsh.test/user.html", "https://pages.quillmarsh.test/privacy.html", "https://pages.quillmarsh.test/children.html"], _f.Browser.Opened);
        // A link click also leaves a log line with the handler's name and the address it opened.
        Assert.Contains("click OnClickUserNotice https://pages.quillmarsh.test/user.html", _f.Log);
        _ctrl.remindAgreed!.Click();
        Assert.Equal(1, _completed);
        Assert.False(_ctrl.remindPanel.ActiveSelf);
    }

    [Fact]
    public void LinksOfTheMainAndDetailPanelsOpenTheFourPages()
    {
        // The four main links and one from the detail panel make five openings. The detail link
        // comes last, so the last address checked is the one it opened.
        foreach (var link in new[] { _ctrl.mainUserNotice, _ctrl.mainUserPrivate, _ctrl.mainChildrenPrivate, _ctrl.mainInformationSharing, _ctrl.detailInformationSharing })
        {
            link!.Click();
        }
        Assert.Equal(5, _f.Browser.Opened.Count);
        Assert.Equal("https://pages.quillmarsh.test/sharing.html", _f.Browser.Opened[^1]);
        Assert.Contains("click OnClickInformationSharing https://pages.quillmarsh.test/sharing.html", _f.Log);
    }
}
