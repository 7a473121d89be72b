using Quillmarsh.Engine;
using Quillmarsh.Formats;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.App;

/// <summary>Builds the host for an engine before the first frame: its host context, the script hooks, the settings file, the desktop device and its profile, the browser.</summary>
/// <remarks>
/// The program's composition root: <see cref="AppRunner"/> calls <see cref="Begin"/> right after
/// making the engine, then <see cref="Prepare"/> once the content folder is known; everything the
/// host's static names (<c>Global</c>, <c>AppConst</c>, the devices) hold lives in the context made
/// here, one per engine.
/// </remarks>
public static class HostStart
{
    /// <summary>Makes the engine's host context and wires the scripts in; enter the context for the rest of the set-up.</summary>
    public static HostContext Begin(EngineLoop engine)
    {
        var context = new HostContext().Attach(engine);
        using (context.Enter())
        {
            InstallScripts();
        }
        return context;
    }

    /// <summary>Wires the Lua VM manager to the host's binding and scripts folder, lets scripts see destroyed engine objects as nil, and gives the update driver its script side.</summary>
    public static void InstallScripts() => LuaBridge.Install();

    /// <summary>Puts the settings in force (those given, else the file's) and loads the device profile and installs the device; false (with one line on <paramref name="error"/>) when either file is unusable.</summary>
    /// <param name="engine">The engine.</param>
    /// <param name="options">The command line.</param>
    /// <param name="error">Where the one line goes.</param>
    /// <param name="settings">The settings file as read already (for the embedded server); null reads it here.</param>
    public static bool Prepare(EngineLoop engine, AppOptions options, TextWriter error, HostSettings? settings = null)
    {
        var settingsPath = options.ConfigFile ?? HostSettings.DefaultPathIn(engine.Paths.StreamingAssetsPath);
        DeviceProfile profile;
        try
        {
            HostSettings.Apply(settings ?? HostSettings.Load(settingsPath));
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
        InstallScripts();
        var device = new DesktopDevice(engine, profile, ScriptBridge.OBJECT_NAME);
        AndroidActivity.Current = device;
        InAppBrowser.Current = browser ?? new SystemBrowser();
        DesktopOptions.AutoConsent = autoConsent;
        return device;
    }
}
