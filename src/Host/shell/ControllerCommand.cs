using Quillmarsh.Framework.Core;

namespace Quillmarsh.Host.shell;

/// <summary>Base of the host's commands.</summary>
public class ControllerCommand : ICommand
{
    /// <summary>Runs the command; nothing here.</summary>
    public virtual void Execute(IMessage message)
    {
    }
}
