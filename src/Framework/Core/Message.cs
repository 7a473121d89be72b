namespace Quillmarsh.Framework.Core;

/// <summary>A plain notification.</summary>
public class Message : IMessage
{
    /// <summary>Creates a notification with a name, a body and a type label.</summary>
    public Message(string name, object? body = null, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Body = body;
        Type = type;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <inheritdoc/>
    public object? Body { get; set; }

    /// <inheritdoc/>
    public string? Type { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"Message {Name} (body: {Body ?? "null"}, type: {Type ?? "null"})";
}
