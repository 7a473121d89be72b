using Quillmarsh.Framework.Core;

namespace Quillmarsh.Host.shell;

/// <summary>The application's facade: made on first use, it registers the start-up command; <see cref="StartUp"/> runs it once.</summary>
public sealed class AppFacade : Facade
{
    /// <summary>The facade, made (with the framework's initialisation) on first use.</summary>
    public static AppFacade Instance => GetOrCreate<AppFacade>();

    /// <summary>Sends "StartUp" with no body, which runs the start-up command, then removes that command so it runs only once.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    /// <inheritdoc/>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <inheritdoc/>
    protected override IMessage CreateCallbackMessage(string name, object? body, Action? callback) => new CallbackMessage(name, body, callback);
}
