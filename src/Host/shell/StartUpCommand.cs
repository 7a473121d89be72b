using Quillmarsh.Engine;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.shell;

/// <summary>Runs once at start-up: adds the message view and registers the socket command and the ten managers on the manager host, in a fixed order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    /// <summary>The environment check; replaceable so the refusing branch can be exercised.</summary>
    internal static Func<bool> EnvironmentCheck { get => CommandValues.Of.EnvironmentCheck; set => CommandValues.Of.EnvironmentCheck = value; }

    /// <summary>The registrations in order: the order in which the components are added, and so in which they wake. The game manager comes last, so every other manager exists when it starts.</summary>
    internal static IReadOnlyList<(string Name, Func<Type?> Type)> Registrations { get; } =
    [
        (ManagerName.Lua, () => ManagerTypes.Lua),
        (ManagerName.Panel, () => ManagerTypes.Panel),
        (ManagerName.Sound, () => typeof(SoundManager)),
        (ManagerName.Timer, () => typeof(TimerManager)),
        (ManagerName.Network, () => typeof(NetworkManager)),
        (ManagerName.Resource, () => ManagerTypes.Resource),
        (ManagerName.Thread, () => typeof(ThreadManager)),
        (ManagerName.ObjectPool, () => typeof(ObjectPoolManager)),
        (ManagerName.Http, () => ManagerTypes.Http),
        (ManagerName.Game, () => ManagerTypes.Game),
    ];

    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (!EnvironmentCheck())
        {
            return;
        }

        var facade = AppFacade.Instance;
        var engine = EngineLoop.Current;
        var generator = engine?.FindObject(FrameworkNames.GlobalGenerator);
        generator?.AddComponent<MessageView>();

        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        // A manager host may carry its own update driver (the legacy road's); every other slot is the built-in one.
        var chosenGame = facade.ManagerHost?.GetComponent<Main>()?.GameManagerType;
        foreach (var (name, type) in Registrations)
        {
            var managerType = name == ManagerName.Game && chosenGame is not null ? chosenGame : type();
            if (managerType is null)
            {
                engine?.Log.Warning($"no manager type is built in for '{name}'; it is not registered");
                continue;
            }

            facade.AddManager(managerType, name);
        }
    }

    // The values behind the static names above, one set per host context.
    private sealed class CommandValues
    {
        public static CommandValues Of => HostContext.Current.Part<CommandValues>();

        public Func<bool> EnvironmentCheck = Util.CheckEnvironment;
    }
}
