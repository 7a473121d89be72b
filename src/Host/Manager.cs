using Quillmarsh.Framework.Core;

namespace Quillmarsh.Host;

/// <summary>Base of the host's own managers; its start and frame callbacks do nothing.</summary>
/// <remarks>Partial: each manager's issue may add its accessor here in a file of its own.</remarks>
public partial class Manager : Base
{
    /// <inheritdoc/>
    protected override void OnStart()
    {
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
    }
}
