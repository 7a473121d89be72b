using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Places a grid of one kind and size at its scene object's position and answers where its cells lie.</summary>
public class HomeGrid : Component
{
    /// <summary>Which grid this is: the ground or one of the two walls.</summary>
    public HomeUtil.EnumGridType gridType = HomeUtil.EnumGridType.None;
    /// <summary>Whether the editor draws the grid.</summary>
    public bool showGizmos = true;
    /// <summary>The colour the grid lines are drawn in.</summary>
    public Color gridColor = Color.Black;
    /// <summary>The colour the zones are drawn in.</summary>
    public Color rectColor = Color.White;
    /// <summary>The number of columns.</summary>
    public int colCount;
    /// <summary>The number of rows.</summary>
    public int rowCount;
    /// <summary>Whether the whole grid is one zone when no zone is given.</summary>
    public bool autoFillZone = true;
    /// <summary>The blocks of cells items may stand on.</summary>
    public List<HomeRect> zones = new();
    /// <summary>The grid centre, in world units.</summary>
    public Vector2 center;

    /// <summary>Answers the facing the grid's footprint is drawn for; a plain grid faces East.</summary>
    protected internal virtual EnumHomeItemFace GetFace() => EnumHomeItemFace.East;

    /// <summary>Returns the world position of a grid point, centred on the object by <see cref="center"/>.</summary>
    public virtual Vector2 GetPos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var world = Transform.Position;
        return new Vector2(world.X, world.Y) + HomeUtil.CalculateGridPos(gridType, iGridX, iGridY, pivot) - center;
    }

    /// <summary>Hides the grid's overlay until the overlay is switched on.</summary>
    protected override void OnWake()
    {
        showGizmos = false;
    }

    /// <summary>Stores in <see cref="center"/> the centre of the footprint turned to the current face, as content authoring does.</summary>
    /// <remarks>The running game only reads the centre (or the scripts set it); drawing the overlay never changes it.</remarks>
    public void RecalculateCenter()
    {
        var (c, r, _) = HomeUtil.TransformFace(GetFace(), colCount, rowCount, zones);
        center = HomeUtil.CalcCenter(gridType, c, r);
    }

    /// <summary>Draws the footprint turned to the current face, then its zones.</summary>
    public virtual void DrawGizmos(IHomeGizmoDrawer drawer)
    {
        var (c, r, turnedZones) = HomeUtil.TransformFace(GetFace(), colCount, rowCount, zones);
        DrawBlock(drawer, new HomeRect(0, 0, c, r), gridColor, GetPos);
        if (turnedZones.Count > 0)
        {
            foreach (var zone in turnedZones)
            {
                DrawBlock(drawer, zone, rectColor, GetPos);
            }
        }
        else
        {
            DrawBlock(drawer, new HomeRect(0, 0, c, r), autoFillZone ? rectColor : gridColor, GetPos);
        }
    }

    /// <summary>Draws a block of cells: its row and column lines and a marker at every grid point.</summary>
    public static void DrawBlock(IHomeGizmoDrawer drawer, HomeRect block, Color color, Func<int, int, EnumHomeGridPivot, Vector2> getPos)
    {
        for (int row = block.y; row <= block.y + block.h; row++)
        {
            drawer.DrawLine(getPos(block.x, row, EnumHomeGridPivot.Left), getPos(block.x + block.w, row, EnumHomeGridPivot.Left), color);
        }

        for (int col = block.x; col <= block.x + block.w; col++)
        {
            drawer.DrawLine(getPos(col, block.y, EnumHomeGridPivot.Left), getPos(col, block.y + block.h, EnumHomeGridPivot.Left), color);
        }

        float radius = HomeUtil.s_fGroundGridHalfH * 0.1f;
        for (int row = block.y; row <= block.y + block.h; row++)
        {
            for (int col = block.x; col <= block.x + block.w; col++)
            {
                drawer.DrawMarker(getPos(col, row, EnumHomeGridPivot.Left), radius, color);
            }
        }
    }
}
