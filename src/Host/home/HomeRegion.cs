namespace Quillmarsh.Host.home;

/// <summary>A block of <see cref="w"/> × <see cref="h"/> cells of a plane whose first cell is (<see cref="x"/>, <see cref="y"/>).</summary>
public class HomeRegion
{
    /// <summary>Holds the plane.</summary>
    public HomePlane? plane;
    /// <summary>Holds the x.</summary>
    public int x;
    /// <summary>Holds the y.</summary>
    public int y;
    /// <summary>Holds the w.</summary>
    public int w;
    /// <summary>Holds the h.</summary>
    public int h;
}
