using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.shell;

// The asset services are registered as "ResourceManager" and "PanelManager".
public static partial class ManagerTypes
{
    static partial void PlugResource(ref Type? type) => type = typeof(ResourceManager);

    static partial void PlugPanel(ref Type? type) => type = typeof(PanelManager);
}
