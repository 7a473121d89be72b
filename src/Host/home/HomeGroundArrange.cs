using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Holds the layout settings of a floor pattern: the tile template, its extent and the cells left out.</summary>
public class HomeGroundArrange : Component
{
    public SceneObject? prefab;
    public int maxColNum;
    public int maxRowNum;
    public int sortingOrder;
    public List<HomeRect> ignores = new();
}
