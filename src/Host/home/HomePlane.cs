using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>A grid carried by an item, on which other things stand; its origin follows the item's facing.</summary>
public class HomePlane : HomeGrid
{
    /// <summary>Holds the face.</summary>
    public EnumHomeItemFace face;
    /// <summary>Holds the node name.</summary>
    public string nodeName = "";
    /// <summary>Holds the offsets.</summary>
    public Vector3[] offsets = [];

    /// <inheritdoc/>
    protected internal override EnumHomeItemFace GetFace() => face;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        base.OnWake();
        if (gridType == HomeUtil.EnumGridType.None)
        {
            gridType = HomeUtil.EnumGridType.Ground;
        }

        gridColor = Color.Blue;
        rectColor = Color.Red;
        autoFillZone = false;
    }

    /// <summary>Returns a cell's position shifted by the face's offset and by the named node of the face's drawing.</summary>
    public override Vector2 GetPos(int iGridX, int iGridY, EnumHomeGridPivot pivot)
    {
        var o = GetOffset();
        var d = o.X * HomeUtil.GetHornDir(face) + o.Z * HomeUtil.GetVertDir(face) + o.Y * new Vector2(0f, 1f);
        return base.GetPos(iGridX, iGridY, pivot) + d + GetNodeOffset(face);
    }

    /// <summary>Returns the offset of the current face: its own entry, else the first one, else zero.</summary>
    public Vector3 GetOffset()
    {
        if (offsets is null || offsets.Length == 0)
        {
            return Vector3.Zero;
        }

        int index = (int)face - 1;
        return index >= 0 && index < offsets.Length ? offsets[index] : offsets[0];
    }

    /// <summary>Returns where the named node of a face's drawing lies in the plane's local space, or zero.</summary>
    public Vector2 GetNodeOffset(EnumHomeItemFace f)
    {
        var m = GetFace(f);
        if (m is null)
        {
            return Vector2.Zero;
        }

        foreach (var child in m.Children)
        {
            if (child.Name == nodeName)
            {
                var local = Transform.InverseTransformPoint(child.Position);
                return new Vector2(local.X, local.Y);
            }
        }

        return Vector2.Zero;
    }

    /// <summary>Returns the direct child that draws the given face, or null.</summary>
    public Transform? GetFace(EnumHomeItemFace f)
    {
        string wanted = "face" + ((int)f).ToString(CultureInfo.InvariantCulture);
        foreach (var child in Transform.Children)
        {
            if (child.Name.StartsWith("face", StringComparison.Ordinal) && child.Name == wanted)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Lists the faces the item has drawings for, by their node names.</summary>
    public List<EnumHomeItemFace> GetFaceList()
    {
        var faces = new List<EnumHomeItemFace>();
        foreach (var child in Transform.Children)
        {
            if (child.Name.StartsWith("face", StringComparison.Ordinal)
                && int.TryParse(child.Name.Replace("face", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                faces.Add((EnumHomeItemFace)number);
            }
        }

        return faces;
    }

    /// <summary>Lists the node offsets of every face; one value when all faces agree.</summary>
    public List<Vector2> GetNodeOffsets()
    {
        var list = new List<Vector2>();
        foreach (var f in GetFaceList())
        {
            list.Add(GetNodeOffset(f));
        }

        if (list.Count >= 2 && list.TrueForAll(v => v == list[0]))
        {
            list.RemoveRange(1, list.Count - 1);
        }

        return list;
    }
}
