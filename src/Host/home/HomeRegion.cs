namespace Quillmarsh.Host.home;

/// <summary>A block of <see cref="w"/> × <see cref="h"/> cells of a plane whose first cell is (<see cref="x"/>, <see cref="y"/>).</summary>
public class HomeRegion
{
    public HomePlane? plane;
    public int x;
    public int y;
    public int w;
    public int h;
}
