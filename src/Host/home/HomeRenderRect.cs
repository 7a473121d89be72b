namespace Quillmarsh.Host.home;

/// <summary>Holds the screen area of an item in its own local space: minimum and maximum x, minimum and maximum y.</summary>
public readonly record struct HomeRenderRect(float minX, float maxX, float minY, float maxY);
