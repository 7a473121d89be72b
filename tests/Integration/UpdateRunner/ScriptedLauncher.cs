using Quillmarsh.Host.update;
using Quillmarsh.Lua;

namespace Quillmarsh.UpdateRunner;

/// <summary>Stands in for the Lua launcher and game: records every call the driver makes, with the frame and stage, and asks for the game files as a launcher would.</summary>
public sealed class ScriptedLauncher : IGameScripts
{
    private readonly Func<int> _frame;
    private int _askIn = -1;

    public ScriptedLauncher(Func<int> frame)
    {
        _frame = frame;
    }

    /// <summary>How the player answers the download query.</summary>
    public enum QueryAnswer
    {
        AcceptAtOnce,
        AcceptNextFrame,
        Refuse,
    }

    public GameManager? Manager { get; set; }

    /// <summary>The legacy updater, when the launcher runs on it instead of the driver.</summary>
    public GameManagerBackup? Legacy { get; set; }

    /// <summary>Give the legacy updater an update-error callback (a failed file then stops the pass).</summary>
    public bool WithUpdateError { get; set; }

    /// <summary>Give the legacy updater a handle-error callback (in place of the error dialog).</summary>
    public bool WithHandleError { get; set; }

    /// <summary>Tell the legacy updater that the launcher's hint is finished when it asks for the game files.</summary>
    public bool FinishHintOnAsk { get; set; } = true;

    /// <summary>The texts given to the legacy updater's update-error callback.</summary>
    public List<string> UpdateErrors { get; } = [];

    /// <summary>The (kind, text) pairs given to the legacy updater's handle-error callback.</summary>
    public List<(string Kind, string Text)> HandledErrors { get; } = [];

    /// <summary>Frames of "Update" after "OnInitOK" before the launcher asks for the game files (0: inside "OnInitOK").</summary>
    public int AskAfterFrames { get; set; }

    public QueryAnswer Answer { get; set; } = QueryAnswer.AcceptAtOnce;

    /// <summary>Whether the per-frame calls are recorded too (off for long runs: one entry a frame adds up).</summary>
    public bool RecordFrames { get; set; } = true;

    /// <summary>Give the launcher no query callback, so downloads start without asking.</summary>
    public bool NoQuery { get; set; }

    /// <summary>Every call: frame, stage at the time, "Table.Function" and arguments.</summary>
    public List<(int Frame, ResourceState State, string Call, object?[] Args)> Calls { get; } = [];

    public List<double> Queries { get; } = [];

    public List<(int Index, int Count, double DoneMB, double TotalMB, double Speed)> Progress { get; } = [];

    public List<(int Index, int Count)> Extracts { get; } = [];

    private bool _answerNextFrame;

    public IEnumerable<string> CallNames => Calls.Select(c => c.Call);

    public void InitializeResources() => Record("Resources.initialize", []);

    public void InitStart() => Record("Lua.InitStart", []);

    public void DoFile(string fileName)
    {
        Record("Lua.DoFile", [fileName]);
        // The launcher file is compiled as the Lua manager would: one that does not load is the failure it reports.
        if (fileName == GameManager.LAUNCHER_FILE && Manager is not null)
        {
            var path = Quillmarsh.Host.util.Util.DataPath + "lua/" + fileName + ".lua";
            var problem = File.Exists(path) ? CheckScript(path) : "";
            if (problem.Length > 0 && _error.Length == 0)
            {
                _error = "LuaScriptMgr DoFile " + fileName + ": " + problem;
            }
        }
    }

    private string _error = "";

    private readonly Quillmarsh.Host.bridge.LuaGameScripts _checker = new();

    /// <summary>Compiles a script with a real Lua state, as the product does.</summary>
    public string CheckScript(string fullPath) => _checker.CheckScript(fullPath);

    /// <summary>The launcher file's load failure since the last call, as the Lua manager reports it.</summary>
    public string TakeError()
    {
        var error = _error;
        _error = "";
        return error;
    }

    public void Close() => Record("Lua.Close", []);

    public bool HasFunction(string table, string function) => true;

    public void Call(OnScriptError onError, string table, string function, params object?[] args)
    {
        var name = table + "." + function;
        if (RecordFrames || function != "Update")
        {
            Record(name, args);
        }
        if (name == "Launcher.OnInitOK")
        {
            if (AskAfterFrames == 0)
            {
                Ask();
            }
            else
            {
                _askIn = AskAfterFrames;
            }
        }
        else if (name == "Launcher.Update")
        {
            if (_answerNextFrame)
            {
                _answerNextFrame = false;
                Reply(true);
            }
            if (_askIn > 0 && --_askIn == 0)
            {
                Ask();
            }
        }
    }

    private void Reply(bool yes)
    {
        if (Legacy is { } legacy)
        {
            legacy.OnUpdateQueryResult(yes);
        }
        else
        {
            Manager!.OnUpdateQueryResult(yes);
        }
    }

    private void Ask()
    {
        if (Legacy is { } legacy)
        {
            legacy.CheckExtractGameResource(
                (i, n) => Extracts.Add((i, n)),
                (i, n, done, total, speed) => Progress.Add((i, n, done, total, speed)),
                WithUpdateError ? UpdateErrors.Add : null,
                NoQuery ? null : mb => OnQuery(mb),
                WithHandleError ? (kind, text) => HandledErrors.Add((kind, text)) : null);
            if (FinishHintOnAsk)
            {
                legacy.FinishHint();
            }
            return;
        }
        Manager!.CheckExtractGameResource(
            (i, n) => Extracts.Add((i, n)),
            (i, n, done, total, speed) => Progress.Add((i, n, done, total, speed)),
            null,
            NoQuery ? null : OnQuery,
            null);
    }

    private void OnQuery(double totalMB)
    {
        Queries.Add(totalMB);
        switch (Answer)
        {
            case QueryAnswer.AcceptAtOnce:
                Reply(true);
                break;
            case QueryAnswer.Refuse:
                Reply(false);
                break;
            default:
                _answerNextFrame = true;
                break;
        }
    }

    private void Record(string call, object?[] args) => Calls.Add((_frame(), Manager?.State ?? ResourceState.None, call, args));
}
