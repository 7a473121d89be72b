using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Holds the layout settings of a floor pattern: the tile template, its extent and the cells left out.</summary>
public class HomeGroundArrange : Component
{
    /// <summary>Holds the prefab.</summary>
    public SceneObject? prefab;
    /// <summary>Holds the max col num.</summary>
    public int maxColNum;
    /// <summary>Holds the max row num.</summary>
    public int maxRowNum;
    /// <summary>Holds the sorting order.</summary>
    public int sortingOrder;
    /// <summary>Holds the ignores.</summary>
    public List<HomeRect> ignores = new();
}
