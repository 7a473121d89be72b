namespace Quillmarsh.Host.platform.Desktop;

/// <summary>One Android permission the application needs, and whether the player has granted it.</summary>
public sealed class DevicePermission
{
    /// <summary>The permission's name, e.g. "android.permission.CAMERA".</summary>
    public string Name { get; set; } = "";

    /// <summary>Whether it is granted.</summary>
    public bool Granted { get; set; }
}
