namespace Quillmarsh.Host.platform.Desktop;

/// <summary>How the channel SDK's login answers on the desktop device.</summary>
public sealed class DeviceLogin
{
    /// <summary>True: the login sends the token and extra data; false: it sends an empty token.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>The token of a successful login; "" makes one per login.</summary>
    public string Token { get; set; } = "";

    /// <summary>The extra data of a successful login (JSON text for the scripts).</summary>
    public string ExtendData { get; set; } = "{}";
}
