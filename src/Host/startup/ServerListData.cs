using System.Globalization;
using System.Text;

namespace Quillmarsh.Host.startup;

/// <summary>Holds one server entry of the gate's answer: the servers, version limits and switches for one platform.</summary>
public sealed class ServerListData
{
    /// <summary>Key of the entry; not read by the host.</summary>
    public string? ServerKey;

    /// <summary>"min:max:check:resource": three major.minor versions and the decimal resource version.</summary>
    public string? GameVersion;

    /// <summary>The platform the entry is for, compared with the current platform exactly.</summary>
    public string? Platform;

    /// <summary>Display name; not read by the host.</summary>
    public string? Name;

    /// <summary>The game server's host, optionally ":" and a decimal port.</summary>
    public string? GameServer;

    /// <summary>The resource server's host, optionally ":" and the path below it (not a port).</summary>
    public string? Resource;

    /// <summary>Maintenance text, kept for the scripts.</summary>
    public string? MaintainDesc;

    /// <summary>Server status, kept for the scripts.</summary>
    public int Status;

    /// <summary>Not read by the host.</summary>
    public string? ProxyAddress;

    /// <summary>White list, kept for the scripts.</summary>
    public string? WhiteList;

    /// <summary>Switches, kept for the scripts.</summary>
    public string? SpecialSwitch;

    /// <summary>A JSON object in text form with the optional check-server and proxy settings.</summary>
    public string? ExtraData;

    /// <summary>Gives the twelve "name\t= value" lines of the entry, for logs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("ServerKey\t= ").Append(ServerKey).Append('\n');
        text.Append("GameVersion\t= ").Append(GameVersion).Append('\n');
        text.Append("Platform\t= ").Append(Platform).Append('\n');
        text.Append("Name\t= ").Append(Name).Append('\n');
        text.Append("GameServer\t= ").Append(GameServer).Append('\n');
        text.Append("Resource\t= ").Append(Resource).Append('\n');
        text.Append("MaintainDesc\t= ").Append(MaintainDesc).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"Status\t= {Status}\n");
        text.Append("ProxyAddress\t= ").Append(ProxyAddress).Append('\n');
        text.Append("WhiteList\t= ").Append(WhiteList).Append('\n');
        text.Append("SpecialSwitch\t= ").Append(SpecialSwitch).Append('\n');
        text.Append("ExtraData\t= ").Append(ExtraData).Append('\n');
        return text.ToString();
    }
}
