using System.Diagnostics;
using Quillmarsh.Engine.Rendering;
using Xunit.Abstractions;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>Runs the program with a scene and reads back the screenshot it saved.</summary>
internal static class ProgramScreenshot
{
    /// <summary>Runs <c>quillmarsh</c> in a temporary folder with the arguments plus <c>--screenshot</c>, and decodes the picture.</summary>
    public static Picture Take(ITestOutputHelper output, params string[] arguments)
    {
        string folder = Directory.CreateTempSubdirectory("quillmarsh-shot-").FullName;
        try
        {
            string file = Path.Combine(folder, "out.png");
            Run(output, folder, [.. arguments, "--screenshot", file]);
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int width, out int height, out byte[] pixels), "the screenshot is no PNG");
            return new Picture(pixels, width, height);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs <c>quillmarsh</c> with a data folder of its own under <paramref name="folder"/>; it must exit cleanly within a minute.</summary>
    public static void Run(ITestOutputHelper output, string folder, params string[] arguments)
    {
        var (code, stdout, stderr) = Start(folder, arguments);
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
    }

    /// <summary>Runs the program with a data folder inside <paramref name="folder"/> and returns its exit code and output.</summary>
    public static (int Code, string Output, string Error) Start(string folder, params string[] arguments)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "quillmarsh.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add(program);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folder, "data"));
        using var process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within a minute");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A decoded screenshot; pixels are addressed from the bottom-left, as the scenes lay out.</summary>
internal sealed class Picture(byte[] pixels, int width, int height)
{
    public int Width => width;

    public int Height => height;

    public Color32 At(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int o = (y * width + x) * 4;
        return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    public float Luminance(int x, int y)
    {
        Color32 c = At(x, y);
        return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
    }
}
