using System.Globalization;
using System.Text;

namespace Quillmarsh.Host.startup;

/// <summary>Holds one package-update notice of the gate's answer, for one distribution channel.</summary>
public sealed class PackageUpdateData
{
    /// <summary>The channel the notice is for.</summary>
    public int ChannelID;

    /// <summary>Where the new package is obtained.</summary>
    public string? UpdateLink;

    /// <summary>Text of the forced-update notice.</summary>
    public string? update_remark;

    /// <summary>Text of the optional-update notice.</summary>
    public string? Remark;

    /// <summary>Caption of the notice's button.</summary>
    public string? ButtonDesc;

    /// <summary>Non-zero: the notice is enabled.</summary>
    public int hintSwitch;

    /// <summary>Gives the six "name\t= value" lines of the notice, for logs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"ChannelID\t= {ChannelID}\n");
        text.Append("UpdateLink\t= ").Append(UpdateLink).Append('\n');
        text.Append("update_remark\t= ").Append(update_remark).Append('\n');
        text.Append("Remark\t= ").Append(Remark).Append('\n');
        text.Append("ButtonDesc\t= ").Append(ButtonDesc).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"hintSwitch\t= {hintSwitch}\n");
        return text.ToString();
    }
}
