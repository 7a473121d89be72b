using Quillmarsh.Engine;

namespace Quillmarsh.Host.home;

/// <summary>A piece hung on a wall: faces East on wall 1 and EastMirror on wall 2.</summary>
public class HomeItemForWall : HomeGrid
{
    /// <summary>The wall the item hangs on (East on wall 1, EastMirror on wall 2).</summary>
    public EnumHomeItemFace face = EnumHomeItemFace.East;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        base.OnWake();
        gridType = HomeUtil.EnumGridType.Wall1;
        gridColor = Color.Gray;
        rectColor = Color.Green;
        autoFillZone = true;
        face = EnumHomeItemFace.East;
        UpdateFace(EnumHomeItemFace.East);
    }

    /// <summary>Turns the item to a face given by number.</summary>
    public void UpdateFace(int face) => UpdateFace((EnumHomeItemFace)face);

    /// <summary>Shows only the face's node (every other direct child is hidden) and moves the item to that face's wall.</summary>
    public void UpdateFace(EnumHomeItemFace face)
    {
        this.face = face;
        string wanted = HomeItem.FaceNodeName(face);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetActive(child.Name == wanted);
        }

        UpdateGridType();
    }

    /// <summary>Tells whether some direct child is a face node.</summary>
    public bool HasFace() => HomeItem.HasFaceNode(Transform);

    /// <summary>Moves the item to the other wall.</summary>
    public void PrevFace() => UpdateFace(face == EnumHomeItemFace.East ? EnumHomeItemFace.EastMirror : EnumHomeItemFace.East);

    /// <summary>Moves the item to the other wall.</summary>
    public void NextFace() => PrevFace();

    /// <summary>Puts the item on wall 1 for East and on wall 2 for EastMirror.</summary>
    public void UpdateGridType()
    {
        if (face == EnumHomeItemFace.East)
        {
            gridType = HomeUtil.EnumGridType.Wall1;
        }
        else if (face == EnumHomeItemFace.EastMirror)
        {
            gridType = HomeUtil.EnumGridType.Wall2;
        }
    }

    /// <summary>Shows the face held in <see cref="face"/> again.</summary>
    public void OnStateChanged() => UpdateFace(face);
}
