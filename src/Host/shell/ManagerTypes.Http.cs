using Quillmarsh.Host.net;

namespace Quillmarsh.Host.shell;

// The HTTP request service is registered as "HttpManager".
public static partial class ManagerTypes
{
    static partial void PlugHttp(ref Type? type) => type = typeof(HttpManager);
}
