namespace Quillmarsh.Host.platform;

/// <summary>Holds the current Android activity: the object every call to the Android side goes through.</summary>
/// <remarks>
/// The program installs the desktop device here at start; tests install a recording side or none.
/// With none, every bridge call does nothing and answers its neutral value.
/// </remarks>
public static class AndroidActivity
{
    /// <summary>The current activity, or null when the Android side cannot be reached.</summary>
    public static IAndroidSide? Current { get; set; }
}
