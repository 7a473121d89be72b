using Quillmarsh.Host.net;

namespace Quillmarsh.Host.update;

/// <summary>Why a pass over an update plan stopped.</summary>
internal enum PassFailure
{
    /// <summary>It did not: every step went through.</summary>
    None,

    /// <summary>The device has no room (or no quota) left for a write.</summary>
    DiskFull,

    /// <summary>A file (or the stored index, or the folder of arriving bodies) cannot be put in its place: a folder in the way, a name the file system refuses, no right to write, or a path outside the data folder.</summary>
    CannotPlace,

    /// <summary>A stored file that had to go could not be deleted.</summary>
    CannotDelete,

    /// <summary>A downloaded body does not hash to its index line's digest.</summary>
    WrongDigest,

    /// <summary>Reading from the package or fetching from the server failed; the transfer's own text says how.</summary>
    Transfer,

    /// <summary>The player declined the download.</summary>
    Cancelled,
}

/// <summary>How a pass (or one step of it) ended, kept as a value inside the pass and turned into the reported text only at its edge.</summary>
/// <param name="Failure">Why it stopped, or <see cref="PassFailure.None"/>.</param>
/// <param name="Detail">The index path at fault, or the transfer's text.</param>
internal readonly record struct PassOutcome(PassFailure Failure, string Detail)
{
    /// <summary>Every step went through.</summary>
    public static PassOutcome Done => default;

    /// <summary>Whether the pass stopped.</summary>
    public bool Failed => Failure != PassFailure.None;

    /// <summary>Gives the outcome of a failed write: the disk is full, or else the path cannot be placed.</summary>
    public static PassOutcome OfWrite(Exception error, string path) =>
        new(GameManager.IsDiskFull(error) ? PassFailure.DiskFull : PassFailure.CannotPlace, path);

    /// <summary>Gives the text the update reports: "" for success, the full-disk hint, the player's cancel text, or the path or transfer text.</summary>
    /// <remarks>The launcher and the scripts read these texts as they are, so they never change here.</remarks>
    public string ToText() => Failure switch
    {
        PassFailure.None => "",
        PassFailure.DiskFull => Global.GetHintMessage(Global.HintCode.OutOfDiskSpace),
        PassFailure.Cancelled => GameManager.USER_CANCELLED,
        _ => Detail ?? "",
    };
}
