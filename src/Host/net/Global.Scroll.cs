using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.net;

// Scroll focus: a UI operation the scripts reach through Global.
public static partial class Global
{
    /// <summary>Springs a scroll view's panel so that a target comes to the centre of its visible area.</summary>
    /// <remarks>Only the directions the view can move in are used; when the spring arrives the view is restricted to its bounds.</remarks>
    public static void MakeScrollViewFocusOn(UIScrollView scrollview, Transform target, float strength)
    {
        var panel = scrollview.Panel;
        var panelTransform = panel.Transform;
        var corners = panel.WorldCorners;
        var centre = (corners[0] + corners[2]) * 0.5f;
        var localCentre = panelTransform.InverseTransformPoint(centre);
        var localTarget = panelTransform.InverseTransformPoint(target.Position);
        var offset = localTarget - localCentre;
        if (!scrollview.CanMoveHorizontally)
        {
            offset.X = 0;
        }

        if (!scrollview.CanMoveVertically)
        {
            offset.Y = 0;
        }

        offset.Z = 0;
        var spring = UISpringPanel.Begin(panel.SceneObject, panelTransform.LocalPosition - offset, strength);
        spring.OnFinished = OnScrollViewFocusFinish;
    }

    /// <summary>Restricts the scroll view of the spring that just finished within its bounds, at once.</summary>
    public static void OnScrollViewFocusFinish()
    {
        var spring = UISpringPanel.Current;
        var scrollview = spring is null ? null : spring.SceneObject.GetComponent<UIScrollView>();
        scrollview?.RestrictWithinBounds(true);
    }
}
