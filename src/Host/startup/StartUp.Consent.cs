using System.Globalization;
using System.Text;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.startup;

// The consent files: the agreement flag and the version of the terms agreed to, each one 32-bit
// integer as decimal text, directly in the persistent data folder, encrypted with EntryG unless
// DebugMode is set. A missing file (a first start) or one that cannot be read counts as 0; a write that fails is logged, and the
// consent is then asked again at the next start.
public sealed partial class StartUp
{
    /// <summary>The consent flag's file, below the persistent data folder.</summary>
    public const string PERMISSION_FLAG_FILE = "/userpermission.dat";

    /// <summary>The agreed version's file, below the persistent data folder.</summary>
    public const string PERMISSION_VERSION_FILE = "/userpermission_v.dat";

    internal void SetUserPermissionFlag(int flag) => WriteConsent(PERMISSION_FLAG_FILE, flag);

    internal int GetUserPermissionFlag() => ReadConsent(PERMISSION_FLAG_FILE);

    internal void SetUserPermissionVersion(int version) => WriteConsent(PERMISSION_VERSION_FILE, version);

    internal int GetUserPermissionVersion() => ReadConsent(PERMISSION_VERSION_FILE);

    private string ConsentPath(string file) => Engine.Paths.PersistentDataPath + file;

    private void WriteConsent(string file, int value)
    {
        var path = ConsentPath(file);
        try
        {
            var text = value.ToString(CultureInfo.InvariantCulture);
            if (!AppConst.DebugMode)
            {
                text = DataDecode.EncryptWithKey(text, ScriptBridge.EntryG);
            }
            // The new content replaces the old one in one rename, so a crash never leaves half a file.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e)
        {
            // The error's full text (type, message and where it came from); the player never sees it.
            HostLog.Warning($"the consent file {file} could not be written: {e}");
        }
    }

    private int ReadConsent(string file)
    {
        try
        {
            var text = File.ReadAllText(ConsentPath(file), Encoding.UTF8);
            if (!AppConst.DebugMode)
            {
                text = DataDecode.DecryptWithKey(text, ScriptBridge.EntryG);
            }
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet is what a first start finds: nothing has been agreed to on this device.
            HostLog.Info($"no consent file {file} yet: consent not given");
            return 0;
        }
        catch (Exception e)
        {
            HostLog.Warning($"the consent file {file} could not be read: {e}");
            return 0;
        }
    }
}
