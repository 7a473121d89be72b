namespace Quillmarsh.Host;

// The resource manager's accessor, beside the framework's own manager accessors of the base. The
// base lies below the resource manager's folder, so it names the manager by its base type.
public partial class Manager
{
    /// <summary>The manager registered as "ResourceManager", or null before it is registered.</summary>
    protected Manager? ResManager => facade?.GetManager<Manager>(ManagerName.Resource);
}
