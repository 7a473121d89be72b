using System.Numerics;

namespace Quillmarsh.Host.home;

/// <summary>Holds the grid arithmetic that both obstacle components share.</summary>
internal static class HomeObstacle
{
    /// <summary>Snaps a point meant as the centre of a colCount × rowCount block to the block's first cell on the plane.</summary>
    public static HomeGridPoint CalcGrid(HomePlane plane, Vector2 point, int colCount, int rowCount)
    {
        var local = plane.Transform.InverseTransformPoint(new Vector3(point, 0f));
        var v = new Vector2(local.X, local.Y) + plane.center - HomeUtil.CalcCenter(plane.gridType, colCount, rowCount);
        return HomeUtil.CalcGrid(plane.gridType, v);
    }

    /// <summary>Returns a cell position of the plane's grid without the plane's face offsets.</summary>
    public static Vector2 GetPos(HomePlane plane, int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var world = plane.Transform.Position;
        return new Vector2(world.X, world.Y) + HomeUtil.CalculateGridPos(plane.gridType, iGridX, iGridY, pivot) - plane.center;
    }

    /// <summary>Snaps a region to the cell under the given world point; a region without a plane is left as it is.</summary>
    public static void Align(HomeRegion? region, Vector2 worldPoint)
    {
        if (region?.plane is not { } plane || plane == null)
        {
            return;
        }

        var cell = CalcGrid(plane, worldPoint, region.w, region.h);
        region.x = cell.x;
        region.y = cell.y;
    }
}
