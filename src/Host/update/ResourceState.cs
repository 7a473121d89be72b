namespace Quillmarsh.Host.update;

/// <summary>Names the stages of the resource update; the value only moves forward.</summary>
public enum ResourceState
{
    /// <summary>Not started.</summary>
    None = 0,

    /// <summary>Comparing the launch index.</summary>
    CheckLaunchIndexFile = 1,

    /// <summary>Updating the launch files.</summary>
    UpdateLaunchFile = 2,

    /// <summary>The Lua launcher runs; waiting for it to ask for the game files.</summary>
    LaunchFileInitialized = 3,

    /// <summary>The launcher has asked; the game pass is about to begin.</summary>
    ContinueWhenLaunchDone = 4,

    /// <summary>Comparing the game index.</summary>
    CheckGameIndexFile = 5,

    /// <summary>Updating the game files.</summary>
    UpdateGameFiles = 6,

    /// <summary>Everything is current; the Lua game runs.</summary>
    Initialized = 7,
}
