namespace Quillmarsh.Host.update;

/// <summary>Why an update plan could not be made.</summary>
public enum PlanFault
{
    /// <summary>It could: there is a plan.</summary>
    None,

    /// <summary>A line of the server's copy has a size that is not a number.</summary>
    BadLine,

    /// <summary>A line of the package's copy has a size that is not a number.</summary>
    BadPackagedLine,

    /// <summary>A path of the index may not be touched on the device (it leaves the data folder, or names no file).</summary>
    RefusedPath,
}

/// <summary>How planning an update ended, as a value; the text the update reports is made from it only at the edge.</summary>
/// <param name="Fault">Why there is no plan, or <see cref="PlanFault.None"/>.</param>
/// <param name="Detail">The line or path at fault.</param>
public readonly record struct PlanError(PlanFault Fault, string Detail)
{
    /// <summary>No error: there is a plan.</summary>
    public static PlanError None => default;

    /// <summary>Whether planning failed.</summary>
    public bool Failed => Fault != PlanFault.None;

    /// <summary>Gives the reported text: "" for a plan, else the fault with its line or path ("refused path: ../x").</summary>
    public string ToText() => Fault switch
    {
        PlanFault.None => "",
        PlanFault.BadLine => "bad index line: " + Detail,
        PlanFault.BadPackagedLine => "bad packaged index line: " + Detail,
        PlanFault.RefusedPath => "refused path: " + Detail,
        _ => Detail ?? "",
    };
}
