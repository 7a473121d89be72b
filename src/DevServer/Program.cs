using Quillmarsh.DevServer;

// quillmarsh-devserver --config FILE: runs the development server until Ctrl+C.

// Socket completions run where they land, on the socket threads, instead of being queued to the
// thread pool: the server's handlers only wait on the network, and on a kept-alive connection the
// hop to another thread costs more than a small file. Read once, when the first socket is made.
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
string? configPath = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--config" when i + 1 < args.Length:
            configPath = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: quillmarsh-devserver --config FILE");
            return 0;
        default:
            Console.Error.WriteLine($"quillmarsh-devserver: unknown option '{args[i]}' (usage: quillmarsh-devserver --config FILE)");
            return 2;
    }
}
if (configPath is null)
{
    Console.Error.WriteLine("quillmarsh-devserver: --config FILE is required");
    return 2;
}

try
{
    var options = DevServerOptions.Load(configPath);
    await using var server = await DevelopmentServer.StartAsync(options, standalone: true);
    Console.WriteLine($"gate and resources: {server.BaseUrl}");
    if (server.DPlusUrl is not null)
    {
        Console.WriteLine($"http-dns: {server.DPlusUrl}{DevelopmentServer.DPlusPath}");
    }
    Console.WriteLine($"certificate sha256: {server.CertificateFingerprint}");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (DevServerConfigException e)
{
    Console.Error.WriteLine("quillmarsh-devserver: " + e.Message);
    return 1;
}
