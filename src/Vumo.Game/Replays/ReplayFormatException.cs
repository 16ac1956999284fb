namespace Vumo.Game.Replays;

/// <summary>A replay file that cannot be read: the message says what is wrong with it.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>Creates the exception.</summary>
    public ReplayFormatException()
        : base("The replay file is not valid.")
    {
    }

    /// <summary>Creates the exception with its reason.</summary>
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with its reason and cause.</summary>
    public ReplayFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
