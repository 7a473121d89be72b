using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Controls;

/// <summary>
/// Shows how far a scroll view is scrolled and how much of its content is in view: the foreground
/// is the thumb, as long as the share in view and placed at the share scrolled; dragging the thumb
/// scrolls the view.
/// </summary>
public class UIScrollBar : UIProgressBar, IUIPointerHandler
{
    [SavedField]
    private UIScrollView? _scrollView;
    private float _barSize = 1f;
    private bool _syncing;

    /// <summary>The scroll view it follows and moves.</summary>
    public UIScrollView? ScrollView
    {
        get => _scrollView;
        set => _scrollView = value;
    }

    /// <summary>The share of the content in view, 0 to 1: the thumb's share of the bar.</summary>
    public float BarSize
    {
        get => _barSize;
        set
        {
            _barSize = Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    /// <summary>Scrolls the view to a share of the way (0 at the start, 1 at the end).</summary>
    public void ScrollTo(float share)
    {
        Value = share;
        if (!_syncing && IsAlive(_scrollView))
        {
            var (scrolled, range) = Measure(_scrollView);
            if (range > 0)
            {
                float d = (Value * range) - scrolled;
                _scrollView.MoveRelative(IsHorizontal ? new Vector3(-d, 0, 0) : new Vector3(0, d, 0));
            }
        }
    }

    /// <summary>Reads the scroll view's position and content into the bar.</summary>
    public void Sync()
    {
        if (!IsAlive(_scrollView))
        {
            return;
        }

        _syncing = true;
        try
        {
            var (scrolled, range) = Measure(_scrollView);
            var r = _scrollView.Panel.FinalClipRegion;
            var b = _scrollView.Bounds;
            float content = IsHorizontal ? b.Max.X - b.Min.X : b.Max.Y - b.Min.Y;
            float view = IsHorizontal ? r.Z : r.W;
            _barSize = content <= 0 ? 1f : Math.Clamp(view / content, 0f, 1f);
            Value = range <= 0 ? 0f : scrolled / range;
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate() => Sync();

    /// <inheritdoc/>
    protected override void Show()
    {
        if (Foreground is not { } fg || !IsAlive(fg))
        {
            return;
        }

        int full = EffectiveFullLength;
        int length = Math.Max(2, (int)MathF.Round(full * _barSize));
        float start = (full - length) * Value;
        fg.Pivot = IsHorizontal ? Widgets.UIPivot.Left : Widgets.UIPivot.Top;
        var p = fg.Transform.LocalPosition;
        if (IsHorizontal)
        {
            fg.Width = length;
            fg.Transform.LocalPosition = new Vector3((-full / 2f) + start, p.Y, p.Z);
        }
        else
        {
            fg.Height = length;
            fg.Transform.LocalPosition = new Vector3(p.X, (full / 2f) - start, p.Z);
        }
    }

    void IUIPointerHandler.OnUIDrag(Vector2 delta)
    {
        int full = EffectiveFullLength;
        float free = full * (1f - _barSize);
        if (free <= 0)
        {
            return;
        }

        var local = Transform.InverseTransformVector(new Vector3(delta, 0));
        float along = IsHorizontal ? local.X : -local.Y;
        ScrollTo(Value + (along / free));
    }

    /// <summary>How far the view is scrolled and how far it can be, in the panel's units.</summary>
    private (float Scrolled, float Range) Measure(UIScrollView scrollView)
    {
        var r = scrollView.Panel.FinalClipRegion;
        var b = scrollView.Bounds;
        if (IsHorizontal)
        {
            float viewLeft = r.X - (r.Z / 2);
            return (viewLeft - b.Min.X, (b.Max.X - b.Min.X) - r.Z);
        }

        float viewTop = r.Y + (r.W / 2);
        return (b.Max.Y - viewTop, (b.Max.Y - b.Min.Y) - r.W);
    }
}
