using Quillmarsh.Host.platform;

namespace Quillmarsh.Host.Tests.platform;

/// <summary>An Android side that records every call and answers from a table: a value, a function of the arguments, or the default of the asked type.</summary>
public sealed class RecordingAndroidSide : IAndroidSide
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public Dictionary<string, object?> Answers { get; } = [];

    public void Call(string methodName, params object?[] args) => Calls.Add((methodName, args));

    public T Call<T>(string methodName, params object?[] args)
    {
        Calls.Add((methodName, args));
        if (!Answers.TryGetValue(methodName, out var answer))
        {
            return default!;
        }
        return answer is Func<object?[], object?> compute ? (T)compute(args)! : (T)answer!;
    }
}
