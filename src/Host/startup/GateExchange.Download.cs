using System.Collections;
using Quillmarsh.Engine;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.startup;

// The gate request: one POST of an encrypted empty object, answered with the encrypted answer.
public static partial class GateExchange
{
    /// <summary>Sends the gate request to <paramref name="address"/> and reports onComplete(error, data) once.</summary>
    /// <param name="address">Where the gate was found: an IP address, a bracketed IPv6 address or the gate domain.</param>
    /// <param name="onComplete">("", the decrypted answer) on success; (the request's hint text, "") on failure.</param>
    /// <returns>The step-wise task; run it on a component of the engine that should see the completion.</returns>
    public static IEnumerator DownloadGateServerData(string address, Action<string, string> onComplete)
    {
        var engine = EngineLoop.Current ?? throw new InvalidOperationException("the gate request needs a running engine");
        HttpRequest request;
        try
        {
            request = new HttpRequest(new Uri(GateUrlOf(address) + SERVER_INFO_PATH, UriKind.Absolute), HttpMethods.Post)
            {
                Timeout = HttpManager.Seconds(HttpManager.GateTimeout),
                Proxy = GetProxyOfHost(ServerType.Gate),
            };
        }
        catch (UriFormatException e)
        {
            // An address that makes no URL is a failed request like any other, so the player gets the retry.
            Util.LogError("gate url of \"" + address + "\" is not valid: " + e.Message);
            onComplete(GetHintMessage(HintCode.RequestError), "");
            yield break;
        }
        request.AddField("m", DataDecode.EncryptLuaProto("{}", false, ScriptBridge.EntryP));
        request.AddHeader("Mac", deviceIdentifier);
        request.AddHeader("Host", GateHost);

        yield return HostHttp.Send(request, engine);

        if (HttpRequestOperation.Succeeded(request))
        {
            onComplete("", DataDecode.DecryptLuaProto(request.Response!.DataAsText, false, ScriptBridge.EntryP));
        }
        else
        {
            onComplete(GetHttpHintMessage(request), "");
        }
    }
}
