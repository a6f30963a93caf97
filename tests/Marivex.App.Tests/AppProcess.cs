using System.Diagnostics;

namespace Marivex.App.Tests;

/// <summary>Runs the built game executable as a child process, as a player would start it.</summary>
internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Marivex.App.dll");

    public static (int code, string output) Run(params string[] args) => Run(null, null, args);

    /// <summary>
    /// Runs the game with <paramref name="environment"/> changed (a null value removes the variable)
    /// in <paramref name="workingDirectory"/>.
    /// </summary>
    public static (int code, string output) Run(IReadOnlyDictionary<string, string?>? environment, string? workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }


    public static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test needs an X display: run the tests with scripts/test (it uses xvfb-run).");
}
