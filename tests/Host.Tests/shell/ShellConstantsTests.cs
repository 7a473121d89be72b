/*
 * Pins the constants and starting values that the framework and the host shell must share. Names
 * and event numbers are compared between the two sides, and some also with literals, so a change
 * made on both sides at once is still noticed. The folder test needs a running engine, since those
 * paths are worked out from the engine's own.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.net;

namespace Quillmarsh.Host.Tests.shell;

public sealed class ShellConstantsTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    public void Dispose() => GlobalState.Reset();

    [Fact]
    public void NamesTheFrameworkReliesOnAgree()
    {
        Assert.Equal(FrameworkNames.ManagerHost, ManagerName.Game);
        Assert.Equal(FrameworkNames.LuaManager, ManagerName.Lua);
        Assert.Equal(FrameworkNames.TimerManager, ManagerName.Timer);
        // The name is spelt without the "r" of TimerManager. The literal catches a rename that
        // keeps both constants equal.
        Assert.Equal("TimeManager", ManagerName.Timer);
        Assert.Equal(FrameworkNames.SoundManager, ManagerName.Sound);
        Assert.Equal(FrameworkNames.NetworkManager, ManagerName.Network);
        Assert.Equal(FrameworkNames.ObjectPoolManager, ManagerName.ObjectPool);
        Assert.Equal(FrameworkNames.DispatchMessage, NotiConst.DISPATCH_MESSAGE);
        Assert.Equal(FrameworkNames.UpdateMessage, NotiConst.UPDATE_MESSAGE);
        Assert.Equal(FrameworkNames.UpdateExtract, NotiConst.UPDATE_EXTRACT);
        Assert.Equal(FrameworkNames.UpdateDownload, NotiConst.UPDATE_DOWNLOAD);
        Assert.Equal(FrameworkNames.UpdateProgress, NotiConst.UPDATE_PROGRESS);
        Assert.Equal((101, 102, 103), (Protocal.Connect, Protocal.Exception, Protocal.Disconnect));
        // With the line above, this fixes SocketEvents to 101, 102 and 103 as well.
        Assert.Equal((SocketEvents.Connect, SocketEvents.Exception, SocketEvents.Disconnect), (Protocal.Connect, Protocal.Exception, Protocal.Disconnect));
    }

    [Fact]
    public void AppConstDefaults()
    {
        Assert.Equal("gamelaunchfiles.dat", AppConst.LAUNCH_FILE_NAME);
        Assert.Equal("gamefiles.dat", AppConst.GAME_FILE_NAME);
        Assert.Equal(".kesti3d", AppConst.ExtName);
        Assert.Equal("LuaHost", AppConst.AppName);
        Assert.Equal(60, AppConst.GameFrameRate);
        Assert.True(AppConst.UpdateMode);
        Assert.False(AppConst.DebugMode);
        // Either spelling of the loopback host will do, but the port and the closing slash are
        // fixed.
        Assert.Matches("^http://(127\\.0\\.0\\.1|localhost):6688/$", AppConst.WebUrl);
    }

    [Fact]
    public void FrameworkRootAndLuaFoldersFollowTheEnginePaths()
    {
        // Must exist before the constants below are read, because they build on this engine's
        // ApplicationDataPath.
        using var harness = new EngineHarness();
        var app = harness.Engine.Paths.ApplicationDataPath;
        Assert.Equal(app + "/LuaHost", AppConst.FrameworkRoot);
        // The runtime's own scripts sit below the framework root, in a folder named for what it holds.
        Assert.EndsWith("/LuaHost/Runtime/Lua", LuaConst.runtimeDir);
        Assert.EndsWith("/LuaHost/Lua", LuaConst.luaDir);
        // The folder is named Android whatever system the test runs on.
        Assert.Equal("Android", LuaConst.osDir);
        Assert.EndsWith("/Android/Lua", LuaConst.luaResDir);
        // Unlike the folders above, this one ends in a slash, so a file name can be appended
        // directly.
        Assert.Equal(LuaConst.luaResDir + "/mobdebug/", LuaConst.zbsDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openLuaDebugger);
    }

    [Fact]
    public void RecordsStartAsDescribed()
    {
        // The parameter list exists from the start and is empty, not null, so callers can add to
        // it at once.
        Assert.Empty(new ThreadEvent().evParams);
        var data = new NotiData("name", 5);
        // The cast gives both tuples the element type object, which evParam has.
        Assert.Equal(("name", (object?)5), (data.evName, data.evParam));
        var timer = new TimerInfo("Cls", null);
        // A new timer has counted nothing and is neither stopped nor marked for deletion.
        Assert.Equal(("Cls", 0L, false, false), (timer.className, timer.tick, timer.stop, timer.delete));
    }
}
