using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.shell;

/// <summary>Puts a settings record in force in the host: <c>HostSettings.Apply</c> (<see cref="HostSettingsInUse"/> tells which one is).</summary>
/// <remarks>
/// The record and its reader belong to the formats, which the tools read too; only the host has a
/// codec IV and a configuration to set, so these members are added to the record here.
/// </remarks>
public static class HostSettingsInForce
{
    extension(HostSettings)
    {
        /// <summary>Makes these settings the ones in use: the codec's IV, the configuration's hosts, proxy and pages, the HTTP body cap and the update's connections.</summary>
        public static void Apply(HostSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            DataDecode.SetAesIV(settings.AesIV);
            Global.Configure(settings);
            HostHttp.SetMaxBodyInMemory(settings.MaxBodyInMemory);
            Quillmarsh.Host.update.GameManager.DownloadConnections = settings.DownloadConnections;
            HostSettingsInUse.Set(settings);
        }
    }
}
