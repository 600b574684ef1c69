/*
 * Runs the app with arguments that make it end early and checks its messages: a wrong line must
 * give exit code 2 and name the mistake, and --help must list the options documented in the
 * README.
 */
using System.Text.RegularExpressions;
using Integration.Tests.Faults;
using Integration.Tests.Startup;

namespace Integration.Tests.App;

/// <summary>The app's command line as a user meets it: wrong lines exit 2, the help names what the README names.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each line is split at spaces, so an argument in these rows cannot hold one.
    /// </summary>
    [Theory]
    [InlineData("--demo no-such-demo", "unknown demo 'no-such-demo'; --list-demos lists them")]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data-root /tmp/a\"root", "error: --data-root: the path \"/tmp/a\"root\" holds a double quote")]
    public void A_wrong_command_line_exits_2_naming_what_was_wrong(string line, string said)
    {
        var run = AppProcess.Run(TimeSpan.FromSeconds(30), ["--headless", .. line.Split(' ')]);
        Assert.True(run.Ended, "the app did not end");
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains(said, run.Errors);
    }

    [Fact]
    public void The_help_lists_every_option_of_the_readme()
    {
        var readme = File.ReadAllText(Path.Combine(StartupWorld.RepoRoot, "README.md"));
        // A missing heading or "Examples:" line gives index -1, and the slice then throws, so
        // renaming either in the README fails this test.
        var table = readme[readme.IndexOf("## Options of ./run", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\nExamples:", StringComparison.Ordinal)];
        var documented = Regex.Matches(table, @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        // Assert.All passes on an empty list; this known option shows that the pattern still
        // matches the table.
        Assert.Contains("--res-server", documented);

        var run = AppProcess.Run(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, run.ExitCode);
        var listed = Regex.Matches(run.Output, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        // The check goes one way: an option that only the help lists does not fail it.
        Assert.All(documented, o => Assert.Contains(o, listed));
    }
}
