namespace Quillmarsh.Host.home;

/// <summary>Says whether a home item stands on the floor or hangs on a wall.</summary>
public enum EnumHomeItemPlaceType
{
    Ground = 0,
    Wall = 1,
}
