using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Holds the layout settings of a wallpaper: the strip template, how many strips, and their offset.</summary>
public class HomeWallpaperArrange : Component
{
    public SceneObject? prefab;
    public int maxNum;
    public int sortingOrder;
    public float offsetX;
    public float offsetY;
}
