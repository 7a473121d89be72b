namespace Quillmarsh.Host.home;

/// <summary>Says whether a home item stands on the floor or hangs on a wall.</summary>
public enum EnumHomeItemPlaceType
{
    /// <summary>Stands for ground.</summary>
    Ground = 0,
    /// <summary>Stands for wall.</summary>
    Wall = 1,
}
