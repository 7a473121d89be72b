using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

// The hint text of a finished request of the HTTP client itself.
public static partial class Global
{
    /// <summary>Gives the text shown for a finished HTTP request, by its state; "" when it succeeded or nothing fits.</summary>
    public static string GetHttpHintMessage(HttpRequest request) => GetHttpHintMessage(new HttpRequestOperation(request));
}
