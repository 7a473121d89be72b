namespace Quillmarsh.Host.home;

/// <summary>Holds an integer grid point: a column (<see cref="x"/>) and a row (<see cref="y"/>).</summary>
public readonly record struct HomeGridPoint(int x, int y);
