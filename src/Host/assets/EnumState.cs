namespace Quillmarsh.Host.assets;

/// <summary>The load state of a bundle record.</summary>
public enum EnumState
{
    /// <summary>Not loaded.</summary>
    None = 0,

    /// <summary>An asynchronous load of the file is under way.</summary>
    Loading = 1,

    /// <summary>A load has finished; the record's data is its result (null when the file failed to load).</summary>
    Completed = 2,
}
