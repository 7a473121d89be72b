using System.Collections;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Tests.Scene;

namespace Quillmarsh.Engine.Tests.Tasks;

public class StepTaskTests
{
    private sealed class Host : Component
    {
    }

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    private static (EngineHarness H, Host Host, List<string> Log) Setup()
    {
        var h = new EngineHarness();
        var host = h.Create("host").AddComponent<Host>();
        return (h, host, new List<string>());
    }

    private static string Frame(EngineHarness h) => $"f{h.Engine.Time.FrameCount}";

    [Fact]
    public void TaskRunsAtOnceToItsFirstWaitThenOncePerFrameOnNull()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Routine()
        {
            log.Add("a" + Frame(h));
            yield return null;
            log.Add("b" + Frame(h));
            yield return null;
            log.Add("c" + Frame(h));
        }
        var task = host.StartTask(Routine());
        Assert.Equal(new[] { "af0" }, log);
        h.Step(3);
        Assert.Equal(new[] { "af0", "bf1", "cf2" }, log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void TaskStartedDuringUpdateResumesNextFrameNotLaterInTheSameFrame()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var r = Recorder.AddTo(h.Create("x"), journal, "r");
        var log = new List<string>();
        IEnumerator Routine()
        {
            log.Add("start" + Frame(h));
            yield return null;
            log.Add("resume" + Frame(h));
        }
        r.OnUpdateDo = self =>
        {
            self.StartTask(Routine());
            self.OnUpdateDo = null;
        };
        h.Step(2);
        Assert.Equal(new[] { "startf1", "resumef2" }, log);
    }

    [Fact]
    public void ScaledSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(1f);
            log.Add("scaled" + Frame(h));
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(1f);
            log.Add("real" + Frame(h));
        }
        h.Engine.Time.TimeScale = 0.5f;
        host.StartTask(Scaled());
        host.StartTask(Real());
        // Frames of 0.25 s: real time reaches 1 s at frame 4, scaled time (half speed) at frame 8.
        h.Step(10, 0.25f);
        Assert.Equal(new[] { "realf4", "scaledf8" }, log);
    }

    [Fact]
    public void ZeroTimeScaleHoldsScaledWaitsForever()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.1f);
            log.Add("done");
        }
        h.Engine.Time.TimeScale = 0;
        host.StartTask(Scaled());
        h.Step(100, 0.1f);
        Assert.Empty(log);
        h.Engine.Time.TimeScale = 1;
        h.Step(2, 0.1f);
        Assert.Equal(new[] { "done" }, log);
    }

    [Fact]
    public void EndOfFrameWaitRunsAfterEveryUpdateAndLateUpdateOfThatFrame()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var first = Recorder.AddTo(h.Create("first"), journal, "first");
        Recorder.AddTo(h.Create("second"), journal, "second");
        h.Step();
        IEnumerator Routine()
        {
            journal.Add("task:begin");
            yield return WaitEndOfFrame.Instance;
            journal.Add("task:endOfFrame" + Frame(h));
            yield return WaitEndOfFrame.Instance;
            journal.Add("task:endOfFrame" + Frame(h));
        }
        first.OnUpdateDo = self =>
        {
            self.StartTask(Routine());
            self.OnUpdateDo = null;
        };
        journal.Clear();
        h.Step(2);
        Assert.Equal(
            new[]
            {
                "first:Update", "task:begin", "second:Update", "first:LateUpdate", "second:LateUpdate", "task:endOfFrame" + "f2",
                "first:Update", "second:Update", "first:LateUpdate", "second:LateUpdate", "task:endOfFrame" + "f3",
            },
            journal);
    }

    [Fact]
    public void NestedTaskRunsAtOnceAndTheOuterContinuesWhenItEnds()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Inner()
        {
            log.Add("inner1" + Frame(h));
            yield return null;
            log.Add("inner2" + Frame(h));
            yield return null;
            log.Add("inner3" + Frame(h));
        }
        IEnumerator Outer()
        {
            log.Add("outer1" + Frame(h));
            yield return Inner();
            log.Add("outer2" + Frame(h));
            yield return null;
            log.Add("outer3" + Frame(h));
        }
        var task = host.StartTask(Outer());
        h.Step(4);
        Assert.Equal(new[] { "outer1f0", "inner1f0", "inner2f1", "inner3f2", "outer2f2", "outer3f3" }, log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void WaitingForAnotherTaskResumesAfterItEnds()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Worker()
        {
            yield return new WaitSeconds(0.5f);
            log.Add("worker" + Frame(h));
        }
        IEnumerator Waiter(StepTask other)
        {
            yield return other;
            log.Add("waiter" + Frame(h));
        }
        var worker = host.StartTask(Worker());
        host.StartTask(Waiter(worker));
        h.Step(8, 0.1f);
        // The worker started first, so it ends earlier in the same resume pass and the waiter follows at once.
        Assert.Equal(new[] { "workerf5", "waiterf5" }, log);
    }

    [Fact]
    public void AsyncOperationAndConditionResumeTheFrameAfterTheyHold()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        var op = new ManualOperation();
        bool flag = false;
        IEnumerator Routine()
        {
            yield return op;
            log.Add("op" + Frame(h));
            yield return new WaitUntil(() => flag);
            log.Add("until" + Frame(h));
            yield return new WaitWhile(() => flag);
            log.Add("while" + Frame(h));
        }
        host.StartTask(Routine());
        h.Step(3);
        Assert.Empty(log);
        op.IsDone = true;
        h.Step();
        Assert.Equal(new[] { "opf4" }, log);
        h.Step(2);
        flag = true;
        h.Step();
        Assert.Equal(new[] { "opf4", "untilf7" }, log);
        flag = false;
        h.Step();
        Assert.Equal(new[] { "opf4", "untilf7", "whilef8" }, log);
    }

    [Fact]
    public void AsyncOperationCompletedFromAnotherThreadThroughTheQueueResumesTheTask()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        var op = new ManualOperation();
        IEnumerator Routine()
        {
            yield return op;
            log.Add("done" + Frame(h));
        }
        host.StartTask(Routine());
        var worker = new Thread(() => h.Engine.Dispatcher.Post(() => op.IsDone = true));
        worker.Start();
        worker.Join();
        h.Step();
        Assert.Equal(new[] { "donef1" }, log);
    }

    [Fact]
    public void TaskEndsWhenItsComponentIsDestroyedMidWait()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Routine()
        {
            try
            {
                log.Add("waiting");
                yield return new WaitSeconds(1f);
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
        var task = host.StartTask(Routine());
        h.Step(5, 0.1f);
        EngineObject.Destroy(host);
        h.Step(20, 0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "waiting", "finally" }, log);
        Assert.Equal(0, h.Engine.Tasks.Count);
    }

    [Fact]
    public void TaskDueInTheFrameItsObjectIsDestroyedDoesNotRun()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Routine()
        {
            yield return null;
            log.Add("ran");
        }
        var journal = new List<string>();
        var killer = Recorder.AddTo(h.Create("killer"), journal, "k");
        host.StartTask(Routine());
        killer.OnUpdateDo = _ => EngineObject.Destroy(host.SceneObject);
        h.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void StoppedTasksNeverResumeAndDeactivationStopsThem()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Ticker(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
        var a = host.StartTask(Ticker("a"));
        host.StartTask(Ticker("b"));
        host.StopTask(a);
        h.Step();
        Assert.Equal(new[] { "a", "b", "b" }, log);
        host.StopAllTasks();
        h.Step();
        Assert.Equal(3, log.Count);

        host.StartTask(Ticker("c"));
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "a", "b", "b", "c" }, log);
    }

    [Fact]
    public void ThrowingTaskIsLoggedAndEndsWithoutStoppingOthers()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        IEnumerator Good()
        {
            yield return null;
            yield return null;
            log.Add("good");
        }
        var bad = host.StartTask(Bad());
        host.StartTask(Good());
        h.Step(2);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "good" }, log);
        Assert.Contains(h.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("task failed", StringComparison.Ordinal));
    }

    public static TheoryData<string> FaultPlaces => new() { "first step", "later step", "nested step", "wait condition" };

    [Theory]
    [MemberData(nameof(FaultPlaces))]
    public void FaultHandlerHearsOfAnExceptionWhereverTheTaskThrows(string where)
    {
        var (h, host, log) = Setup();
        using var _ = h;
        IEnumerator Nested()
        {
            yield return null;
            throw new InvalidOperationException(where);
        }
        IEnumerator Routine()
        {
            if (where == "first step")
            {
                throw new InvalidOperationException(where);
            }
            yield return null;
            switch (where)
            {
                case "later step":
                    throw new InvalidOperationException(where);
                case "nested step":
                    yield return Nested();
                    break;
                default:
                    yield return new WaitUntil(() => throw new InvalidOperationException(where));
                    break;
            }
            log.Add("went on");
        }
        var faults = new List<(string Message, bool Done)>();
        StepTask? task = null;
        task = host.StartTask(Routine(), e => faults.Add((e.Message, task?.IsDone ?? true)));
        h.Step(3);

        Assert.Equal([(where, true)], faults);
        Assert.True(task.IsDone);
        Assert.Equal(where, task.Fault?.Message);
        Assert.Empty(log);
    }

    [Fact]
    public void StoppedOrFinishedTaskHasNoFault()
    {
        var (h, host, _) = Setup();
        using var __ = h;
        IEnumerator Routine()
        {
            yield return null;
            yield return null;
        }
        var faults = 0;
        var finished = host.StartTask(Routine(), _ => faults++);
        var stopped = host.StartTask(Routine(), _ => faults++);
        stopped.Stop();
        h.Step(3);
        Assert.True(finished.IsDone && stopped.IsDone);
        Assert.Null(finished.Fault);
        Assert.Equal(0, faults);
    }

    [Fact]
    public void TaskCannotStartOnAnInactiveObject()
    {
        var (h, host, log) = Setup();
        using var _ = h;
        host.SceneObject.SetActive(false);
        IEnumerator Routine()
        {
            log.Add("ran");
            yield break;
        }
        var task = host.StartTask(Routine());
        Assert.True(task.IsDone);
        Assert.Empty(log);
        Assert.Contains(h.MessagesAtLeast(LogLevel.Error), t => t.Contains("inactive", StringComparison.Ordinal));
    }
}
