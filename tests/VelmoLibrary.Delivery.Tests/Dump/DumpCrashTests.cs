using System.Diagnostics;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// Dumps of objects that reach the runtime's own objects, secrets or running work, each made in a child
/// process (the test assembly's own entry), so that a crash fails its case instead of ending the run.
/// </summary>
public class DumpCrashTests
{
    public static TheoryData<string> Cases => new(DumpProbe.CaseNames);

    [Theory]
    [MemberData(nameof(Cases))]
    public async System.Threading.Tasks.Task A_deep_dump_ends_normally_and_shows_no_secret(string name)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(DumpProbe).Assembly.Location, DumpProbe.COMMAND, name })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"The dump of {name} did not end.");
        }
        string text = await output;
        Assert.True(child.ExitCode == 0, $"The dump of {name} ended with {child.ExitCode}:\n{text}\n{await errors}");
        Assert.StartsWith("dumped ", text);
    }
}
