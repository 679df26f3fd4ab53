using System.Diagnostics;
using Exb;
using Exb.Cloud;

namespace Fabrilo.Tests.cloud;

/// <summary>The real program in a window, driven by tests/e2e/signin.script against its embedded backend.</summary>
[Trait("Category", "Gpu")]
public sealed class SignInScriptTests : IDisposable
{
    const string Tel = "13955550123";
    const string Password = "e2e-Fabric-2024";
    static readonly string[] Pages = ["signin-login", "signin-privacy", "signin-register", "signin-reset", "signin-after"];

    readonly string mTemp = Directory.CreateTempSubdirectory("fabrilo-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mTemp, recursive: true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [Fact]
    public void Register_with_the_texted_code_then_sign_in_and_reach_the_loading_of_the_libraries()
    {
        var root = RepoRoot();
        // The script writes its pictures below docs/screenshots of its working folder: the repository only on request.
        var work = Environment.GetEnvironmentVariable("FABRILO_UPDATE_SCREENSHOTS") == "1" ? root : mTemp;
        Directory.CreateDirectory(Path.Combine(work, "docs", "screenshots"));
        var data = Path.Combine(mTemp, "data");
        var config = Path.Combine(mTemp, "config");
        var started = DateTime.UtcNow.AddSeconds(-1);
        // The program built beside these tests, in the same configuration.
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = work,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Fabrilo.dll"), "--script", Path.Combine(root, "tests", "e2e", "signin.script"),
                     "--data-dir", data, "--config-dir", config])
            psi.ArgumentList.Add(a);
        using var program = Process.Start(psi)!;
        var stderr = program.StandardError.ReadToEndAsync();
        var stdout = program.StandardOutput.ReadToEndAsync();
        if (!program.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            program.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish the script in time:\n" + stderr.Result);
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}:\n{output}");

        foreach (var page in Pages)
        {
            var shot = new FileInfo(Path.Combine(work, "docs", "screenshots", page + ".png"));
            Assert.True(shot.Exists && shot.LastWriteTimeUtc >= started && shot.Length > 10_000, "no fresh screenshot " + shot.FullName);
        }

        // Signed in: the remembered sign-in is the new account, its password kept encrypted.
        var settings = File.ReadAllText(Path.Combine(config, "settings.json"));
        Assert.Contains($"\"{Option.KEY_ACCOUNT}\": \"{Tel}\"", settings);
        Assert.DoesNotContain(Password, settings);
        // The new account's library folders exist below User/, beside nothing else of an account.
        var libraries = Directory.GetDirectories(Path.Combine(data, utility.USER_DIR.TrimEnd('/'))).Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(libraries);

        // Neither the password nor the texted code reached the program's log or its console (the code went only to
        // the embedded backend's outbox, as to a phone).
        var code = CloudCommands.LastCode(Path.Combine(data, Backend.SERVER_FOLDER, "sms-outbox.txt"), Tel);
        Assert.NotNull(code);
        var logs = string.Join('\n', Directory.GetFiles(Path.Combine(data, "Logs")).Select(File.ReadAllText)) + output;
        Assert.DoesNotContain(Password, logs);
        Assert.DoesNotContain("code " + code, logs);
        Assert.DoesNotContain("token=", logs);
    }
}
