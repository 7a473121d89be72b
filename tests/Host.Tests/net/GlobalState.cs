/*
 * Writes fixed start values into the static members of Global and AppConst, so a test that changes
 * them neither inherits nor leaves a changed configuration.
 */
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;

namespace Quillmarsh.Host.Tests.net;

/// <summary>Puts the process-wide configuration back to its start values between tests.</summary>
internal static class GlobalState
{
    public static void Reset()
    {
        // This keeps the gate host, gate port, product mode and game host name, so they are set
        // one by one below.
        Global.ResetAddress();
        Global.GateHost = "";
        Global.GatePort = -1;
        Global.ProductMode = 3;
        Global.GameHostName = "";
        Global.ResourcePort = 0;
        Global.SvnVersion = 0;
        Global.UseProxy = true;
        Global.GameProxyLink = "";
        Global._proxy = null;
        Global.serverAddressDatas = null;
        Global.fitWidth = false;
        Global.fitHeight = false;
        AppConst.LAUNCH_FILE_NAME = "gamelaunchfiles.dat";
        AppConst.GAME_FILE_NAME = "gamefiles.dat";
        AppConst.EnableLog = false;
    }
}
