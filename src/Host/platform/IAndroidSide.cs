namespace Quillmarsh.Host.platform;

/// <summary>The application's own Android part, reached by method name with plain arguments.</summary>
/// <remarks>
/// Arguments are strings, 32-bit integers and string arrays, in the order the method expects.
/// Answers come back later as callbacks: the Android side calls a method, by name, with one string,
/// on the scene object that carries the SDK bridge, on the engine's main thread.
/// </remarks>
public interface IAndroidSide
{
    /// <summary>Calls a method that answers nothing.</summary>
    void Call(string methodName, params object?[] args);

    /// <summary>Calls a method and gives its answer.</summary>
    T Call<T>(string methodName, params object?[] args);
}
