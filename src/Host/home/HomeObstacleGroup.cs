using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Marks the one block of cells an obstacle group occupies and keeps its screen area.</summary>
public class HomeObstacleGroup : Component
{
    /// <summary>Whether the editor draws the obstacle area.</summary>
    public bool showGizmos = true;
    /// <summary>The colour the obstacle area is drawn in.</summary>
    public Color color = Color.White;
    /// <summary>The cells the obstacles cover.</summary>
    public HomeRegion region = new();
    /// <summary>Holds the minx.</summary>
    public float m_minx;
    /// <summary>Holds the maxx.</summary>
    public float m_maxx;
    /// <summary>Holds the miny.</summary>
    public float m_miny;
    /// <summary>Holds the maxy.</summary>
    public float m_maxy;

    /// <summary>Snaps the region to the cell under the group's position.</summary>
    public void AutoAlign()
    {
        var p = Transform.Position;
        HomeObstacle.Align(region, new Vector2(p.X, p.Y));
    }

    /// <summary>Snaps a point meant as the centre of a block to the block's first cell.</summary>
    public HomeGridPoint CalcGrid(HomePlane plane, Vector2 point, int colCount, int rowCount) =>
        HomeObstacle.CalcGrid(plane, point, colCount, rowCount);

    /// <summary>Returns a cell position of the plane's grid.</summary>
    public virtual Vector2 GetPos(HomePlane plane, int iGridX, int iGridY, EnumHomeGridPivot pivot) =>
        HomeObstacle.GetPos(plane, iGridX, iGridY, pivot);

    /// <summary>Measures the screen area from the group's active sprites.</summary>
    public void AutoRect()
    {
        var area = HomeUtil.SpriteArea(Transform, MathF.Abs(Transform.LossyScale.X));
        SetSize(area.minX, area.maxX, area.minY, area.maxY);
    }

    /// <summary>Measures the screen area again.</summary>
    public void RefreshSprite() => AutoRect();

    /// <summary>Sets the screen area around the group's position.</summary>
    public void SetSize(float minx, float maxx, float miny, float maxy)
    {
        m_minx = minx;
        m_maxx = maxx;
        m_miny = miny;
        m_maxy = maxy;
    }

    /// <summary>Draws the region and the screen area.</summary>
    public void DrawGizmos(IHomeGizmoDrawer drawer)
    {
        if (region.plane is { } plane && plane != null)
        {
            HomeGrid.DrawBlock(drawer, new HomeRect(region.x, region.y, region.w, region.h), color, (x, y, pivot) => GetPos(plane, x, y, pivot));
        }

        var p = Transform.Position;
        HomeItem.DrawArea(drawer, new Vector2(p.X, p.Y), m_minx, m_maxx, m_miny, m_maxy);
    }
}
