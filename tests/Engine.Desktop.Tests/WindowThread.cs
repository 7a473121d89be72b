using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>
/// Runs window tests on one long-lived thread. The window library may open a window only from
/// the thread that opened the ones before it: opening a second window from another test-runner
/// thread crashes the process now and then.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> s_work = [];

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (Action action in s_work.GetConsumingEnumerable())
            {
                action();
            }
        })
        { IsBackground = true, Name = "window tests" };
        thread.Start();
    }

    /// <summary>Runs the body on the window thread and waits; its exception is thrown here.</summary>
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        s_work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }
}
