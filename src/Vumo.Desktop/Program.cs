namespace Vumo.Desktop;

/// <summary>The desktop program.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main() => 0;
}
