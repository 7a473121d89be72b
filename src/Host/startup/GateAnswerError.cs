namespace Quillmarsh.Host.startup;

/// <summary>What is wrong with a gate answer, as a value; it becomes the text of the gate error dialog only at the edge.</summary>
/// <param name="Problem">The fault in a few words ("the game server \"a:b\" has a port that is not a number"), or null for none.</param>
public readonly record struct GateAnswerError(string? Problem)
{
    /// <summary>Nothing is wrong: the answer was applied.</summary>
    public static GateAnswerError None => default;

    /// <summary>Whether the answer could not be used.</summary>
    public bool Failed => !string.IsNullOrEmpty(Problem);

    /// <summary>Gives the dialog's text: "" when nothing is wrong, else "the gate answer cannot be used: " and the problem.</summary>
    public string ToText() => Failed ? "the gate answer cannot be used: " + Problem : "";
}
