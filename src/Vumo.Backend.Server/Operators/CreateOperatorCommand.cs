using Vumo.Backend.Operators;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Operators;

/// <summary>
/// <c>create-operator --name NAME --role admin|moderator</c>: adds an operator to the database
/// the service's settings name (the same <c>Backend:*</c> settings, files and variables), with the
/// password read from standard input (one line; not echoed when typed at a terminal). Exit codes:
/// 0 created, 1 refused (usage, a taken name, a password too short), 2 a setting that cannot be
/// used, 3 a database that cannot be used.
/// </summary>
public static class CreateOperatorCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "create-operator";

    private const string Usage = "usage: create-operator --name NAME --role admin|moderator [--Backend:Provider=... --Backend:Database=...] (the password is read from standard input)";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> arguments, TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        string? name = null;
        string? roleText = null;
        var settingsArguments = new List<string>();
        for (var i = 0; i < arguments.Count; i++)
        {
            switch (arguments[i])
            {
                case "--name" when i + 1 < arguments.Count:
                    name = arguments[++i];
                    break;
                case "--role" when i + 1 < arguments.Count:
                    roleText = arguments[++i];
                    break;
                default:
                    settingsArguments.Add(arguments[i]);
                    break;
            }
        }

        if (name is null || OperatorEndpoints.ParseRole(roleText) is not { } role)
        {
            await error.WriteLineAsync(Usage);
            return 1;
        }

        BackendServerSettings settings;
        try
        {
            var configuration = new ConfigurationBuilder()
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine([.. settingsArguments])
                .Build();
            settings = BackendServerSettings.Read(configuration);
        }
        catch (StartupFailureException failure)
        {
            await error.WriteLineAsync(failure.Message);
            return failure.ExitCode;
        }

        var password = await input.ReadLineAsync();

        SqlBackendStore store;
        try
        {
            store = SqlBackendStore.Create(settings.Provider, settings.Database);
        }
        catch (ArgumentException unusable)
        {
            await error.WriteLineAsync($"Backend:Database is not a usable {settings.Provider} connection string: {unusable.Message}");
            return StartupFailureException.BadSettings;
        }

        await using (store)
        {
            try
            {
                await store.MigrateAsync();
            }
            catch (Exception fault) when (fault is System.Data.Common.DbException || StorageFault.IsUnavailable(fault))
            {
                await error.WriteLineAsync($"The operator cannot be created: the {settings.Provider} database cannot be used ({LogText.Escape(fault.Message)}).");
                return StartupFailureException.DatabaseUnusable;
            }

            try
            {
                var created = await new OperatorService(store).CreateOperatorAsync(name, password, role);
                await output.WriteLineAsync($"Operator {created.Name} ({OperatorEndpoints.RoleName(created.Role)}) created.");
                return 0;
            }
            catch (BackendRefusalException refusal)
            {
                await error.WriteLineAsync($"The operator cannot be created: {refusal.Message}");
                return 1;
            }
        }
    }

    /// <summary>Reads a line from the terminal without showing it.</summary>
    public static string ReadHiddenLine()
    {
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                return typed.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    typed.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
    }
}
