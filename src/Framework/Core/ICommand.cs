namespace Quillmarsh.Framework.Core;

/// <summary>Handles one notification; a new command is made for each notification of its name.</summary>
public interface ICommand
{
    /// <summary>Runs the command for a notification.</summary>
    void Execute(IMessage message);
}
