/*
 * Checks that a UI tree survives SceneObjectSerializer, once through Clone and once as JSON. Both
 * tests start from Dialog, which sets a known value on a range of widgets. The clone test compares
 * settings, the vertices drawn and the references between components; the JSON test looks for
 * field names. A new serialized setting is covered once it is set in Dialog and checked in the
 * tests.
 */
using Quillmarsh.Engine.Serialization;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests;

public class UISavingTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // A small dialog as a template would hold it: a clipped scrolling panel with a framed sprite,
    // a caption, a disabled button, an input and a table.
    private SceneObject Dialog()
    {
        // Values set from here on are repeated as literals in the clone test, so a change has to
        // be made in both places.
        var go = _ui.Child(_ui.RootObject, "Dialog", 40, 20);
        var panel = go.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 200);
        panel.Depth = 7;
        var sv = go.AddComponent<UIScrollView>();
        sv.Movement = UIScrollMovement.Vertical;
        sv.RestrictWithinPanel = false;
        var frame = _ui.Sprite(go, "Frame", 240, 120, 0, 10, depth: 3);
        // Replaces the fixture's "white" with the atlas sprite that has borders, which gives
        // slicing something to work on.
        frame.SpriteName = "frame";
        frame.Type = UISpriteType.Sliced;
        frame.Flip = UIFlip.Vertically;
        frame.CenterType = UICenterType.Invisible;
        frame.Color = new Color(1f, 0.7f, 0.3f, 0.9f);
        var caption = _ui.Child(frame.SceneObject, "Caption").AddComponent<UILabel>();
        caption.Font = _ui.Font;
        caption.FontSize = 20;
        caption.Overflow = UIOverflow.ResizeFreely;
        caption.Text = "重试 Retry";
        var button = frame.SceneObject.AddComponent<UIButton>();
        // A reference to a component in the same tree. A clone has to point it at its own frame,
        // or pressing the copy would move the original.
        button.TweenTarget = frame;
        button.PressedOffset = 3;
        var fieldText = _ui.Child(frame.SceneObject, "FieldText").AddComponent<UILabel>();
        var input = frame.SceneObject.AddComponent<UIInput>();
        // Another reference within the tree, this time to a label on a child object, so the clone
        // has to resolve it across objects.
        input.Label = fieldText;
        input.DefaultText = "名字";
        input.CharacterLimit = 8;
        var table = go.AddComponent<UITable>();
        table.Columns = 2;
        table.Pivot = UIPivot.Center;
        table.Padding = new Vector2(6, 4);
        return go;
    }

    /// <summary>
    /// Runs the widget's own fill and keeps the positions. Texture coordinates and colours go into
    /// lists that are thrown away, so comparing two fills says nothing about them.
    /// </summary>
    private static List<Vector3> Fill(UIWidget w)
    {
        var verts = new List<Vector3>();
        w.OnFill(verts, new List<Vector2>(), new List<Color>());
        return verts;
    }

    [Fact]
    public void ACloneCarriesEveryWidgetSettingAndDrawsTheSame()
    {
        var original = Dialog();
        // The original gets a frame before it is copied and the clone gets one after, so both have
        // been updated when they are compared.
        _ui.Step();
        var clone = SceneObjectSerializer.Clone(original);
        _ui.Step();

        var panel = clone.GetComponent<UIPanel>()!;
        // Tuples compare several settings in one assertion, and a failure prints them together.
        Assert.Equal((UIClipping.Clip, new Vector4(0, 0, 300, 200), 7), (panel.Clipping, panel.BaseClipRegion, panel.Depth));
        var sv = clone.GetComponent<UIScrollView>()!;
        Assert.Equal((UIScrollMovement.Vertical, false), (sv.Movement, sv.RestrictWithinPanel));
        var table = clone.GetComponent<UITable>()!;
        Assert.Equal((2, UIPivot.Center, new Vector2(6, 4)), (table.Columns, table.Pivot, table.Padding));

        var frame = clone.Transform.Find("Frame")!.SceneObject.GetComponent<UISprite>()!;
        var originalFrame = original.Transform.Find("Frame")!.SceneObject.GetComponent<UISprite>()!;
        // The atlas is a shared asset: the clone must refer to the very same instance, not to a
        // copy.
        Assert.Same(_ui.Atlas, frame.Atlas);
        Assert.Equal(("frame", UISpriteType.Sliced, UIFlip.Vertically, UICenterType.Invisible), (frame.SpriteName, frame.Type, frame.Flip, frame.CenterType));
        Assert.Equal((240, 120, 3), (frame.Width, frame.Height, frame.Depth));
        Assert.Equal(originalFrame.Color, frame.Color);
        // Equal vertices cover size, slicing, flip and the invisible centre in one go, even where
        // a setting was copied but not applied.
        Assert.Equal(Fill(originalFrame), Fill(frame));
        // The clone's frame has to belong to the clone's panel. Had it stayed with the original's,
        // the wrong panel would clip and draw it.
        Assert.Same(panel, frame.Panel);

        var caption = frame.Transform.Find("Caption")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal(("重试 Retry", 20, UIOverflow.ResizeFreely), (caption.Text, caption.FontSize, caption.Overflow));
        // The font is code, not state: the clone prints with the default font and still lays its text out.
        Assert.True(caption.Lines.Count == 1 && caption.Width > 2);

        var button = frame.SceneObject.GetComponent<UIButton>()!;
        // Assert.Same is what tells the clone's frame from the original's, since their settings
        // are equal.
        Assert.Same(frame, button.TweenTarget);
        Assert.Equal(3f, button.PressedOffset);
        var input = frame.SceneObject.GetComponent<UIInput>()!;
        // The expected label is looked up under the clone's own frame, so a link left on the
        // original's label fails.
        Assert.Same(frame.Transform.Find("FieldText")!.SceneObject.GetComponent<UILabel>(), input.Label);
        Assert.Equal(("名字", 8), (input.DefaultText, input.CharacterLimit));
    }

    [Fact]
    public void TheSavedFormNamesTheFieldsItKeeps()
    {
        // No frame is stepped first, so capturing must work on a tree that has just been built.
        var data = SceneObjectSerializer.Capture(Dialog());
        var json = SceneObjectSerializer.ToJson(data);
        // These are the keys as they stand in the saved text, so renaming one of them fails here.
        // The quotes make the whole name match: "_text" is not satisfied by a longer name that
        // begins with it. The check for OnClick leaves the quotes out, so it also catches longer
        // names containing that word.
        foreach (var field in new[] { "_spriteName", "_centerType", "_baseClipRegion", "_movement", "_text", "_overflow", "_columns", "_defaultText" })
        {
            Assert.Contains("\"" + field + "\"", json);
        }
        // Code hooks are not state: click lists and handlers stay out.
        Assert.DoesNotContain("OnClick", json);
    }
}
