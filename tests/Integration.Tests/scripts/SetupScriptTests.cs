using System.Diagnostics;
using Integration.Tests.Faults;
using Orvane.Platform.Native;

namespace Integration.Tests.Scripts;

/// <summary>The shared set-up of ./run, ./test and ./bench (scripts/setup.sh), its functions run as the scripts run them.</summary>
public sealed class SetupScriptTests : IDisposable
{
    readonly ScriptRun run_ = new();

    // Every program the set-up looks for is there; apt-get and sudo only note that they were called.
    void FakeSystem(string fontList)
    {
        foreach (var tool in (string[])["ffmpeg", "ffprobe", "Xvfb", "xauth", "xdpyinfo", "nginx"]) run_.Fake(tool, "exit 0");
        run_.Fake("apt-get", "echo \"apt-get $*\" >>\"$SCRATCH/apt-calls\"");
        run_.Fake("sudo", "\"$@\"");
        // A real font list is long: far more than a pipe holds, so a reader that stops early cuts the writer off.
        run_.Fake("fc-list", $"printf '%s\\n' {fontList}\nyes 'DejaVu Sans' | head -n 200000");
    }

    string AptCalls => File.Exists(Path.Combine(run_.Scratch, "apt-calls")) ? File.ReadAllText(Path.Combine(run_.Scratch, "apt-calls")) : "";

    [Fact]
    public void A_machine_that_has_everything_never_calls_apt()
    {
        FakeSystem("'/usr/share/fonts/truetype/wqy/wqy-microhei.ttc: WenQuanYi Micro Hei,文泉驛微米黑:style=Regular'");
        var (code, stderr) = run_.Run("set -euo pipefail; source \"$ROOT/scripts/setup.sh\"; for i in $(seq 1 20); do ensure_packages; done", TimeSpan.FromSeconds(60));
        Assert.True(code == 0, stderr);
        Assert.Equal("", AptCalls);
    }

    [Fact]
    public void A_missing_font_is_installed_once_per_call()
    {
        FakeSystem("'/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf: Noto Sans:style=Regular'");
        var (code, stderr) = run_.Run("set -euo pipefail; source \"$ROOT/scripts/setup.sh\"; ensure_packages", TimeSpan.FromSeconds(60));
        Assert.True(code == 0, stderr);
        Assert.Contains("installing fonts-wqy-microhei fontconfig", stderr);
        Assert.Contains("apt-get install -y -qq fonts-wqy-microhei fontconfig", AptCalls);
    }

    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    [InlineData(1, 129)]
    public async Task A_signal_to_the_script_reaches_the_app_and_the_exit_hooks_run_after_it_ended(int signal, int exitCode)
    {
        // As ./run starts the app: an exit hook (there: the resource server's stop) and the app under the forwarder.
        var script = """
            set -euo pipefail
            source "$ROOT/scripts/setup.sh"
            add_exit_hook 'echo "hook" >>"$SCRATCH/marks"'
            rc=0
            run_forwarding_signals "$APP" --headless --data-root "$SCRATCH/data" --demo engine --seconds 60 2>"$SCRATCH/app.log" || rc=$?
            echo "app ended $rc" >>"$SCRATCH/marks"
            exit "$rc"
            """;
        using var process = run_.Start($"APP='{AppProcess.Executable}'\n{script}");
        _ = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = Path.Combine(run_.Scratch, "app.log");
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("demo engine:"), TimeSpan.FromSeconds(60)),
                "the app never opened its demo");
            Libc.Kill(process.Id, signal);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the script did not end after the signal");
            process.WaitForExit();
            var errors = await stderr.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(process.ExitCode == exitCode, $"exit {process.ExitCode}\n{errors}\n{File.ReadAllText(log)}");
            Assert.Equal(["app ended " + exitCode, "hook"], File.ReadAllLines(Path.Combine(run_.Scratch, "marks")));
            Assert.Contains("received: ending the run after this frame", File.ReadAllText(log));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose() => run_.Dispose();
}
