using Quillmarsh.Host.assets;

namespace Quillmarsh.Host;

// The resource manager's accessor of the managers' base, kept beside the resource manager so the
// base itself stays below every folder.
public partial class Manager
{
    /// <summary>The resource manager, or null before it is registered.</summary>
    protected ResourceManager? ResManager => facade?.GetManager<ResourceManager>(ManagerName.Resource);
}
