namespace Quillmarsh.Engine;

/// <summary>
/// Where the application's files live: the application data (the package content), the
/// persistent data (writable, kept between runs) and the streaming assets (inside the application
/// data unless set). Each is settable so the command line and tests can point them at folders of
/// their own. Paths are absolute and use "/" with no trailing separator.
/// </summary>
public sealed class Paths
{
    private string _applicationData;
    private string _persistentData;
    private string? _streamingAssets;
    private string? _temporaryCache;

    /// <summary>Starts with the defaults: content beside the program, persistent data in the user's data folder.</summary>
    public Paths()
    {
        _applicationData = Normalise(Path.Combine(AppContext.BaseDirectory, "content"));
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Path.GetTempPath(), "quillmarsh-user");
        }
        _persistentData = Normalise(Path.Combine(userData, "Quillmarsh"));
    }

    /// <summary>Raised after any path changes, so holders of derived paths (stored settings) follow.</summary>
    public event Action? Changed;

    /// <summary>The application's read-only content.</summary>
    public string ApplicationDataPath
    {
        get => _applicationData;
        set
        {
            _applicationData = Normalise(value);
            Changed?.Invoke();
        }
    }

    /// <summary>The writable folder kept between runs.</summary>
    public string PersistentDataPath
    {
        get => _persistentData;
        set
        {
            _persistentData = Normalise(value);
            Changed?.Invoke();
        }
    }

    /// <summary>The package's shipped files: application data + "/StreamingAssets" unless set.</summary>
    public string StreamingAssetsPath
    {
        get => _streamingAssets ?? _applicationData + "/StreamingAssets";
        set
        {
            _streamingAssets = Normalise(value);
            Changed?.Invoke();
        }
    }

    /// <summary>A writable folder for caches the application may lose: persistent data + "/cache" unless set.</summary>
    public string TemporaryCachePath
    {
        get => _temporaryCache ?? _persistentData + "/cache";
        set
        {
            _temporaryCache = Normalise(value);
            Changed?.Invoke();
        }
    }

    private static string Normalise(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
