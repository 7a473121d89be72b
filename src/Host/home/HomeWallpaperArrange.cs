using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Holds the layout settings of a wallpaper: the strip template, how many strips, and their offset.</summary>
public class HomeWallpaperArrange : Component
{
    /// <summary>Holds the prefab.</summary>
    public SceneObject? prefab;
    /// <summary>Holds the max num.</summary>
    public int maxNum;
    /// <summary>Holds the sorting order.</summary>
    public int sortingOrder;
    /// <summary>Holds the offset x.</summary>
    public float offsetX;
    /// <summary>Holds the offset y.</summary>
    public float offsetY;
}
