using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Managers;

namespace Quillmarsh.Framework.Tests.Managers;

[Collection(FrameworkStateCollection.Name)]
public sealed class SoundAndMessageViewTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public SoundAndMessageViewTests() => TestFacade.Reset();

    public void Dispose()
    {
        TestFacade.Reset();
        _harness.Dispose();
    }

    [Fact]
    public void SoundSwitchesAreStoredSettings()
    {
        var sound = _harness.Create("GameManager").AddComponent<SoundManager>();
        Assert.True(sound.CanPlayBackSound());
        Assert.True(sound.CanPlaySoundEffect());
        sound.SetBackSound(false);
        Assert.False(sound.CanPlayBackSound());
        Assert.True(sound.CanPlaySoundEffect());
        Assert.Equal(0, _harness.Engine.Settings.GetInt(SoundManager.BackSoundKey, 1));
    }

    [Fact]
    public void MessageViewKeepsTheLastUpdateTexts()
    {
        var facade = TestFacade.Instance;
        var view = _harness.Create("GlobalGenerator").AddComponent<MessageView>();
        facade.SendMessageCommand(FrameworkNames.UpdateProgress, "40%");
        facade.SendMessageCommand(FrameworkNames.UpdateProgress, "80%");
        facade.SendMessageCommand(FrameworkNames.UpdateMessage, "checking");
        Assert.Equal("80%", view.LastText(FrameworkNames.UpdateProgress));
        Assert.Equal("checking", view.LastText(FrameworkNames.UpdateMessage));
        Assert.Null(view.LastText(FrameworkNames.UpdateDownload));
    }
}
