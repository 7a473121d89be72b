using Quillmarsh.Engine;
using Quillmarsh.Formats;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;

namespace Quillmarsh.App;

/// <summary>Puts the host's configuration in force before the first frame: the settings file, the desktop device and its profile, the browser.</summary>
public static class HostStart
{
    /// <summary>Loads the settings and the device profile and installs the device; false (with one line on <paramref name="error"/>) when either file is unusable.</summary>
    public static bool Prepare(EngineLoop engine, AppOptions options, TextWriter error)
    {
        var settingsPath = options.ConfigFile ?? HostSettings.DefaultPathIn(engine.Paths.StreamingAssetsPath);
        DeviceProfile profile;
        try
        {
            HostSettings.Apply(HostSettings.Load(settingsPath));
            profile = DeviceProfile.Find(options.DeviceProfile, engine.Paths.PersistentDataPath, engine.Paths.StreamingAssetsPath);
        }
        catch (HostSettingsException e)
        {
            error.WriteLine("quillmarsh: " + e.Message);
            return false;
        }
        catch (DeviceProfileException e)
        {
            error.WriteLine("quillmarsh: " + e.Message);
            return false;
        }
        Install(engine, profile, options.AutoConsent);
        return true;
    }

    /// <summary>Makes the desktop device the Android side, takes the package's channel and version from the profile, and opens pages in the system browser.</summary>
    public static DesktopDevice Install(EngineLoop engine, DeviceProfile profile, bool autoConsent, IBrowser? browser = null)
    {
        if (profile.ChannelId is int channel)
        {
            Global.ChannelId = channel;
        }
        AppInfo.Version = profile.ApplicationVersion;
        var device = new DesktopDevice(engine, profile, ScriptBridge.OBJECT_NAME);
        AndroidActivity.Current = device;
        InAppBrowser.Current = browser ?? new SystemBrowser();
        DesktopOptions.AutoConsent = autoConsent;
        return device;
    }
}
