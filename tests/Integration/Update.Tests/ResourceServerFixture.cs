using Quillmarsh.DevServer;

namespace Quillmarsh.Update.Tests;

/// <summary>The development server on a free loopback port, serving a publish folder that each test fills anew.</summary>
public sealed class ResourceServerFixture : IAsyncLifetime
{
    public const string Domain = "res.quillmarsh.test";
    public const string Postfix = "res";
    public const int Version = 7;

    public string Root { get; } = Directory.CreateTempSubdirectory("qm-update-server-").FullName;

    public string PublishFolder => Path.Combine(Root, "publish");

    public DevelopmentServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(PublishFolder);
        Server = await DevelopmentServer.StartAsync(new DevServerOptions
        {
            Listen = "127.0.0.1",
            HttpsPort = 0,
            HttpPort = -1,
            CertificatePath = Path.Combine(Root, "cert.pfx"),
            CertificateNames = [Domain],
            AesIV = "0123456789012345",
            EntryP = "abcdefghijklmnop",
            PublishFolder = PublishFolder,
            ResourcePostfix = Postfix,
        });
    }

    /// <summary>Empties the publish folder for the next test.</summary>
    public void Clear()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(PublishFolder))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, true);
            }
            else
            {
                File.Delete(entry);
            }
        }
    }

    /// <summary>Serves a pipeline build's publish folder of its version, in place of what was served before.</summary>
    public void Publish(PackedContent content)
    {
        Clear();
        foreach (var file in Directory.EnumerateFiles(content.Published, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(PublishFolder, Path.GetRelativePath(content.Published, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}

/// <summary>Serialises update tests that must share one server; each class of today has a server of its own and runs beside the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection : ICollectionFixture<ResourceServerFixture>
{
    public const string Name = "update";
}
