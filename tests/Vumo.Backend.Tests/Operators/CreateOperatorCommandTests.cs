/*
 * Runs the create-operator command in process, with strings in place of the console streams, and
 * checks its exit code, its text and the database it leaves behind. RunAsync points each run at
 * ops.db in the test's own folder. A second run within a test therefore sees what the first one
 * stored, while separate tests share nothing.
 */
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Operators;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Operators;

/// <summary><c>create-operator</c> on a real SQLite file: the password from standard input, refusals with their exit codes.</summary>
public sealed class CreateOperatorCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private async Task<(int Code, string Output, string Error)> RunAsync(string input, params string[] arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The database argument is added to whatever the test passes, so no case can forget it and
        // reach another database.
        var code = await CreateOperatorCommand.RunAsync([.. arguments, $"--Backend:Database=Data Source={_folder.File("ops.db")}"], new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Creates_an_operator_whose_password_from_standard_input_logs_in()
    {
        var (code, output, _) = await RunAsync("first-admin-pass\n", "--name", "Root", "--role", "admin");

        Assert.Equal(0, code);
        Assert.Contains("Operator Root (admin) created.", output, StringComparison.Ordinal);
        await using var store = SqlBackendStore.SqliteFile(_folder.File("ops.db"));
        // The operator was created as "Root" and logs in as "root", so names are matched without
        // regard to case.
        var grant = await new OperatorService(store).LoginAsync("root", "first-admin-pass", "test");
        Assert.Equal(OperatorRole.Admin, grant.Operator.Role);
        // An operator is not a player: the player lookup finds nothing under the same name.
        Assert.Null(await store.FindPlayerByEmailAsync("ROOT"));
    }

    /// <summary>
    /// Exit code 1 covers bad arguments and bad passwords, 2 a bad configuration. "short" has 5
    /// characters, one below the minimum of 6, and the empty input gives no password line at all.
    /// </summary>
    [Theory]
    [InlineData("pass-long-enough\n", new[] { "--name", "Root" }, 1, "usage")]
    [InlineData("pass-long-enough\n", new[] { "--name", "Root", "--role", "owner" }, 1, "usage")]
    [InlineData("short\n", new[] { "--name", "Root", "--role", "moderator" }, 1, "6 to 128")]
    [InlineData("", new[] { "--name", "Root", "--role", "moderator" }, 1, "password")]
    [InlineData("pass-long-enough\n", new[] { "--name", "Root", "--role", "admin", "--Backend:Provider=oracle" }, 2, "Backend:Provider")]
    public async Task Refuses_with_a_line_saying_why(string input, string[] arguments, int exitCode, string said)
    {
        var (code, _, error) = await RunAsync(input, arguments);

        Assert.Equal(exitCode, code);
        Assert.Contains(said, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_taken_name_is_refused_in_any_case()
    {
        // The first run must succeed, or the refusal of the second would prove nothing about taken
        // names.
        Assert.Equal(0, (await RunAsync("first-admin-pass\n", "--name", "Root", "--role", "admin")).Code);
        var (code, _, error) = await RunAsync("other-pass-here\n", "--name", "ROOT", "--role", "moderator");
        Assert.Equal(1, code);
        Assert.Contains("already exists", error, StringComparison.Ordinal);
    }
}
