using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.ui;

/// <summary>Sizes a speech box to its words: the text grows up to a maximum width and then wraps, the box follows with a margin, and the arrows stick to its edges.</summary>
/// <remarks>The label's pivot is its top-left corner and the box's its centre; both sit on this object.</remarks>
public class ScalableDialogItem : Component
{
    /// <summary>The box behind the text.</summary>
    public UISprite? BG;

    /// <summary>The text.</summary>
    public UILabel? Text;

    /// <summary>The arrow under the box; may be missing.</summary>
    public UISprite? DownArrow;

    /// <summary>The arrow over the box; may be missing.</summary>
    public UISprite? UpArrow;

    /// <summary>The width at which the text wraps.</summary>
    public int MaxWidth = 120;

    /// <summary>The narrowest the box gets.</summary>
    public int MinWidth = 60;

    /// <summary>The horizontal and vertical margin of the box around the text.</summary>
    public Vector2 SizeGap = new(10, 20);

    /// <summary>Shows a text and fits the box, the label and the arrows to it.</summary>
    public void MeasureText(string msg)
    {
        var label = Text;
        if (!IsAlive(label))
        {
            return;
        }
        label.Overflow = UIOverflow.ResizeFreely;
        label.Text = msg ?? "";
        if (label.Width > MaxWidth)
        {
            label.Overflow = UIOverflow.ResizeHeight;
            label.Width = MaxWidth;
        }
        int boxHeight = (int)(label.Height + SizeGap.Y);
        if (IsAlive(BG))
        {
            BG.Width = Math.Max((int)(label.Width + SizeGap.X), MinWidth);
            BG.Height = boxHeight;
            boxHeight = BG.Height;
        }
        var lp = label.Transform.LocalPosition;
        label.Transform.LocalPosition = new Vector3(-(label.Width / 2), label.Height / 2, lp.Z);
        if (IsAlive(DownArrow))
        {
            var ap = DownArrow.Transform.LocalPosition;
            DownArrow.Transform.LocalPosition = new Vector3(ap.X, -(boxHeight / 2) - (DownArrow.Height / 2), ap.Z);
        }
        if (IsAlive(UpArrow))
        {
            var ap = UpArrow.Transform.LocalPosition;
            UpArrow.Transform.LocalPosition = new Vector3(ap.X, UpArrow.Height / 2 + boxHeight / 2, ap.Z);
        }
    }
}
