namespace Quillmarsh.Host.home;

/// <summary>Holds an integer grid point: a column (<see cref="x"/>) and a row (<see cref="y"/>).</summary>
/// <param name="x">The column.</param>
/// <param name="y">The row.</param>
public readonly record struct HomeGridPoint(int x, int y);
