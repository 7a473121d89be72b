/*
 * Builds the widget tree of the consent screens in code and wires it to one UserPermissionCtrl,
 * which it returns. Build makes a root layer that stays inactive while the main, detail, remind
 * and hint panels are made beneath it, storing the panels, links and buttons in the controller's
 * fields, and activates the root last. Card makes the permission card template, which the
 * controller receives together with its pool and the grid. Nothing here handles a click or picks
 * the panel to show; the code only creates, places and hands over references.
 */
using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.App.Scenes.StartUpArt;

namespace Quillmarsh.App.Scenes;

/// <summary>Builds the consent panel: the first-consent panel, the permission cards, the remind panel and the hint after a refusal.</summary>
internal static class ConsentPanelBuilder
{
    /// <summary>The panel depth of the consent screens; the hint after a refusal lies above their cards.</summary>
    public const int Depth = 10;

    /// <summary>
    /// Returns the controller with its root already active, so its waking may have run before the
    /// caller gets it. Within each panel the last depth argument stacks the dimmer at 0, the window
    /// at 1 and the contents at 2.
    /// </summary>
    public static UserPermissionCtrl Build(StartUpWidgets w, SceneObject uiRoot)
    {
        var root = w.Layer(uiRoot, "UserPermission", Depth);
        // Inactive while the panels are wired, so the controller wakes with every reference set.
        root.SetActive(false);
        var ctrl = root.AddComponent<UserPermissionCtrl>();

        // ---- First consent ----
        var main = w.Child(root, "MainPanel");
        ctrl.mainPanel = main;
        w.Dim(main, 0);
        w.Window(main, 640, 560, 1);
        w.Label(main, "用户协议与隐私政策", 36, Palette.Primary, 0, 236, 576, UIPivot.Center, 2, name: "Title");
        // The top-left pivot makes x the left edge: -288 with a width of 576 runs to 288, leaving
        // 32 on each side of the 640 window. The hint does the same with -248 and 496 in 560.
        w.Label(main, "欢迎登上 Quillmarsh 号！启程之前，请阅读并同意《用户协议》与《隐私政策》。我们只在提供服务所必需时收集信息，你可以随时在设置中查看和管理。",
            24, Palette.Secondary, -288, 196, 576, UIPivot.TopLeft, 2, wrap: true, name: "Body");
        ctrl.mainUserNotice = w.Link(main, "UserNotice", "《用户协议》", -146, 40, 2);
        ctrl.mainUserPrivate = w.Link(main, "UserPrivate", "《隐私政策》", 146, 40, 2);
        ctrl.mainChildrenPrivate = w.Link(main, "ChildrenPrivate", "《儿童隐私保护指引》", -146, -16, 2);
        ctrl.mainInformationSharing = w.Link(main, "InformationSharing", "《第三方信息共享清单》", 146, -16, 2);
        w.Label(main, "点击“同意并继续”即表示你已阅读并同意上述条款", 18, Palette.Secondary, 0, -112, 576, UIPivot.Center, 2, name: "Caption");
        ctrl.mainRefuse = w.Button(main, "Refuse", "不同意", primary: false, -146, -204, 2);
        ctrl.mainAgreed = w.Button(main, "Agree", "同意并继续", primary: true, 146, -204, 2);

        // ---- Permission cards ----
        var detail = w.Child(root, "DetailPanel");
        ctrl.detailPanel = detail;
        w.Dim(detail, 0);
        w.Window(detail, 640, 640, 1);
        w.Label(detail, "权限申请说明", 36, Palette.Primary, 0, 276, 576, UIPivot.Center, 2, name: "Title");
        w.Label(detail, "飞船航行需要以下权限，你可以随时在系统设置中关闭。", 24, Palette.Secondary, -288, 240, 576, UIPivot.TopLeft, 2, wrap: true, name: "Body");
        var view = w.Child(detail, "PermissionScrollView", 0, 6);
        var clip = view.AddComponent<UIPanel>();
        // One above the root layer's depth, so the cards draw over the detail window, and one
        // below the hint's layer (10, 11, 12). Keep that order when changing Depth.
        clip.Depth = Depth + 1;
        clip.Clipping = UIClipping.Clip;
        clip.BaseClipRegion = new Vector4(0, 0, 592, 272);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Horizontal;
        ctrl.permissionScrollView = scroll;
        // The clip region is 592 wide, so its left edge is at -296. A 220-wide card centred at
        // -182 starts at -292, 4 inside that edge. With cells 236 apart the third card starts at
        // 180 and is cut at 296, leaving part of it in view.
        var grid = w.Child(view, "PermissionGrid", -296 + 114, 0);
        var wrap = grid.AddComponent<WrapHorizontalGrid>();
        wrap.CellWidth = 236;
        wrap.CellHeight = 268;
        wrap.RowLimit = 1;
        wrap.NeedColumn = 9;
        ctrl.permissionWrapHorizonalGrid = wrap;
        var pool = w.Child(detail, "PermissionCardPool");
        ctrl.permissionCardPool = pool.Transform;
        // The template hangs under the pool, beside the scroll view and not in its grid, so it is
        // not itself one of the grid's cells.
        ctrl.permissionCardPrefab = Card(w, pool);
        // Four links share one row here: 136 wide and 148 apart, they leave gaps of 12 and span
        // -290 to 290 within the 640 window.
        ctrl.detailUserNotice = w.Link(detail, "UserNotice", "用户协议", -222, -176, 2, width: 136, size: 20);
        ctrl.detailUserPrivate = w.Link(detail, "UserPrivate", "隐私政策", -74, -176, 2, width: 136, size: 20);
        ctrl.detailChildrenPrivate = w.Link(detail, "ChildrenPrivate", "儿童隐私", 74, -176, 2, width: 136, size: 20);
        ctrl.detailInformationSharing = w.Link(detail, "InformationSharing", "信息共享", 222, -176, 2, width: 136, size: 20);
        ctrl.detailRefuse = w.Button(detail, "Refuse", "不同意", primary: false, -146, -252, 2);
        ctrl.detailAgreed = w.Button(detail, "Agree", "同意", primary: true, 146, -252, 2);

        // ---- Remind ----
        var remind = w.Child(root, "RemindPanel");
        ctrl.remindPanel = remind;
        w.Dim(remind, 0);
        w.Window(remind, 640, 480, 1);
        w.Label(remind, "隐私政策更新", 36, Palette.Primary, 0, 196, 576, UIPivot.Center, 2, name: "Title");
        w.Label(remind, "我们更新了《隐私政策》，请阅读更新后的内容。点击“同意”即表示你已阅读并同意更新后的条款。", 24, Palette.Secondary, -288, 156, 576, UIPivot.TopLeft, 2, wrap: true, name: "Body");
        ctrl.remindUserNotice = w.Link(remind, "UserNotice", "《用户协议》", -196, 14, 2, width: 180, size: 20);
        ctrl.remindUserPrivate = w.Link(remind, "UserPrivate", "《隐私政策》", 0, 14, 2, width: 180, size: 20);
        ctrl.remindChildrenPrivate = w.Link(remind, "ChildrenPrivate", "《儿童隐私》", 196, 14, 2, width: 180, size: 20);
        ctrl.remindRefuse = w.Button(remind, "Refuse", "不同意", primary: false, -146, -164, 2);
        ctrl.remindAgreed = w.Button(remind, "Agree", "同意", primary: true, 146, -164, 2);

        // ---- After a refusal, above everything of the consent screens ----
        var hint = w.Layer(root, "HintPanel", Depth + 2);
        ctrl.hintPanel = hint;
        w.Dim(hint, 0);
        w.Window(hint, 560, 320, 1);
        w.Label(hint, "温馨提示", 36, Palette.Primary, 0, 112, 496, UIPivot.Center, 2, name: "Title");
        w.Label(hint, "你需要同意用户协议与隐私政策后才能继续游戏。若不同意，游戏将会退出。", 24, Palette.Secondary, -248, 72, 496, UIPivot.TopLeft, 2, wrap: true, name: "Body");
        // The field names run against the consent wording: hintAgreed holds the button labelled as
        // quitting, hintRefuse the one that returns to reading, which also gets the primary style.
        // Swapping them would reverse the two choices.
        ctrl.hintAgreed = w.Button(hint, "Quit", "退出游戏", primary: false, -128, -92, 2, width: 224);
        ctrl.hintRefuse = w.Button(hint, "Back", "返回阅读", primary: true, 128, -92, 2, width: 224);

        // What a policy link did, under the panels: the page opening, or that no browser could show it.
        var message = w.Label(root, "", 20, Palette.Primary, 0, -340, 1200, UIPivot.Center, 5, name: "BrowserMessage");
        message.Alignment = UITextAlignment.Center;
        ctrl.browserMessage = message;

        // A new controller reference must be assigned above this line, or it is still unset when
        // the controller wakes.
        root.SetActive(true);
        return ctrl;
    }

    /// <summary>The template of a permission card, 220 × 260: the icon on an accent disc, the group's name and two lines of description.</summary>
    private static SceneObject Card(StartUpWidgets w, SceneObject pool)
    {
        var card = w.Sprite(pool, "card", 0, 0, 220, 260, 2, sliced: true);
        card.Name = "PermissionCard";
        // The pointer's drag and wheel on a card, or between two, reach the scroll view around the cards.
        var collider = card.SceneObject.AddComponent<Quillmarsh.UI.Events.UICollider>();
        collider.AutoFit = false;
        // Equal to the grid's CellWidth and CellHeight, not to the 220 × 260 picture, so
        // neighbouring colliders meet across the 16 between cards. Change the two sizes together.
        collider.Size = new Vector2(236, 268);
        w.Sprite(card.SceneObject, "disc", 0, 56, 96, 96, 3, Palette.Accent).Name = "IconDisc";
        var iconObject = w.Child(card.SceneObject, "imgIcon", 0, 56);
        var iconSprite = iconObject.AddComponent<UISprite>();
        // No sprite name is chosen here and both texts start empty, so whatever shows a card must
        // fill them in. The 60 × 60 icon has a diagonal of about 85 and so stays within the 96
        // disc.
        iconSprite.Atlas = Icons;
        iconSprite.SetDimensions(60, 60);
        iconSprite.Depth = 4;
        iconSprite.Color = Palette.DarkText;
        w.Label(card.SceneObject, "", 26, Palette.Primary, 0, -24, 196, UIPivot.Center, 3, name: "txtName").Alignment = UITextAlignment.Center;
        var description = w.Label(card.SceneObject, "", 18, Palette.Secondary, 0, -52, 196, UIPivot.Top, 3, name: "txtDesc");
        description.Alignment = UITextAlignment.Center;
        // A long description shrinks into 196 × 56 instead of growing out of the card. Hung from
        // its top at -52, the box ends at -108, 22 above the card's bottom edge at -130.
        description.Overflow = UIOverflow.ShrinkContent;
        description.MaxLineCount = 2;
        description.SetDimensions(196, 56);
        return card.SceneObject;
    }
}
