using Quillmarsh.Framework.Core;

namespace Quillmarsh.Host.shell;

/// <summary>Base of the host's components that receive notifications.</summary>
public partial class View : Base, IView
{
    /// <summary>Handles a notification the view registered for; nothing here.</summary>
    public virtual void OnMessage(IMessage message)
    {
    }
}
