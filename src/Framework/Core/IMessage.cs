namespace Quillmarsh.Framework.Core;

/// <summary>A notification: a name, an optional body and an optional type label.</summary>
public interface IMessage
{
    /// <summary>The notification's name; commands and views are registered under it.</summary>
    string Name { get; }

    /// <summary>What the sender attached, or null.</summary>
    object? Body { get; set; }

    /// <summary>A free label for the sender's use, or null.</summary>
    string? Type { get; set; }
}
