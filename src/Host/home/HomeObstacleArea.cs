using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Marks the blocks of cells an obstacle occupies on one or more planes.</summary>
public class HomeObstacleArea : Component
{
    /// <summary>Switches show gizmos on or off.</summary>
    public bool showGizmos;
    /// <summary>Holds the color colour.</summary>
    public Color color = new(1f, 0f, 1f, 1f);
    /// <summary>Holds the contain regions.</summary>
    public List<HomeRegion> containRegions = new();

    /// <summary>Snaps every region to the cell under the area's position.</summary>
    public void AutoAlign()
    {
        var p = Transform.Position;
        foreach (var region in containRegions)
        {
            HomeObstacle.Align(region, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>Snaps a point meant as the centre of a block to the block's first cell.</summary>
    public HomeGridPoint CalcGrid(HomePlane plane, Vector2 point, int colCount, int rowCount) =>
        HomeObstacle.CalcGrid(plane, point, colCount, rowCount);

    /// <summary>Returns a cell position of the plane's grid.</summary>
    public virtual Vector2 GetPos(HomePlane plane, int iGridX, int iGridY, EnumHomeGridPivot pivot) =>
        HomeObstacle.GetPos(plane, iGridX, iGridY, pivot);

    /// <summary>Draws each region with a plane in the area's colour.</summary>
    public void DrawGizmos(IHomeGizmoDrawer drawer)
    {
        foreach (var region in containRegions)
        {
            if (region.plane is { } plane && plane != null)
            {
                HomeGrid.DrawBlock(drawer, new HomeRect(region.x, region.y, region.w, region.h), color, (x, y, pivot) => GetPos(plane, x, y, pivot));
            }
        }
    }
}
