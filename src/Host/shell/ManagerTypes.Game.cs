using Quillmarsh.Host.update;

namespace Quillmarsh.Host.shell;

// The update driver and script launcher is registered last, as "GameManager".
public static partial class ManagerTypes
{
    static partial void PlugGame(ref Type? type) => type = typeof(GameManager);
}
