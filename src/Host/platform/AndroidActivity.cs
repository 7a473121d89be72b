namespace Quillmarsh.Host.platform;

/// <summary>Holds the current Android activity: the object every call to the Android side goes through.</summary>
/// <remarks>
/// The program installs the desktop device here at start; tests install a recording side or none.
/// With none, every bridge call does nothing and answers its neutral value.
/// </remarks>
public static class AndroidActivity
{
    /// <summary>The current activity, or null when the Android side cannot be reached.</summary>
    public static IAndroidSide? Current { get => ActivityValues.Of.Current; set => ActivityValues.Of.Current = value; }

    /// <summary>Asks the Android side by method name; answers the fallback when there is none.</summary>
    public static T Ask<T>(string method, T fallback, params object?[] args)
    {
        var activity = Current;
        return activity is null ? fallback : activity.Call<T>(method, args);
    }

    // The values behind the static names above, one set per host context.
    private sealed class ActivityValues
    {
        public static ActivityValues Of => HostContext.Current.Part<ActivityValues>();

        public IAndroidSide? Current;
    }
}
