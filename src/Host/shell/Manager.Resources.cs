using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.shell;

// The resource manager's accessor, beside the framework's own manager accessors of the base.
public partial class Manager
{
    /// <summary>The resource manager, or null before it is registered.</summary>
    protected ResourceManager? ResManager => facade?.GetManager<ResourceManager>(ManagerName.Resource);
}
