namespace Quillmarsh.Framework.Core;

/// <summary>Maps notification names to command types and to registered views, and delivers notifications synchronously.</summary>
/// <remarks>One controller for the whole process, shared by every facade until <see cref="ClearInstance"/>.</remarks>
public sealed class Controller
{
    private static Controller? s_instance { get => ControllerValues.Of.s_instance; set => ControllerValues.Of.s_instance = value; }

    private readonly Dictionary<string, Type> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IView>> _views = new(StringComparer.Ordinal);

    /// <summary>The controller, made on first use.</summary>
    public static Controller Instance => s_instance ??= new Controller();

    /// <summary>Drops the controller with all its commands and views; the next use makes a new one.</summary>
    public static void ClearInstance() => s_instance = null;

    /// <summary>Registers a command type under a name, replacing an earlier one.</summary>
    public void RegisterCommand(string name, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(commandType);
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{commandType.FullName} is not a command type with a parameterless constructor", nameof(commandType));
        }

        _commands[name] = commandType;
    }

    /// <summary>Removes the command registered under a name.</summary>
    public void RemoveCommand(string name) => _commands.Remove(name);

    /// <summary>Whether a command is registered under a name.</summary>
    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>Registers a view for notification names; a view is never registered twice for one name.</summary>
    public void RegisterViewCommand(IView view, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(view);
        foreach (var name in names)
        {
            if (!_views.TryGetValue(name, out var list))
            {
                _views[name] = list = [];
            }

            if (!list.Contains(view))
            {
                list.Add(view);
            }
        }
    }

    /// <summary>Stops a view receiving notification names.</summary>
    public void RemoveViewCommand(IView view, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (_views.TryGetValue(name, out var list))
            {
                list.Remove(view);
                if (list.Count == 0)
                {
                    _views.Remove(name);
                }
            }
        }
    }

    /// <summary>Whether a view is registered for a name.</summary>
    public bool HasViewCommand(string name) => _views.ContainsKey(name);

    /// <summary>Delivers a notification at once: to a new command of its name if one is registered, else to every view registered for it.</summary>
    public void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_commands.TryGetValue(message.Name, out var type))
        {
            var command = (ICommand)Activator.CreateInstance(type)!;
            command.Execute(message);
            return;
        }

        if (!_views.TryGetValue(message.Name, out var list))
        {
            return;
        }

        // A view may register or remove views while it handles the message; deliver to those
        // registered when the message was sent, and skip views whose component is gone.
        foreach (var view in list.ToArray())
        {
            if (view is Quillmarsh.Engine.EngineObject engineObject && !Quillmarsh.Engine.EngineObject.IsAlive(engineObject))
            {
                continue;
            }

            view.OnMessage(message);
        }
    }

    // The values behind the static names above, one set per engine.
    private sealed class ControllerValues
    {
        public static ControllerValues Of => PerEngine<ControllerValues>.Current;

        public Controller? s_instance;
    }
}
