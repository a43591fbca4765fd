/*
 * Checks how DataFolder picks the folder for a build's data. An override is used as it is;
 * otherwise "tolvane" and the build name are put under XDG_DATA_HOME, or under .local/share in
 * HOME. Variables are read through a delegate, so the tests never change the environment of the
 * process. Resolve is also checked for creating the folder, and FromCommandLine for finding the
 * override among the arguments.
 */
using Tolvane.Engine.Settings;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Settings;

public class DataFolderTests
{
    // Paths in the table are relative to a per-test root ("R"); "-" means unset. The override is the player's
    // --data-dir, or its TOLVANE_DATA_DIR when that is not given (CommandLineTests).
    [Theory]
    [InlineData("public", "R/cli", "R/xdg", "R/home", "R/cli")]
    [InlineData("event", "-", "R/xdg", "R/home", "R/xdg/tolvane/event")]
    [InlineData("public", "-", "-", "R/home", "R/home/.local/share/tolvane/public")]
    [InlineData("event", "", " ", "R/home", "R/home/.local/share/tolvane/event")]
    [InlineData("public", "", "relative/xdg", "R/home", "R/home/.local/share/tolvane/public")]
    [InlineData("public", "R/a/../cli", "-", "R/home", "R/cli")]
    public void The_data_folder_is_chosen_by_precedence_and_created(
        string build, string cli, string xdg, string home, string expected)
    {
        using var t = new TestRuntime();
        using var root = new TempFolder();
        // Turns a table entry into a real value: "-" becomes null and "R/..." a path under the
        // temporary root. Others pass unchanged, so empty, blank and relative values reach Resolve
        // and must fall through to HOME.
        string? Real(string v) => v == "-" ? null : v.StartsWith("R/", StringComparison.Ordinal) ? Path.Combine(root.Path, v[2..]) : v;
        var variables = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Real(xdg),
            ["HOME"] = Real(home),
        };

        var folder = DataFolder.Resolve(build, Real(cli), name => variables.GetValueOrDefault(name));

        // Normalises the expected path, so "R/a/../cli" has to come back as the plain "R/cli".
        Assert.Equal(Path.GetFullPath(Real(expected)!), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Choose("public", "some/dir", _ => null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../../etc")]
    public void A_build_name_that_is_not_one_folder_name_is_refused(string build)
    {
        // The delegate answers every variable with a usable path, so the exception can only come
        // from the build name.
        Assert.Throws<ArgumentException>(() => DataFolder.Choose(build, null, _ => "/tmp/x"));
    }

    /// <summary>
    /// The last of several overrides wins. An option without a value gives null, and
    /// "--data-directory" does not count as a match for "--data-dir".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--window", "--data-dir=/d2", "--other" }, "/d2")]
    [InlineData(new[] { "--data-dir", "/a", "--data-dir", "/b" }, "/b")]
    [InlineData(new[] { "--data-dir=" }, null)]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-directory", "/x" }, null)]
    public void The_override_is_read_from_the_command_line(string[] args, string? expected)
    {
        using var t = new TestRuntime();
        Assert.Equal(expected, DataFolder.FromCommandLine(args));
    }
}
