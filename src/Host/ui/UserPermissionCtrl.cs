using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.ui;

/// <summary>The consent screen: the privacy terms, then a card for each permission group the application still lacks, and four links to the policy pages.</summary>
/// <remarks>
/// The player goes on only by agreeing; refusing opens a hint panel whose confirm button quits the
/// application and whose other button goes back. <see cref="Show"/> runs the first-consent flow and
/// <see cref="Remind"/> the shorter flow for changed terms; each calls its callback once, when the
/// player has agreed. The panel stores nothing itself: the start-up sequence writes the consent.
/// </remarks>
public sealed class UserPermissionCtrl : Component
{
    /// <summary>The first-consent panel.</summary>
    public SceneObject? mainPanel;
    /// <summary>Holds the main refuse.</summary>
    public UIButton? mainAgreed, mainRefuse;
    /// <summary>Holds the main user private.</summary>
    public UIButton? mainUserNotice, mainUserPrivate, mainChildrenPrivate, mainInformationSharing;

    /// <summary>The permission-group panel.</summary>
    public SceneObject? detailPanel;
    /// <summary>Holds the detail refuse.</summary>
    public UIButton? detailAgreed, detailRefuse;
    /// <summary>Holds the detail user private.</summary>
    public UIButton? detailUserNotice, detailUserPrivate, detailChildrenPrivate, detailInformationSharing;

    /// <summary>The panel of the remind flow; it has no information-sharing link.</summary>
    public SceneObject? remindPanel;
    /// <summary>Holds the remind refuse.</summary>
    public UIButton? remindAgreed, remindRefuse;
    /// <summary>Holds the remind user private.</summary>
    public UIButton? remindUserNotice, remindUserPrivate, remindChildrenPrivate;

    /// <summary>The panel after a refusal: agree quits, refuse goes back.</summary>
    public SceneObject? hintPanel;
    /// <summary>Holds the hint refuse.</summary>
    public UIButton? hintAgreed, hintRefuse;

    /// <summary>The scroll view around the group cards.</summary>
    public UIScrollView? permissionScrollView;

    /// <summary>The parent of the group cards.</summary>
    public WrapHorizontalGrid? permissionWrapHorizonalGrid;

    /// <summary>The template of one group card, with the children "txtName", "txtDesc" and "imgIcon".</summary>
    public SceneObject? permissionCardPrefab;

    /// <summary>Holds the template outside the grid.</summary>
    public Transform? permissionCardPool;

    /// <summary>The line under the panels that tells what a policy link did (opened, or no browser could show it).</summary>
    public UILabel? browserMessage;

    /// <summary>The text shown while a policy page opens; {0} is the page's address.</summary>
    public const string OPENING_PAGE = "正在浏览器中打开：{0}";

    /// <summary>The text shown when no browser could show a policy page; {0} is the page's address.</summary>
    public const string NO_BROWSER = "无法启动浏览器，请手动打开：{0}";

    private volatile string? _failedPage;

    private Action? m_onComplete;
    private SceneObject? _autoPanel;
    private float _autoShownAt;
    private readonly OrderedDictionary<string, string[]> m_permissionConfig = new()
    {
        ["android.permission-group.CALENDAR"] = ["android.permission.READ_CALENDAR", "android.permission.WRITE_CALENDAR"],
        ["android.permission-group.CAMERA"] = ["android.permission.CAMERA"],
        ["android.permission-group.CONTACTS"] = ["android.permission.READ_CONTACTS", "android.permission.WRITE_CONTACTS", "android.permission.GET_ACCOUNTS"],
        ["android.permission-group.LOCATION"] = ["android.permission.ACCESS_FINE_LOCATION", "android.permission.ACCESS_COARSE_LOCATION"],
        ["android.permission-group.MICROPHONE"] = ["android.permission.RECORD_AUDIO"],
        ["android.permission-group.PHONE"] =
        [
            "android.permission.READ_PHONE_STATE", "android.permission.CALL_PHONE", "android.permission.READ_CALL_LOG", "android.permission.WRITE_CALL_LOG",
            "com.android.voicemail.permission.ADD_VOICEMAIL", "android.permission.USE_SIP", "android.permission.PROCESS_OUTGOING_CALLS",
        ],
        ["android.permission-group.SENSORS"] = ["android.permission.BODY_SENSORS"],
        ["android.permission-group.SMS"] =
        [
            "android.permission.SEND_SMS", "android.permission.RECEIVE_SMS", "android.permission.READ_SMS", "android.permission.RECEIVE_WAP_PUSH",
            "android.permission.RECEIVE_MMS",
        ],
        ["android.permission-group.STORAGE"] = ["android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE"],
    };

    private Dictionary<string, string>? m_permissionToGroup;
    private readonly Dictionary<string, string> m_permissionIcons = new()
    {
        ["android.permission-group.CALENDAR"] = "UserPermissionIcon_CALENDAR",
        ["android.permission-group.CAMERA"] = "UserPermissionIcon_CAMERA",
        ["android.permission-group.CONTACTS"] = "UserPermissionIcon_CONTACTS",
        ["android.permission-group.LOCATION"] = "UserPermissionIcon_LOCATION",
        ["android.permission-group.MICROPHONE"] = "UserPermissionIcon_MICROPHONE",
        ["android.permission-group.PHONE"] = "UserPermissionIcon_PHONE",
        ["android.permission-group.SENSORS"] = "UserPermissionIcon_SENSORS",
        ["android.permission-group.SMS"] = "UserPermissionIcon_SMS",
        ["android.permission-group.STORAGE"] = "UserPermissionIcon_STORAGE",
    };

    /// <summary>The permission groups and their permissions, in display order.</summary>
    internal IReadOnlyDictionary<string, string[]> PermissionConfig => m_permissionConfig;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        mainPanel?.SetActive(false);
        hintPanel?.SetActive(false);
        detailPanel?.SetActive(false);
        remindPanel?.SetActive(false);

        AddClick(mainAgreed, OnClickMainAgreed);
        AddClick(mainRefuse, OnClickMainRefuse);
        AddClick(hintAgreed, OnClickHintAgreed);
        AddClick(hintRefuse, OnClickHintRefuse);
        AddClick(detailAgreed, OnClickDetailAgreed);
        AddClick(detailRefuse, OnClickDetailRefuse);
        AddClick(remindAgreed, OnClickRemindAgreed);
        AddClick(remindRefuse, OnClickRemindRefuse);
        foreach (var b in new[] { mainUserNotice, detailUserNotice, remindUserNotice })
        {
            AddClick(b, OnClickUserNotice);
        }
        foreach (var b in new[] { mainUserPrivate, detailUserPrivate, remindUserPrivate })
        {
            AddClick(b, OnClickUserPrivate);
        }
        foreach (var b in new[] { mainChildrenPrivate, detailChildrenPrivate, remindChildrenPrivate })
        {
            AddClick(b, OnClickChildrenPrivate);
        }
        foreach (var b in new[] { mainInformationSharing, detailInformationSharing })
        {
            AddClick(b, OnClickInformationSharing);
        }
        browserMessage?.SceneObject.SetActive(false);
        InAppBrowser.OpenFailed += OnBrowserFailed;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => InAppBrowser.OpenFailed -= OnBrowserFailed;

    // May come from the opener's watcher thread: the message is shown by the next frame.
    private void OnBrowserFailed(string url) => _failedPage = url;

    private void ShowBrowserMessage(string format, string url)
    {
        if (browserMessage is null)
        {
            return;
        }
        browserMessage.Text = string.Format(CultureInfo.InvariantCulture, format, url);
        browserMessage.SceneObject.SetActive(true);
    }

    /// <summary>Starts the first-consent flow; <paramref name="onComplete"/> runs once the player has agreed.</summary>
    public void Show(Action? onComplete)
    {
        ShowMain();
        m_onComplete = onComplete;
    }

    /// <summary>Starts the remind flow for changed terms; <paramref name="onComplete"/> runs once the player has agreed.</summary>
    public void Remind(Action? onComplete)
    {
        ShowRemind();
        m_onComplete = onComplete;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_failedPage is { } failed)
        {
            _failedPage = null;
            ShowBrowserMessage(NO_BROWSER, failed);
        }
        if (!DesktopOptions.AutoConsent)
        {
            return;
        }
        // Automated runs agree by themselves, after the panel was on screen for a moment.
        SceneObject? panel = null;
        Action? agree = null;
        if (detailPanel is { ActiveSelf: true })
        {
            (panel, agree) = (detailPanel, OnClickDetailAgreed);
        }
        else if (mainPanel is { ActiveSelf: true })
        {
            (panel, agree) = (mainPanel, OnClickMainAgreed);
        }
        else if (remindPanel is { ActiveSelf: true })
        {
            (panel, agree) = (remindPanel, OnClickRemindAgreed);
        }
        var now = Engine.Time.UnscaledTimeSinceStart;
        if (panel != _autoPanel)
        {
            _autoPanel = panel;
            _autoShownAt = now;
            return;
        }
        if (agree is not null && now - _autoShownAt >= DesktopOptions.AutoConsentDelaySeconds)
        {
            HostLog.Info("consent: agreed by --auto-consent on " + panel!.Name);
            _autoPanel = null;
            agree();
        }
    }

    private static void AddClick(UIButton? button, Action handler) => button?.OnClick.Add(handler);

    internal void ShowMain() => mainPanel?.SetActive(true);

    internal void HideMain() => mainPanel?.SetActive(false);

    internal void ShowRemind() => remindPanel?.SetActive(true);

    internal void HideRemind() => remindPanel?.SetActive(false);

    internal void ShowHint() => hintPanel?.SetActive(true);

    internal void HideHint() => hintPanel?.SetActive(false);

    internal void HideDetail() => detailPanel?.SetActive(false);

    internal void ShowDetail(IReadOnlyList<string> permissionGroups)
    {
        if (permissionCardPrefab is not null)
        {
            permissionCardPrefab.SetActive(false);
            permissionCardPrefab.Transform.SetParent(permissionCardPool, keepWorld: false);
            var gridTransform = permissionWrapHorizonalGrid?.Transform;
            for (int i = 0; i < permissionGroups.Count; i++)
            {
                var card = permissionCardPrefab.Clone(gridTransform);
                card.Transform.SetParent(gridTransform, keepWorld: false);
                card.Transform.LocalScale = Vector3.One;
                card.SetActive(true);
                card.Name = i.ToString(CultureInfo.InvariantCulture);
                ConstructPermissionGroupCard(card, permissionGroups[i]);
            }
        }
        // The grid lays the cards out when it first becomes active; placing them now lets the
        // scroll view measure them for its reset.
        permissionWrapHorizonalGrid?.SortBasedOnScrollMovement();
        if (permissionScrollView is not null)
        {
            permissionScrollView.ResetPosition();
            permissionScrollView.RestrictWithinPanel = true;
        }
        detailPanel?.SetActive(true);
    }

    internal void Complete() => m_onComplete?.Invoke();

    internal void OnClickMainAgreed()
    {
        HideMain();
        var denied = GetDeniedPermissions();
        if (denied is { Count: > 0 })
        {
            var groups = GetPermissionGroups(denied);
            if (groups.Count > 0)
            {
                ShowDetail(groups);
                return;
            }
        }
        Complete();
    }

    internal void OnClickMainRefuse() => ShowHint();

    internal void OnClickDetailRefuse() => ShowHint();

    internal void OnClickRemindRefuse() => ShowHint();

    internal void OnClickHintAgreed() => Engine.Quit();

    internal void OnClickHintRefuse() => HideHint();

    internal void OnClickDetailAgreed()
    {
        HideDetail();
        Complete();
    }

    internal void OnClickRemindAgreed()
    {
        HideRemind();
        Complete();
    }

    internal void OnClickUserNotice() => OpenPage("click OnClickUserNotice ", Global.UserNoticeUrl);

    internal void OnClickUserPrivate() => OpenPage("click OnClickUserPrivate ", Global.UserPrivateUrl);

    internal void OnClickChildrenPrivate() => OpenPage("click OnClickChildrenPrivate ", Global.ChildrenPrivateUrl);

    internal void OnClickInformationSharing() => OpenPage("click OnClickInformationSharing ", Global.InformationSharingUrl);

    private void OpenPage(string logLine, string url)
    {
        HostLog.Info(logLine + url);
        ShowBrowserMessage(OPENING_PAGE, url);
        Global.OpenURL(url, false, "");
    }

    /// <summary>Gives the permissions the Android side flags as not granted, in its order; null when it answers nothing.</summary>
    /// <remarks>An entry whose flag is not an integer is skipped, as one that is granted.</remarks>
    internal List<string>? GetDeniedPermissions()
    {
        var s = AndroidActivity.Ask("GetAllNeedPermissions", "");
        if (string.IsNullOrEmpty(s))
        {
            return null;
        }
        var result = new List<string>();
        foreach (var piece in s.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag) && flag != 0)
            {
                result.Add(parts[0]);
            }
        }
        return result;
    }

    /// <summary>Gives the distinct groups of the permissions, in the order of their first permission; unknown permissions are skipped.</summary>
    internal List<string> GetPermissionGroups(IEnumerable<string> permissions)
    {
        if (m_permissionToGroup is null)
        {
            m_permissionToGroup = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (group, members) in m_permissionConfig)
            {
                foreach (var permission in members)
                {
                    m_permissionToGroup[permission] = group;
                }
            }
        }
        var result = new List<string>();
        foreach (var permission in permissions)
        {
            if (m_permissionToGroup.TryGetValue(permission, out var group) && !result.Contains(group))
            {
                result.Add(group);
            }
        }
        return result;
    }

    /// <summary>Fills a card's name, description and icon for a group.</summary>
    internal void ConstructPermissionGroupCard(SceneObject itemObj, string permissionGroup)
    {
        var t = itemObj.Transform;
        if (t.Find("txtName")?.SceneObject.GetComponent<UILabel>() is { } name)
        {
            name.Text = AndroidActivity.Ask("GetPermissionGroupName", permissionGroup, permissionGroup);
        }
        if (t.Find("txtDesc")?.SceneObject.GetComponent<UILabel>() is { } description)
        {
            description.Text = AndroidActivity.Ask("GetPermissionGroupDesc", permissionGroup, permissionGroup);
        }
        if (t.Find("imgIcon")?.SceneObject.GetComponent<UISprite>() is { } icon)
        {
            icon.SpriteName = GetPermissionGroupIcon(permissionGroup);
        }
    }

    /// <summary>Gives a group's icon sprite name, "" for a group the table lacks.</summary>
    internal string GetPermissionGroupIcon(string permissionGroup) =>
        m_permissionIcons.TryGetValue(permissionGroup, out var icon) ? icon : "";
}
