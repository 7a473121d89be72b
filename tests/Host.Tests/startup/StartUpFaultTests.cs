/*
 * Runs the StartUp component inside the engine harness and watches how it reports a fault and how
 * it plays its logo. In both tests the host object stays inactive until LogoAnimation is assigned,
 * because activating it lets the sequence begin; Step then advances the engine. Faults are seen
 * through a Recorder registered for ERROR_MESSAGE, which also keeps the retry callback. The host
 * values here are shared, so a changed channel is put back at the end.
 */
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

    /// <summary>
    /// Stands in for the dialog: it keeps each message's text and retry action. Either is null when
    /// the body is no string or the message carries no callback.
    /// </summary>
    private sealed class Recorder : IView
    {
        public List<(string? Body, Action? Callback)> Errors { get; } = [];

        public void OnMessage(IMessage message) => Errors.Add((message.Body as string, (message as ICallbackMessage)?.Callback));
    }

    [Fact]
    public void AnExceptionInTheSequenceShowsTheGateDialogAndItsRetryRunsTheSequenceAgain()
    {
        var recorder = new Recorder();
        // Registered before the host becomes active, or the first error would go unseen.
        AppFacade.Instance.RegisterMessage(recorder, [NotiConst.ERROR_MESSAGE]);
        // A logo whose clips are missing: the very first step throws.
        var logo = _f.Harness.Create("Logo").AddComponent<SkeletonAnimation>();
        var host = _f.Harness.Create("StartUp");
        host.SetActive(false);
        var startUp = host.AddComponent<StartUp>();
        startUp.LogoAnimation = logo;
        host.SetActive(true);
        _f.Harness.Step(2);

        // Exactly one message must arrive although the engine made two steps: a failed sequence
        // waits for the retry and does not start over by itself.
        var (body, retry) = Assert.Single(recorder.Errors);
        Assert.Equal(Quillmarsh.Host.net.Global.GetHintMessage(Quillmarsh.Host.net.Global.HintCode.Gate) + ": "
            + Quillmarsh.Host.net.Global.GetHintMessage(Quillmarsh.Host.net.Global.HintCode.RequestError), body);
        // Stage has moved on to "error", while the log line keeps the stage at which the exception
        // came.
        Assert.Equal("error", startUp.Stage);
        Assert.Contains(_f.Log, l => l.Contains("the start-up stopped at 'consent'", StringComparison.Ordinal) && l.Contains("no clip named", StringComparison.Ordinal));

        // The logo still has no clips, so a sequence that really runs again fails again; the
        // second message is the proof of the rerun.
        retry!();
        _f.Harness.Step(2);
        Assert.Equal(2, recorder.Errors.Count);
        // The facade is a shared instance and would otherwise go on delivering messages to this
        // recorder after the test.
        AppFacade.Instance.RemoveMessage(recorder, [NotiConst.ERROR_MESSAGE]);
    }

    [Fact]
    public void TheLogoPlaysItsOpeningClipOnceThenLoopsItsIdleClip()
    {
        var channel = Quillmarsh.Host.net.Global.ChannelId;
        // Saved above and restored in the finally block, so that later tests find the channel
        // unchanged even when an assertion fails.
        Quillmarsh.Host.net.Global.ChannelId = 1;
        try
        {
            var frame = new Quillmarsh.Engine.Rendering.Texture2D(2, 2, "frame");
            var logo = _f.Harness.Create("Logo").AddComponent<SkeletonAnimation>();
            foreach (var name in new[] { StartUp.LOGO_START, StartUp.LOGO_IDLE, StartUp.LOGO_LOADING })
            {
                logo.AnimationState.AddClip(new AnimationClip(name, [frame, frame], 10));
            }
            var host = _f.Harness.Create("StartUp");
            host.SetActive(false);
            var startUp = host.AddComponent<StartUp>();
            startUp.LogoAnimation = logo;
            host.SetActive(true);
            _f.Harness.Step();

            var first = logo.AnimationState.GetCurrent(0)!;
            Assert.Equal((StartUp.LOGO_START, false), (first.Clip.Name, first.Loop));
            // Two frames of a tenth of a second: the opening clip ends, and the idle clip takes over, looping.
            logo.AnimationState.Update(0.25f);
            // Fetched again because the track now plays another entry; first still describes the
            // opening clip.
            var then = logo.AnimationState.GetCurrent(0)!;
            Assert.Equal((StartUp.LOGO_IDLE, true), (then.Clip.Name, then.Loop));
        }
        finally
        {
            Quillmarsh.Host.net.Global.ChannelId = channel;
        }
    }
}
