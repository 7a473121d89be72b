/*
 * Tests editing in a text field: caret movement, deletion, the character limit and setting the
 * value from code. The constructor builds a field with a label, records each change, and clicks
 * the field, because typed input reaches only the selected one. Each test then sends strokes
 * through Type and compares the value with the label, which draws the caret as "|".
 */
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Events;

public class UIInputTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly UIInput _input;
    private readonly UILabel _label;
    private readonly List<string> _changes = new();

    public UIInputTests()
    {
        var field = _ui.Sprite(_ui.RootObject, "field", 300, 60).SceneObject;
        _label = _ui.Child(field, "text").AddComponent<UILabel>();
        _label.Font = _ui.Font;
        _input = field.AddComponent<UIInput>();
        _input.Label = _label;
        _input.OnChange.Add(() => _changes.Add(UIInput.Current!.Value));
        _ui.Step();
        _ui.Click(0, 0);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Queues all strokes in the given order and runs one step, so they are handled together. A
    /// string is typed as text; anything else must be a UIKey, or the cast throws.
    /// </summary>
    private void Type(params object[] strokes)
    {
        foreach (var s in strokes)
        {
            if (s is string text)
            {
                _ui.Events.InjectText(text);
            }
            else
            {
                _ui.Events.InjectKey((UIKey)s);
            }
        }
        _ui.Step();
    }

    [Fact]
    public void TypingGoesInAtTheCaretWhichMovesByWholeChars()
    {
        Type("星际", UIKey.Home, "Ab", UIKey.Right, UIKey.Delete, UIKey.End, "😀", UIKey.Left, UIKey.Backspace);
        // 星际 → Ab星际 → caret after 星 → Ab星 → end → Ab星😀 → caret before 😀 → Ab😀.
        Assert.Equal("Ab😀", _input.Value);
        Assert.Equal(2, _input.Caret);
        Assert.Equal("Ab|😀", _label.Text);
        // Nine strokes give five changes: Home, Right, End and Left only move the caret and are
        // not reported.
        Assert.Equal(new[] { "星际", "Ab星际", "Ab星", "Ab星😀", "Ab😀" }, _changes);
    }

    [Fact]
    public void TheCharacterLimitCountsWholeCharsAndDropsWhatDoesNotFit()
    {
        _input.CharacterLimit = 4;
        Type("ab😀cd");
        // The emoji takes two UTF-16 units but counts once, so a, b, 😀 and c fill the limit of 4
        // and d is dropped.
        Assert.Equal("ab😀c", _input.Value);
        Type("x");
        Assert.Equal("ab😀c", _input.Value);
    }

    [Fact]
    public void SettingTheValuePutsTheCaretAtItsEnd()
    {
        _input.Value = "Ada";
        // The field was empty when clicked; with the caret left at the start, Backspace would have
        // nothing to delete.
        Type(UIKey.Backspace);
        Assert.Equal("Ad", _input.Value);
        Assert.Equal("Ad|", _label.Text);
    }
}
