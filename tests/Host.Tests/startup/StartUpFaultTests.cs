using Quillmarsh.Engine.Animation;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.startup;

/// <summary>Anything the start-up sequence did not expect ends in the gate dialog with its retry, never in a start that silently stops.</summary>
[Collection(HostStateCollection.Name)]
public sealed class StartUpFaultTests : IDisposable
{
    private readonly BridgeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Recorder : IView
    {
        public List<(string? Body, Action? Callback)> Errors { get; } = [];

        public void OnMessage(IMessage message) => Errors.Add((message.Body as string, (message as ICallbackMessage)?.Callback));
    }

    [Fact]
    public void AnExceptionInTheSequenceShowsTheGateDialogAndItsRetryRunsTheSequenceAgain()
    {
        var recorder = new Recorder();
        AppFacade.Instance.RegisterMessage(recorder, [NotiConst.ERROR_MESSAGE]);
        // A logo whose clips are missing: the very first step throws.
        var logo = _f.Harness.Create("Logo").AddComponent<SkeletonAnimation>();
        var host = _f.Harness.Create("StartUp");
        host.SetActive(false);
        var startUp = host.AddComponent<StartUp>();
        startUp.LogoAnimation = logo;
        host.SetActive(true);
        _f.Harness.Step(2);

        var (body, retry) = Assert.Single(recorder.Errors);
        Assert.Equal(Quillmarsh.Host.net.Global.GetHintMessage(Quillmarsh.Host.net.Global.HintCode.Gate) + ": "
            + Quillmarsh.Host.net.Global.GetHintMessage(Quillmarsh.Host.net.Global.HintCode.RequestError), body);
        Assert.Equal("error", startUp.Stage);
        Assert.Contains(_f.Log, l => l.Contains("the start-up stopped at 'consent'", StringComparison.Ordinal) && l.Contains("no clip named", StringComparison.Ordinal));

        retry!();
        _f.Harness.Step(2);
        Assert.Equal(2, recorder.Errors.Count);
        AppFacade.Instance.RemoveMessage(recorder, [NotiConst.ERROR_MESSAGE]);
    }
}
