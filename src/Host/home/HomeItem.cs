using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>A piece of furniture on the floor: turns through its faces, measures its screen area and orders its drawn parts.</summary>
/// <remarks>
/// Each facing is drawn by a direct child named "face1" … "face8"; the children of a face node are
/// its parts, back to front, and one of them may be the interaction anchor where a user of the
/// item is drawn between the parts.
/// </remarks>
public class HomeItem : HomeGrid
{
    /// <summary>The way the item faces.</summary>
    public EnumHomeItemFace face;
    /// <summary>Holds the minx.</summary>
    public float m_minx;
    /// <summary>Holds the maxx.</summary>
    public float m_maxx;
    /// <summary>Holds the miny.</summary>
    public float m_miny;
    /// <summary>Holds the maxy.</summary>
    public float m_maxy;

    /// <summary>The object that currently uses the item; drawn at the interaction anchor.</summary>
    public SceneObject? interactiveObj { get; set; }

    /// <inheritdoc/>
    protected internal override EnumHomeItemFace GetFace() => face;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        showGizmos = false;
        gridType = HomeUtil.EnumGridType.Ground;
        gridColor = Color.Gray;
        rectColor = Color.Green;
        autoFillZone = true;
        UpdateFace(EnumHomeItemFace.East);
    }

    /// <summary>Turns the item to a face given by number.</summary>
    public void UpdateFace(int face) => UpdateFace((EnumHomeItemFace)face);

    /// <summary>Shows the face's node, hides the other face nodes, measures the area and turns the planes with it.</summary>
    public void UpdateFace(EnumHomeItemFace face)
    {
        this.face = face;
        string wanted = FaceNodeName(face);
        Transform? shown = null;
        foreach (var child in Transform.Children)
        {
            if (!child.Name.StartsWith("face", StringComparison.Ordinal))
            {
                continue;
            }

            if (child.Name == wanted)
            {
                child.SceneObject.SetActive(true);
                shown = child;
            }
            else
            {
                child.SceneObject.SetActive(false);
            }
        }

        if (shown is not null)
        {
            var rect = HomeUtil.LimitRenderRect(HomeUtil.EnumGridType.Ground, HomeUtil.CalcRenderRect(shown.SceneObject), colCount, rowCount);
            SetSize(rect.minX, rect.maxX, rect.minY, rect.maxY);
        }

        foreach (var plane in SceneObject.GetComponents<HomePlane>())
        {
            plane.face = face;
        }

        UpdateSortingOrder();
    }

    /// <summary>Turns back by a quarter when the item can turn.</summary>
    public void PrevFace()
    {
        if (CanRotate())
        {
            UpdateFace((int)face - 1 >= 1 ? face - 1 : EnumHomeItemFace.North);
        }
    }

    /// <summary>Turns on by a quarter when the item can turn.</summary>
    public void NextFace()
    {
        if (CanRotate())
        {
            UpdateFace(face >= EnumHomeItemFace.North ? EnumHomeItemFace.East : face + 1);
        }
    }

    /// <summary>Tells whether the item has more than one direct child to turn between.</summary>
    public bool CanRotate() => Transform.ChildCount > 1;

    /// <summary>Tells whether some direct child is a face node.</summary>
    public bool HasFace() => HasFaceNode(Transform);

    /// <summary>Returns the node that draws the current face, or null.</summary>
    public Transform? GetFaceNode()
    {
        string wanted = FaceNodeName(face);
        foreach (var child in Transform.Children)
        {
            if (child.Name == wanted)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Returns the renderer of a named part of the current face, or null.</summary>
    public Renderer? GetRenderer(string renderName)
    {
        if (string.IsNullOrEmpty(renderName))
        {
            return null;
        }

        return Transform.Find(FaceNodeName(face) + "/" + renderName)?.SceneObject.GetComponent<Renderer>();
    }

    /// <summary>Returns the node of the current face at which a user of the item is drawn, or null.</summary>
    public Transform? GetInteractiveAnchor() => GetFaceNode() is { } node ? HomeUtil.FindNode(node, HomeUtil.INTERACTIVE_ANCHOR_NAME) : null;

    /// <summary>Numbers the drawing order of the current face's parts, putting the item's user at the anchor.</summary>
    public void UpdateSortingOrder()
    {
        var node = GetFaceNode();
        if (node is null)
        {
            return;
        }

        int order = 0;
        foreach (var child in node.Children)
        {
            Renderer? renderer = child.Name == HomeUtil.INTERACTIVE_ANCHOR_NAME && interactiveObj is { } user && user != null
                ? FirstActiveRenderer(user.Transform)
                : FirstActiveRenderer(child);
            if (renderer is not null)
            {
                renderer.SortingOrder = order++;
            }
        }
    }

    /// <summary>Sets the screen area around the item's position.</summary>
    public void SetSize(float minx, float maxx, float miny, float maxy)
    {
        m_minx = minx;
        m_maxx = maxx;
        m_miny = miny;
        m_maxy = maxy;
    }

    /// <summary>Kept for the scripts; the area is measured when the face changes.</summary>
    public void RefreshSprite()
    {
    }

    /// <summary>Kept for the scripts; the pick rectangle is set when the item is made.</summary>
    public void RefreshCollider()
    {
    }

    /// <summary>Shows the face held in <see cref="face"/> again.</summary>
    public void OnFaceChanged() => UpdateFace(face);

    /// <inheritdoc/>
    public override void DrawGizmos(IHomeGizmoDrawer drawer)
    {
        base.DrawGizmos(drawer);
        var p = Transform.Position;
        DrawArea(drawer, new Vector2(p.X, p.Y), m_minx, m_maxx, m_miny, m_maxy);
    }

    /// <summary>Draws a screen area around a position in blue.</summary>
    internal static void DrawArea(IHomeGizmoDrawer drawer, Vector2 origin, float minx, float maxx, float miny, float maxy)
    {
        var a = origin + new Vector2(minx, miny);
        var b = origin + new Vector2(maxx, miny);
        var c = origin + new Vector2(maxx, maxy);
        var d = origin + new Vector2(minx, maxy);
        drawer.DrawLine(a, b, Color.Blue);
        drawer.DrawLine(b, c, Color.Blue);
        drawer.DrawLine(c, d, Color.Blue);
        drawer.DrawLine(d, a, Color.Blue);
    }

    internal static string FaceNodeName(EnumHomeItemFace face) => "face" + ((int)face).ToString(CultureInfo.InvariantCulture);

    internal static bool HasFaceNode(Transform root)
    {
        foreach (var child in root.Children)
        {
            if (child.Name.StartsWith("face", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // The first renderer that draws, depth first from the node.
    private static Renderer? FirstActiveRenderer(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        foreach (var renderer in node.SceneObject.GetComponents<Renderer>())
        {
            if (renderer.Enabled)
            {
                return renderer;
            }
        }

        foreach (var child in node.Children)
        {
            if (FirstActiveRenderer(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
