using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Assets;

/// <summary>Steps an engine while work on other threads finishes: frames run instantly under the manual clock, so real time must pass between them.</summary>
internal static class HarnessWaits
{
    public static bool StepUntilReal(this EngineHarness h, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            h.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
