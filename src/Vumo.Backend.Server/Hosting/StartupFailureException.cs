namespace Vumo.Backend.Server.Hosting;

/// <summary>Why the service cannot start: one line for the operator and the process's exit code.</summary>
public sealed class StartupFailureException : Exception
{
    /// <summary>Exit code: a setting cannot be used.</summary>
    public const int BadSettings = 2;

    /// <summary>Exit code: the database cannot be opened, read or migrated (corrupt, truncated, unreachable).</summary>
    public const int DatabaseUnusable = 3;

    /// <summary>Creates the failure.</summary>
    public StartupFailureException(int exitCode, string message)
        : base(message)
    {
        ExitCode = exitCode;
    }

    /// <summary>Creates a failure with the settings exit code (for tooling).</summary>
    public StartupFailureException()
        : this(BadSettings, "The game backend cannot start.")
    {
    }

    /// <summary>Creates a failure with the settings exit code (for tooling).</summary>
    public StartupFailureException(string message)
        : this(BadSettings, message)
    {
    }

    /// <summary>Creates a failure with the settings exit code (for tooling).</summary>
    public StartupFailureException(string message, Exception innerException)
        : base(message, innerException)
    {
        ExitCode = BadSettings;
    }

    /// <summary>The exit code the process ends with.</summary>
    public int ExitCode { get; }
}
