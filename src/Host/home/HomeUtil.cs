using System.Numerics;

namespace Quillmarsh.Host.home;

/// <summary>Fixes the geometry of the isometric home: cell sizes, grid positions, the inverse mapping, facings and footprints.</summary>
/// <remarks>
/// Everything here works in single precision on purpose: saved layouts and the scripts' own
/// arithmetic were made with these exact float values, so the constants are computed once, in
/// order, from one another, and the point-to-cell conversions multiply by reciprocals rather than
/// divide. Nothing here allocates except <see cref="TransformFace"/>, which returns a new list.
/// </remarks>
public static partial class HomeUtil
{
    /// <summary>Names the kind of grid a position belongs to.</summary>
    public enum EnumGridType
    {
        /// <summary>Stands for none.</summary>
        None = 0,
        /// <summary>Stands for ground.</summary>
        Ground = 1,
        /// <summary>Stands for wall1.</summary>
        Wall1 = 2,
        /// <summary>Stands for wall2.</summary>
        Wall2 = 3,
    }

    // NOTE: static readonly, not const, so that each value is the float result of the expression
    // that defines it, evaluated at run time in declaration order.
    /// <summary>Holds the f ground grid w.</summary>
    public static readonly float s_fGroundGridW = 1.0f;
    /// <summary>Holds the f ground grid h.</summary>
    public static readonly float s_fGroundGridH = 0.74f;
    /// <summary>Half the width of a ground cell, in world units.</summary>
    public static readonly float s_fGroundGridHalfW = s_fGroundGridW * 0.5f;
    /// <summary>Half the height of a ground cell, in world units.</summary>
    public static readonly float s_fGroundGridHalfH = s_fGroundGridH * 0.5f;
    /// <summary>Holds the f wall grid w.</summary>
    public static readonly float s_fWallGridW = s_fGroundGridHalfW;
    /// <summary>The height of a wall cell, in world units.</summary>
    public static readonly float s_fWallGridH = 0.8f;
    /// <summary>Holds the f wall grid half w.</summary>
    public static readonly float s_fWallGridHalfW = s_fWallGridW * 0.5f;
    /// <summary>Holds the f wall grid half h.</summary>
    public static readonly float s_fWallGridHalfH = s_fWallGridH * 0.5f;
    /// <summary>Holds the one over ground grid half w.</summary>
    public static readonly float ONE_OVER_GROUND_GRID_HALF_W = 1.0f / s_fGroundGridHalfW;
    /// <summary>Holds the one over ground grid half h.</summary>
    public static readonly float ONE_OVER_GROUND_GRID_HALF_H = 1.0f / s_fGroundGridHalfH;
    /// <summary>Holds the one over wall grid w.</summary>
    public static readonly float ONE_OVER_WALL_GRID_W = 1.0f / s_fWallGridW;
    /// <summary>Holds the one over wall grid h.</summary>
    public static readonly float ONE_OVER_WALL_GRID_H = 1.0f / s_fWallGridH;

    /// <summary>The slope of a wall row, in rows per unit of x.</summary>
    public static readonly float MAGIC_VALUE1 = s_fGroundGridHalfH * ONE_OVER_WALL_GRID_W * ONE_OVER_WALL_GRID_H;

    /// <summary>The name of the node at which a character interacts with an item.</summary>
    public const string INTERACTIVE_ANCHOR_NAME = "interactiveAnchor";

    private const float SouthAngle = -1.3425887f;
    private const float WestAngle = 1.7990041f;
    private const float NorthAngle = 2.4702983f;

    // ---- Grid positions -------------------------------------------------------------------

    /// <summary>Returns the position of a grid point of the given grid, moved to the pivot.</summary>
    public static Vector2 CalculateGridPos(EnumGridType gridType, int iGridX, int iGridY, EnumHomeGridPivot pivot) => gridType switch
    {
        EnumGridType.Ground => CalculateGroundPos(iGridX, iGridY, pivot),
        EnumGridType.Wall1 => CalculateWall1Pos(iGridX, iGridY, pivot),
        EnumGridType.Wall2 => CalculateWall2Pos(iGridX, iGridY, pivot),
        _ => Vector2.Zero,
    };

    /// <summary>Returns the position of a floor grid point; the base is the left corner of its diamond cell.</summary>
    public static Vector2 CalculateGroundPos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var pos = new Vector2(s_fGroundGridHalfW * (iGridX + iGridY), s_fGroundGridHalfH * (iGridY - iGridX));
        switch (pivot)
        {
            case EnumHomeGridPivot.Center:
                pos.X += s_fGroundGridHalfW;
                break;
            case EnumHomeGridPivot.Right:
            case EnumHomeGridPivot.RightTop:
                pos.X += s_fGroundGridW;
                break;
            case EnumHomeGridPivot.Top:
            case EnumHomeGridPivot.LeftTop:
                pos.X += s_fGroundGridHalfW;
                pos.Y += s_fGroundGridHalfH;
                break;
            case EnumHomeGridPivot.Bottom:
            case EnumHomeGridPivot.RightBottom:
                pos.X += s_fGroundGridHalfW;
                pos.Y -= s_fGroundGridHalfH;
                break;
        }

        return pos;
    }

    /// <summary>Returns the position of a grid point of wall 1, whose columns run up and to the right.</summary>
    public static Vector2 CalculateWall1Pos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var pos = new Vector2(s_fWallGridW * iGridX, s_fGroundGridHalfH * iGridX + s_fWallGridH * iGridY);
        switch (pivot)
        {
            case EnumHomeGridPivot.Center:
                pos.X += s_fWallGridHalfW;
                pos.Y += s_fWallGridHalfH + s_fGroundGridHalfH * 0.5f;
                break;
            case EnumHomeGridPivot.LeftTop:
                pos.Y += s_fWallGridH;
                break;
            case EnumHomeGridPivot.RightBottom:
                pos.X += s_fWallGridW;
                pos.Y += s_fGroundGridHalfH;
                break;
            case EnumHomeGridPivot.RightTop:
                pos.X += s_fWallGridW;
                pos.Y += s_fGroundGridHalfH + s_fWallGridH;
                break;
        }

        return pos;
    }

    /// <summary>Returns the position of a grid point of wall 2, whose columns run down and to the right.</summary>
    public static Vector2 CalculateWall2Pos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var pos = new Vector2(s_fWallGridW * iGridX, s_fWallGridH * iGridY - s_fGroundGridHalfH * iGridX);
        switch (pivot)
        {
            case EnumHomeGridPivot.Center:
                pos.X += s_fWallGridHalfW;
                pos.Y += s_fWallGridHalfH - s_fGroundGridHalfH * 0.5f;
                break;
            case EnumHomeGridPivot.LeftTop:
                pos.Y += s_fWallGridH;
                break;
            case EnumHomeGridPivot.RightBottom:
                pos.X += s_fWallGridW;
                pos.Y -= s_fGroundGridHalfH;
                break;
            case EnumHomeGridPivot.RightTop:
                pos.X += s_fWallGridW;
                pos.Y += -s_fGroundGridHalfH + s_fWallGridH;
                break;
        }

        return pos;
    }

    /// <summary>Returns the position of a grid point of the flat square grid (0.8 units a cell).</summary>
    public static Vector2 CalculateWall0Pos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var pos = new Vector2(s_fWallGridH * iGridX, s_fWallGridH * iGridY);
        switch (pivot)
        {
            case EnumHomeGridPivot.Center:
                pos.X += s_fWallGridHalfH;
                pos.Y += s_fWallGridHalfH;
                break;
            case EnumHomeGridPivot.LeftTop:
                pos.Y += s_fWallGridH;
                break;
            case EnumHomeGridPivot.RightBottom:
                pos.X += s_fWallGridH;
                break;
            case EnumHomeGridPivot.RightTop:
                pos.X += s_fWallGridH;
                pos.Y += s_fWallGridH;
                break;
        }

        return pos;
    }

    // ---- Point to cell ---------------------------------------------------------------------

    /// <summary>Maps a point to the nearest grid point of the given grid (halves go to the even integer).</summary>
    public static HomeGridPoint CalcGrid(EnumGridType gridType, Vector2 v2Point) => gridType switch
    {
        EnumGridType.Ground => CalcGroundGrid(v2Point),
        EnumGridType.Wall1 => CalcWall1Grid(v2Point),
        EnumGridType.Wall2 => CalcWall2Grid(v2Point),
        _ => default,
    };

    /// <summary>Maps a point to the nearest floor grid point: the inverse of the floor's base positions.</summary>
    public static HomeGridPoint CalcGroundGrid(Vector2 v2Point)
    {
        float a = v2Point.X * ONE_OVER_GROUND_GRID_HALF_W * 0.5f;
        float b = v2Point.Y * ONE_OVER_GROUND_GRID_HALF_H * 0.5f;
        return new HomeGridPoint(Nearest(a - b), Nearest(a + b));
    }

    /// <summary>Maps a point to the nearest grid point of wall 1.</summary>
    public static HomeGridPoint CalcWall1Grid(Vector2 v2Point) => new(
        Nearest(v2Point.X * ONE_OVER_WALL_GRID_W),
        Nearest(v2Point.Y * ONE_OVER_WALL_GRID_H - v2Point.X * MAGIC_VALUE1));

    /// <summary>Maps a point to the nearest grid point of wall 2.</summary>
    public static HomeGridPoint CalcWall2Grid(Vector2 v2Point) => new(
        Nearest(v2Point.X * ONE_OVER_WALL_GRID_W),
        Nearest(v2Point.Y * ONE_OVER_WALL_GRID_H + v2Point.X * MAGIC_VALUE1));

    /// <summary>Returns the midpoint between the origin and the far corner of the last cell of a colCount × rowCount grid.</summary>
    public static Vector2 CalcCenter(EnumGridType iGridType, int iColCount, int iRowCount) =>
        0.5f * CalculateGridPos(iGridType, iColCount - 1, iRowCount - 1, EnumHomeGridPivot.RightTop);

    // Rounds to the nearest integer, a half to the even one, as the saved layouts expect.
    // NOTE: MathF.Round without a mode rounds halves to even and compiles to one instruction.
    private static int Nearest(float value) => (int)MathF.Round(value);

    // ---- Faces and footprints --------------------------------------------------------------

    /// <summary>Turns a footprint and its zones, given for the East face, to another face; the input list is left as it is.</summary>
    public static (int colCount, int rowCount, List<HomeRect> zones) TransformFace(
        EnumHomeItemFace face, int iColCount, int iRowCount, IReadOnlyList<HomeRect>? listZones)
    {
        var result = new List<HomeRect>(listZones?.Count ?? 0);
        int c = iColCount;
        int r = iRowCount;
        switch (face)
        {
            case EnumHomeItemFace.None:
            case EnumHomeItemFace.East:
                AddAll(listZones, result, z => z);
                return (c, r, result);
            case EnumHomeItemFace.South:
                AddAll(listZones, result, z => new HomeRect(z.y, c - z.x - z.w, z.h, z.w));
                return (r, c, result);
            case EnumHomeItemFace.West:
                AddAll(listZones, result, z => new HomeRect(c - z.x - z.w, r - z.y - z.h, z.w, z.h));
                return (c, r, result);
            case EnumHomeItemFace.North:
                AddAll(listZones, result, z => new HomeRect(r - z.y - z.h, z.x, z.h, z.w));
                return (r, c, result);
            default:
                return (0, 0, result);
        }
    }

    private static void AddAll(IReadOnlyList<HomeRect>? source, List<HomeRect> target, Func<HomeRect, HomeRect> turn)
    {
        if (source is null)
        {
            return;
        }

        for (int i = 0; i < source.Count; i++)
        {
            target.Add(turn(source[i]));
        }
    }

    /// <summary>Returns the unit screen direction of the floor axis a face points along.</summary>
    public static Vector2 GetHornDir(EnumHomeItemFace face)
    {
        var h = new Vector2(s_fGroundGridHalfW, 0f);
        var v = new Vector2(0f, s_fGroundGridHalfH);
        return face switch
        {
            EnumHomeItemFace.East => Normalized(h - v),
            EnumHomeItemFace.South => Normalized(-h - v),
            EnumHomeItemFace.West => Normalized(-h + v),
            EnumHomeItemFace.North => Normalized(h + v),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Returns the unit screen direction of the face one quarter turn before the given one.</summary>
    public static Vector2 GetVertDir(EnumHomeItemFace face)
    {
        var h = new Vector2(s_fGroundGridHalfW, 0f);
        var v = new Vector2(0f, s_fGroundGridHalfH);
        return face switch
        {
            EnumHomeItemFace.East => Normalized(h + v),
            EnumHomeItemFace.South => Normalized(h - v),
            EnumHomeItemFace.West => Normalized(-h - v),
            EnumHomeItemFace.North => Normalized(-h + v),
            _ => Vector2.Zero,
        };
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > 0f ? new Vector2(v.X / length, v.Y / length) : Vector2.Zero;
    }

    /// <summary>Turns an offset given for the East face to the given face.</summary>
    public static Vector2 CalcDirByFace(EnumHomeItemFace face, Vector2 offset) => face switch
    {
        EnumHomeItemFace.South => RotateDir(offset, SouthAngle),
        EnumHomeItemFace.West => RotateDir(offset, WestAngle),
        EnumHomeItemFace.North => RotateDir(offset, NorthAngle),
        _ => RotateDir(offset, 0f),
    };

    /// <summary>Rotates a direction counter-clockwise by an angle in radians.</summary>
    public static Vector2 RotateDir(Vector2 dir, float angle)
    {
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        return new Vector2(dir.X * cos - dir.Y * sin, dir.Y * cos + dir.X * sin);
    }

    /// <summary>Applies the floor mapping to fractional grid offsets.</summary>
    public static Vector2 CalcGroundOffset(float offsetGridX, float offsetGridY) =>
        new((offsetGridX + offsetGridY) * s_fGroundGridHalfW, (offsetGridY - offsetGridX) * s_fGroundGridHalfH);

    /// <summary>Returns the number of quarter turns a relative face stands for (East 0 … North 3; others 0).</summary>
    public static int GetFaceOffset(EnumHomeItemFace relativeFace) => relativeFace switch
    {
        >= EnumHomeItemFace.East and <= EnumHomeItemFace.North => (int)relativeFace - 1,
        _ => 0,
    };

    /// <summary>Turns a face by the quarter turns of a relative face; the result is always a plain face.</summary>
    public static EnumHomeItemFace AddFaceOffset(EnumHomeItemFace face, EnumHomeItemFace relativeFace)
    {
        int r = ((int)face + GetFaceOffset(relativeFace) - 1) % 4;
        if (r < 0)
        {
            r += 4;
        }

        return (EnumHomeItemFace)(r + 1);
    }

    /// <summary>Returns the strip of cells beside an item's footprint where a character uses it, in the item's own grid.</summary>
    public static HomeRect CalcExpandRect(
        EnumHomeItemFace face, int colCount, int rowCount, EnumHomeItemFace expandFace, int expandForward, int expandTwoSide)
    {
        int o = GetFaceOffset(expandFace);
        return face switch
        {
            EnumHomeItemFace.East => CalcExpandRectForEast(colCount, rowCount, o, expandForward, expandTwoSide),
            EnumHomeItemFace.South => CalcExpandRectForEast(rowCount, colCount, o + 1, expandForward, expandTwoSide),
            EnumHomeItemFace.West => CalcExpandRectForEast(colCount, rowCount, o + 2, expandForward, expandTwoSide),
            EnumHomeItemFace.North => CalcExpandRectForEast(rowCount, colCount, o + 3, expandForward, expandTwoSide),
            _ => new HomeRect(0, 0, 0, 0),
        };
    }

    /// <summary>Returns a strip <paramref name="expandForward"/> cells deep along one side of a c × r footprint, widened at both ends.</summary>
    public static HomeRect CalcExpandRectForEast(int colCount, int rowCount, int offset, int expandForward, int expandTwoSide)
    {
        int k = offset % 4;
        if (k < 0)
        {
            k += 4;
        }

        int c = colCount;
        int r = rowCount;
        int f = expandForward;
        int t = expandTwoSide;
        return k switch
        {
            0 => new HomeRect(c, -t, f, r + 2 * t),
            1 => new HomeRect(-t, -f, c + 2 * t, f),
            2 => new HomeRect(-f, -t, f, r + 2 * t),
            _ => new HomeRect(-t, r, c + 2 * t, f),
        };
    }

    /// <summary>Clips an item's screen area horizontally to half its footprint's width on each side of its origin.</summary>
    public static HomeRenderRect LimitRenderRect(EnumGridType gridType, HomeRenderRect rect, int colCount, int rowCount)
    {
        float w = CalculateGridPos(gridType, colCount, rowCount, EnumHomeGridPivot.LeftBottom).X
            - CalculateGridPos(gridType, 0, 0, EnumHomeGridPivot.LeftBottom).X;
        return new HomeRenderRect(MathF.Max(rect.minX, -w / 2f), MathF.Min(rect.maxX, w / 2f), rect.minY, rect.maxY);
    }
}
