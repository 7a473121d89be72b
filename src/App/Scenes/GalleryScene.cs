/*
 * Builds a single screen of sample widgets as a tree of scene objects and wires their clicks.
 * Registering hands the build method to the scene manager; when it runs, a short-lived builder
 * paints one atlas that its sprites share, then creates the camera, the root, the backdrop, the
 * header and three cards. Small helpers at the end create and parent each object, so positions are
 * local to the parent, with y running upwards. The status label under the title is shared state:
 * button, row, tile and input handlers write their result into it. The root object must exist
 * before anything else is parented to it.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;
using Color = Quillmarsh.Engine.Color;

namespace Quillmarsh.App.Scenes;

/// <summary>
/// The widget gallery (`--scene gallery`): every widget of the UI toolkit on one screen in the
/// game's look, live: buttons, labels in Chinese and English, a progress bar, an input field, a
/// scroll view with momentum and spring-back, a grid, a dialog laid out by a table, sliced and
/// tiled sprites.
/// </summary>
public static class GalleryScene
{
    /// <summary>The build index the gallery is registered under.</summary>
    public const int BuildIndex = 40;

    /// <summary>The scene's name on the command line.</summary>
    public const string Name = "gallery";

    /// <summary>
    /// The palette serves two ends. Some colours are painted into atlas shapes in the Builder
    /// constructor, such as Row and PanelFill, while others tint white shapes or text when a widget
    /// is made. Accent and Track do both, so changing either alters atlas art as well as tints.
    /// </summary>
    private static readonly Color Space = UIColors.Hex("#141833");
    private static readonly Color SpaceBottom = UIColors.Hex("#232B5C");
    private static readonly Color PanelFill = UIColors.Hex("#2B3366", 0.92f);
    private static readonly Color PanelBorder = UIColors.Hex("#4A55A2");
    private static readonly Color Primary = UIColors.Hex("#F3F4F8");
    private static readonly Color Secondary = UIColors.Hex("#A9B0D0");
    private static readonly Color Accent = UIColors.Hex("#FFB347");
    private static readonly Color Confirm = UIColors.Hex("#5CD6A0");
    private static readonly Color Refuse = UIColors.Hex("#FF6B6B");
    private static readonly Color DarkText = UIColors.Hex("#1B1F3B");
    private static readonly Color Track = UIColors.Hex("#1B2147");
    private static readonly Color Row = UIColors.Hex("#343D78");

    /// <summary>Registers the gallery with the scenes.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(BuildIndex, Name, Build);

    /// <summary>Builds the gallery into the engine.</summary>
    public static void Build(EngineLoop engine)
    {
        // The builder is held only by this local, but the click handlers read its status field and
        // so keep it alive for as long as the widgets hold them.
        var g = new Builder(engine);
        g.Build();
    }

    private sealed class Builder
    {
        private readonly EngineLoop _engine;
        private readonly UIAtlas _atlas;
        private readonly IUIFont _font;
        /// <summary>
        /// Both fields stay null until Build() assigns them, hence the null-forgiving initialisers.
        /// No helper that parents to the root may run earlier.
        /// </summary>
        private SceneObject _root = null!;
        private UILabel _status = null!;

        public Builder(EngineLoop engine)
        {
            _engine = engine;
            // The names are the keys that Sprite() looks up, so renaming a shape means changing
            // its callers too. Shapes painted white take their colour from the widget's tint; the
            // others carry their own colours and are left untinted.
            _atlas = new UIShapeAtlas()
                .Solid("white", 4, 4, Color.White)
                .VerticalGradient("space", 4, 128, Space, SpaceBottom)
                .RoundedRect("panel", 16, PanelFill, PanelBorder, 2f)
                .RoundedRect("button", 14, Color.White)
                .RoundedRect("button_secondary", 14, UIColors.Hex("#2B3366"), PanelBorder, 2f)
                .RoundedRect("field", 10, Track, PanelBorder, 2f)
                .RoundedRect("row", 12, Row)
                .RoundedRect("bar", 9, Color.White)
                .RoundedRect("frame", 12, Color.Clear, Accent, 3f)
                .Circle("circle", 48, Color.White)
                .SoftDot("star", 16, Color.White)
                .Stripes("stripes", 16, UIColors.Hex("#4A55A2"), UIColors.Hex("#3A4488"))
                .Build("gallery", 256);
            // The window's fonts load with its first frame, after the scene is built: labels follow them.
            _font = UIDefaultFont.Instance;
        }

        public void Build()
        {
            var cameraObject = new SceneObject(_engine, "UI Camera");
            var camera = UIViewCamera.Create(cameraObject, depth: 10f, clear: true);
            camera.BackgroundColor = Space;

            _root = new SceneObject(_engine, "UI Root");
            var root = _root.AddComponent<UIRoot>();
            // Both fit flags are set before UpdateScale(), so the first scale is worked out with
            // them rather than with the defaults.
            root.FitWidth = true;
            root.FitHeight = true;
            root.UpdateScale();
            _root.AddComponent<UIPanel>();
            _root.AddComponent<UIEventSystem>().InputSource = new UIEngineInput(_engine);

            Backdrop();
            Label(_root, "Quillmarsh 组件库 · Widget gallery", 36, Primary, -608, 336, 900, UIPivot.TopLeft, depth: 2);
            // Kept in a field because handlers read it when they run and replace its text.
            _status = Label(_root, "飞船正在驶入怪咖星系…  The spaceship is sailing into space.", 18, Secondary, -608, 286, 900, UIPivot.TopLeft, depth: 2);

            // The left edges follow from a 1280-wide layout centred on the root: a 32 margin gives
            // -640 + 32 = -608, and each card adds 384 plus a gap of 32, giving -192 and 224. The
            // last card ends at 608, again 32 from the edge.
            ButtonsCard(Card("按钮与文字 · Buttons & text", -608));
            ScrollCard(Card("滚动列表 · Scroll view", -192));
            GridCard(Card("网格与对话 · Grid & dialog", 224));
        }

        /// <summary>
        /// The negative depths keep the gradient (-10) and the stars (-9) behind the card panels,
        /// which sit at depth 0.
        /// </summary>
        private void Backdrop()
        {
            var bg = Sprite(_root, "space", 0, 0, 1280, 720, depth: -10);
            bg.Name = "Backdrop";
            bg.SceneObject.AddComponent<UIFillScreen>();
            // The fixed seed gives the same star field on each build. Size, x, y and alpha are
            // drawn in that order, so adding or moving a draw rearranges the stars after it.
            var random = new Random(11);
            for (int i = 0; i < 48; i++)
            {
                // The upper bound is exclusive, so sizes run from 3 to 8.
                int size = random.Next(3, 9);
                var star = Sprite(_root, "star", random.Next(-630, 630), random.Next(-350, 350), size, size, depth: -9);
                star.Alpha = 0.25f + (float)random.NextDouble() * 0.5f;
            }
        }

        // A card 384 × 584 with its left edge at x and its top at y 256; returns the card's object (origin at its top-left).
        private SceneObject Card(string title, float left)
        {
            var card = Child(_root, "Card " + title, left, 256);
            var panel = Sprite(card, "panel", 0, 0, 384, 584, depth: 0);
            panel.Type = UISpriteType.Sliced;
            // With its pivot at the top left the panel covers x 0 to 384 and y 0 to -584 of the
            // card, which is why card content uses positive x and negative y.
            panel.Pivot = UIPivot.TopLeft;
            Label(card, title, 26, Primary, 24, -24, 336, UIPivot.TopLeft, depth: 1);
            return card;
        }

        private void ButtonsCard(SceneObject card)
        {
            // An x of 192 is the middle of the 384-wide card, leaving 24 on either side of a
            // 336-wide button. Centres are 80 apart and buttons 64 high, so 16 stays free between
            // them.
            Button(card, "Play", "开始游戏 Play", primary: true, 192, -110);
            Button(card, "Settings", "设置 Settings", primary: false, 192, -190);
            var locked = Button(card, "Locked", "已锁定 Locked", primary: true, 192, -270);
            locked.IsEnabled = false;

            var text = Label(card, "The spaceship is sailing into space. 飞船正在驶入怪咖星系，舱内温暖如家。", 24, Primary, 24, -324, 336, UIPivot.TopLeft, depth: 1);
            // Label() sets up a box one line high that shrinks its text. This text is meant to
            // wrap at full size, so the height follows the content; the next label starts 104
            // below this one.
            text.Overflow = UIOverflow.ResizeHeight;

            // A line too long for its box shrinks until it fits.
            var shrink = Label(card, "这行字太长，会缩小以留在框内 · This line shrinks to stay in its box", 18, Accent, 24, -428, 336, UIPivot.TopLeft, depth: 1);
            shrink.Height = 24;

            Label(card, "资源更新 · Updating resources", 18, Secondary, 24, -470, 336, UIPivot.TopLeft, depth: 1);
            var track = Sprite(card, "bar", 24, -500, 336, 18, depth: 1);
            track.Type = UISpriteType.Sliced;
            track.Pivot = UIPivot.TopLeft;
            track.Color = Track;
            // The width is the share shown in the caption below: 12.5 / 40 = 0.3125, and 336 ×
            // 0.3125 = 105. Nothing links the two, so change them together. The fill shares the
            // track's left corner and sits one depth higher.
            var fill = Sprite(card, "bar", 24, -500, (int)(336 * 0.3125f), 18, depth: 2);
            fill.Type = UISpriteType.Sliced;
            fill.Pivot = UIPivot.TopLeft;
            fill.Color = Accent;
            Label(card, "12.5 / 40.0 MB · 512 KB/s", 18, Secondary, 24, -528, 336, UIPivot.TopLeft, depth: 1);
        }

        private void ScrollCard(SceneObject card)
        {
            // The input field: a press selects it, typing fills it, Enter submits.
            var fieldSprite = Sprite(card, "field", 192, -98, 336, 56, depth: 1);
            fieldSprite.Type = UISpriteType.Sliced;
            fieldSprite.SceneObject.AddComponent<UICollider>();
            // The label is a child of the field, whose centre is the origin: half the width is
            // 168, and -152 leaves 16 at the left. A width of 304 leaves 16 at the right as well.
            var fieldLabel = Label(fieldSprite.SceneObject, "", 24, Primary, -152, 0, 304, UIPivot.Left, depth: 2);
            fieldLabel.Overflow = UIOverflow.ClampContent;
            fieldLabel.Height = 32;
            var input = fieldSprite.SceneObject.AddComponent<UIInput>();
            input.Label = fieldLabel;
            input.DefaultText = "输入名字 · Your name";
            input.DefaultTextColor = Secondary;
            input.CharacterLimit = 16;
            // The handler reads the value at the moment of submission, so it greets with the text
            // typed by then.
            input.OnSubmit.Add(() => _status.Text = "你好，" + input.Value + "！ Hello, " + input.Value + "!");

            // A clipped list of twenty rows that scrolls vertically with momentum and springs back at its ends.
            var view = Child(card, "Scroll View", 192, -338);
            var panel = view.AddComponent<UIPanel>();
            panel.Clipping = UIClipping.Clip;
            // The region is a centre followed by a size. Around the view's y of -338 it spans -142
            // to -534 in the card, starting 16 below the input field.
            panel.BaseClipRegion = new Vector4(0, 0, 336, 392);
            panel.Depth = 1;
            var scroll = view.AddComponent<UIScrollView>();
            scroll.Movement = UIScrollMovement.Vertical;
            // This is the top-left corner of the clip region (half of 336 and half of 392), so the
            // first row starts flush with it.
            var list = Child(view, "Rows", -168, 196);
            var grid = list.AddComponent<UIGrid>();
            grid.Arrangement = UIGridArrangement.Vertical;
            grid.CellWidth = 336;
            // Rows are 64 high, so a 72 cell leaves 8 between them. Twenty cells take 1440 against
            // 392 visible, about five and a half rows at a time.
            grid.CellHeight = 72;
            Color[] icons = { Accent, Confirm, Refuse, Secondary };
            for (int i = 0; i < 20; i++)
            {
                var row = Sprite(list, "row", 0, 0, 336, 64, depth: 1);
                row.Name = "Row " + i;
                row.Type = UISpriteType.Sliced;
                row.Pivot = UIPivot.TopLeft;
                row.SceneObject.AddComponent<UICollider>();
                var icon = Sprite(row.SceneObject, "circle", 36, -32, 36, 36, depth: 2);
                // The remainder wraps round the four colours, so the fifth row (i = 4) starts
                // again with Accent.
                icon.Color = icons[i % icons.Length];
                Label(row.SceneObject, $"物品 {i + 1} · Item {i + 1}", 24, Primary, 72, -32, 240, UIPivot.Left, depth: 2);
                // A copy for each pass: the handlers would otherwise share the loop variable,
                // which is 20 once the loop ends, and each row would report item 21.
                int n = i + 1;
                UIEventListener.Get(row.SceneObject).OnClick = _ => _status.Text = $"选中了物品 {n} · Picked item {n}";
            }
            // The rows are all created at 0, 0 and lie on top of each other until this call, so it
            // must follow the loop.
            grid.Reposition();
            Label(card, "拖动滚动 · Drag to scroll", 18, Secondary, 192, -552, 336, UIPivot.Top, depth: 1);
        }

        private void GridCard(SceneObject card)
        {
            // A grid of icon tiles.
            var tiles = Child(card, "Tiles", 24 + 48, -118);
            var grid = tiles.AddComponent<UIGrid>();
            grid.CellWidth = 120;
            grid.CellHeight = 104;
            grid.MaxPerLine = 3;
            (Color color, string name)[] items = { (Accent, "舱室"), (Confirm, "花园"), (Refuse, "引擎"), (Secondary, "星图"), (Accent, "厨房"), (Confirm, "仓库") };
            foreach (var (color, name) in items)
            {
                var tile = Sprite(tiles, "row", 0, 0, 96, 92, depth: 1);
                tile.Type = UISpriteType.Sliced;
                tile.SceneObject.AddComponent<UICollider>();
                // Capturing the name directly is fine here, because foreach gives each pass its
                // own variables.
                tile.SceneObject.AddComponent<UIButton>().OnClick.Add(() => _status.Text = "打开了" + name);
                var icon = Sprite(tile.SceneObject, "circle", 0, 14, 40, 40, depth: 2);
                icon.Color = color;
                Label(tile.SceneObject, name, 18, Primary, 0, -26, 90, UIPivot.Center, depth: 2);
            }
            grid.Reposition();

            // A hint dialog: a message and two buttons side by side, laid out by a table without gaps.
            var dialog = Sprite(card, "button_secondary", 192, -352, 336, 150, depth: 1);
            dialog.Type = UISpriteType.Sliced;
            var message = Label(dialog.SceneObject, "网关连接失败：请检查网络。 Connection failed.", 18, Primary, 0, 42, 300, UIPivot.Center, depth: 2);
            message.Overflow = UIOverflow.ResizeHeight;
            var buttons = Child(dialog.SceneObject, "Buttons", 0, -32);
            var table = buttons.AddComponent<UITable>();
            table.Pivot = UIPivot.Center;
            table.Padding = new Vector2(6, 0);
            // Both buttons are created at 0, 0, since the table decides their places. Together
            // they take 296 of the dialog's 336 width, before padding.
            var retry = Button(buttons, "Retry", "重试 Retry", primary: true, 0, 0, 148, 52);
            ((UISprite)retry.TweenTarget!).Color = Confirm;
            // Button() tinted the sprite Accent, so the sprite's colour and the button's own
            // default are both replaced to keep them in agreement.
            retry.DefaultColor = Confirm;
            var report = Button(buttons, "Report", "反馈 Report", primary: false, 0, 0, 148, 52);
            // Hides or shows Report on alternate clicks. It is added before the handler that
            // repositions the table, so the layout is worked out from the new active state.
            retry.OnClick.Add(() => report.SceneObject.SetActive(!report.SceneObject.ActiveSelf));
            retry.OnClick.Add(() => table.Reposition());
            table.Reposition();

            // Sliced with an invisible centre, and tiled.
            var frame = Sprite(card, "frame", 24 + 76, -502, 152, 88, depth: 1);
            frame.Type = UISpriteType.Sliced;
            frame.CenterType = UICenterType.Invisible;
            Label(frame.SceneObject, "九宫 Sliced", 18, Accent, 0, 0, 140, UIPivot.Center, depth: 2);
            var stripes = Sprite(card, "stripes", 24 + 260, -502, 152, 88, depth: 1);
            stripes.Type = UISpriteType.Tiled;
            Label(stripes.SceneObject, "平铺 Tiled", 18, Primary, 0, 0, 140, UIPivot.Center, depth: 2);
        }

        /// <summary>
        /// Makes a sliced sprite, a collider, a centred caption and the button component on one
        /// object, with the caption as its child. The status handler is added here, ahead of those
        /// a caller adds to the returned button.
        /// </summary>
        private UIButton Button(SceneObject parent, string name, string caption, bool primary, float x, float y, int width = 336, int height = 64)
        {
            var sprite = Sprite(parent, primary ? "button" : "button_secondary", x, y, width, height, depth: 2);
            sprite.Name = "Button " + name;
            sprite.Type = UISpriteType.Sliced;
            // Primary uses the white shape and needs the Accent tint; the secondary shape already
            // has its colours, which a white tint leaves as they are.
            sprite.Color = primary ? Accent : Color.White;
            sprite.SceneObject.AddComponent<UICollider>();
            Label(sprite.SceneObject, caption, 26, primary ? DarkText : Primary, 0, 0, width - 24, UIPivot.Center, depth: 3);
            var button = sprite.SceneObject.AddComponent<UIButton>();
            button.TweenTarget = sprite;
            button.OnClick.Add(() => _status.Text = "点击了 " + caption + " · Clicked " + name);
            return button;
        }

        private SceneObject Child(SceneObject parent, string name, float x, float y)
        {
            var go = new SceneObject(_engine, name);
            go.Transform.SetParent(parent.Transform, false);
            // Set after parenting, so x and y count from the parent's origin.
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            return go;
        }

        /// <summary>
        /// The sprite's name also becomes the object's name, which callers replace where it would
        /// be unclear. The drawing type and pivot stay at their defaults, so callers set them
        /// afterwards for sliced, tiled or corner-anchored sprites.
        /// </summary>
        private UISprite Sprite(SceneObject parent, string sprite, float x, float y, int width, int height, int depth)
        {
            var go = Child(parent, sprite, x, y);
            var s = go.AddComponent<UISprite>();
            s.Atlas = _atlas;
            s.SpriteName = sprite;
            s.SetDimensions(width, height);
            s.Depth = depth;
            return s;
        }

        private UILabel Label(SceneObject parent, string text, int size, Color color, float x, float y, int width, UIPivot pivot, int depth)
        {
            var go = Child(parent, "Label", x, y);
            var label = go.AddComponent<UILabel>();
            label.Font = _font;
            label.FontSize = size;
            label.Pivot = pivot;
            label.Color = color;
            label.Depth = depth;
            // Rounded up so that a full line fits: a line height of 31.2 gives 32, whereas cutting
            // it to 31 could make the shrinking overflow mode reduce the text.
            label.SetDimensions(width, (int)MathF.Ceiling(_font.GetLineHeight(size)));
            // Only a default: callers that need wrapping or clamping override it on the returned
            // label.
            label.Overflow = UIOverflow.ShrinkContent;
            label.Text = text;
            return label;
        }
    }
}
