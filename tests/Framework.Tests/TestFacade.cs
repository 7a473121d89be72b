/*
 * Supplies a concrete facade and callback message for the framework tests. Reset clears both the
 * facade and the Controller singleton, so commands registered by one test do not reach the next.
 */
using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Tests;

/// <summary>A facade with no start-up command of its own, for the framework's tests.</summary>
public sealed class TestFacade : Facade
{
    public static TestFacade Instance => GetOrCreate<TestFacade>();

    /// <summary>
    /// Goes up after the base set-up returns, so a set-up that throws is not counted.
    /// </summary>
    public int Initialisations { get; private set; }

    protected override void InitFramework()
    {
        base.InitFramework();
        Initialisations++;
    }

    protected override IMessage CreateCallbackMessage(string name, object? body, Action? callback) => new TestCallbackMessage(name, body, callback);

    public static void Reset()
    {
        ClearInstance();
        Controller.ClearInstance();
    }
}

public sealed class TestCallbackMessage(string name, object? body, Action? callback) : Message(name, body), ICallbackMessage
{
    public Action? Callback { get; set; } = callback;
}
