using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.ui;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>
/// The consent screen played with the pointer: the permission cards scroll sideways by drag and by
/// wheel, a policy link tells the player what it did, and the development server serves the pages.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class ConsentScreenTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    // Four groups the device lacks: more cards than the view shows at once.
    private const string FourCards = """
        { "ChannelId": 3, "Permissions": [
          { "Name": "android.permission.CAMERA", "Granted": false }, { "Name": "android.permission.READ_PHONE_STATE", "Granted": false },
          { "Name": "android.permission.READ_EXTERNAL_STORAGE", "Granted": false }, { "Name": "android.permission.ACCESS_FINE_LOCATION", "Granted": false } ] }
        """;

    private StartUpWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartUpWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void PermissionCardsScrollByDragAndWheelWithinTheirRow()
    {
        var run = _world.Start(FourCards);
        LayOut(run);
        run.WaitForPanel(run.Consent.mainPanel);
        run.Consent.mainAgreed!.Click();
        run.WaitForPanel(run.Consent.detailPanel);
        run.Harness.Step(3);
        Assert.Equal(4, run.Consent.permissionWrapHorizonalGrid!.Transform.Children.Count);
        var view = run.Consent.permissionScrollView!.Transform;
        float start = view.LocalPosition.X;

        // Dragged left by 300 pixels over the cards: the row follows.
        var input = InputState.Of(run.Harness.Engine);
        var at = new Vector2(640, 366);
        input.ReportPointer(at);
        run.Harness.Step(2);
        input.ReportButton(MouseButton.Left, true);
        run.Harness.Step(2);
        for (int i = 1; i <= 6; i++)
        {
            input.ReportPointer(at - new Vector2(50 * i, 0));
            run.Harness.Step(1);
        }
        input.ReportButton(MouseButton.Left, false);
        run.Harness.Step(30);
        float dragged = view.LocalPosition.X;
        Assert.True(dragged < start - 200, $"the drag moved the cards from {start} to {dragged}");

        // The wheel, over the cards, turns them back towards the first card, and never past it.
        input.ReportPointer(at);
        run.Harness.Step(2);
        for (int i = 0; i < 20; i++)
        {
            input.ReportWheel(1);
            run.Harness.Step(1);
        }
        run.Harness.Step(30);
        Assert.True(view.LocalPosition.X > dragged + 100, $"the wheel moved the cards from {dragged} to {view.LocalPosition.X}");
        Assert.True(view.LocalPosition.X <= start + 1, $"the wheel took the cards past the first: {start} -> {view.LocalPosition.X}");
    }

    // A missing opener fails at once; one that ends with an error fails a moment later.
    [Theory]
    [InlineData("/nonexistent/quillmarsh-opener")]
    [InlineData("false")]
    public void APolicyLinkSaysWhenNoBrowserCouldShowThePage(string opener)
    {
        var run = _world.Start();
        run.WaitForPanel(run.Consent.mainPanel);
        InAppBrowser.Current = new SystemBrowser { Opener = opener };
        var message = run.Consent.browserMessage!;
        Assert.False(message.SceneObject.ActiveInHierarchy);

        run.Consent.mainUserPrivate!.Click();
        string page = Global.UserPrivateUrl;
        run.StepUntil(() => message.Text == string.Format(UserPermissionCtrl.NO_BROWSER, page), "the no-browser message", 10);
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Contains(run.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning), m => m.Contains("cannot open", StringComparison.Ordinal));
    }

    [Fact]
    public void APolicyLinkTellsThatItsPageIsOpening()
    {
        var run = _world.Start();
        run.WaitForPanel(run.Consent.mainPanel);
        run.Consent.mainChildrenPrivate!.Click();
        run.Harness.Step(2);
        Assert.Equal(Global.ChildrenPrivateUrl, Assert.Single(run.Browser.Opened));
        Assert.Equal(string.Format(UserPermissionCtrl.OPENING_PAGE, Global.ChildrenPrivateUrl), run.Consent.browserMessage!.Text);
    }

    [Fact]
    public async Task TheEmbeddedServerServesTheFourPolicyPagesTheSettingsName()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        var settings = HostSettings.Load(Path.Combine(content.PackageContent, ProductContent.SettingsFileName));
        HostSettings.Apply(settings);
        using var server = EmbeddedServer.Start(content, settings, 0);
        server.Apply();
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator };
        using var client = new HttpClient(handler);
        var named = Global.m_offical;
        var pages = new[] { named.userAgreement, named.privacyPolicy, named.childProtectUrl, named.shareSdkUrl };
        Assert.Equal(4, pages.Distinct().Count());
        foreach (var page in pages)
        {
            Assert.Equal(server.Port, new Uri(page).Port);
            using var response = await client.GetAsync(page);
            Assert.True(response.IsSuccessStatusCode, $"{page}: {response.StatusCode}");
            Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
            Assert.Contains("<h1>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using var missing = await client.GetAsync($"https://localhost:{server.Port}/policy/none.html");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    // The panels lay out their widgets, which the pointer then hits, as frames are drawn.
    private static void LayOut(StartUpRun run)
    {
        var world = RenderWorld.Of(run.Harness.Engine);
        world.Device = new Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice { DrawsScreen = false };
        run.Harness.Backend.Drawing += world.DrawFrame;
    }
}
