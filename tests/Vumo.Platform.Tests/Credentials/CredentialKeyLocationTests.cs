/*
 * Checks that the key folder comes from the environment variable when it is set and otherwise from
 * a default outside the data directory.
 */
using Vumo.Platform.Credentials;

namespace Vumo.Platform.Tests.Credentials;

public sealed class CredentialKeyLocationTests
{
    [Fact]
    public void The_key_folder_follows_the_override_and_otherwise_stays_out_of_the_data_directory()
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(CredentialKeyLocation.Variable);
        try
        {
            var chosen = Path.Combine(Path.GetTempPath(), "vumo-keys-override");
            Environment.SetEnvironmentVariable(CredentialKeyLocation.Variable, chosen);
            Assert.Equal(Path.GetFullPath(chosen), CredentialKeyLocation.Resolve());

            // Setting null removes the variable, which brings the default into play.
            Environment.SetEnvironmentVariable(CredentialKeyLocation.Variable, null);
            var usual = CredentialKeyLocation.Resolve();
            Assert.EndsWith(Path.Combine("vumo", "keys"), usual, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Path.Combine(".local", "share"), usual, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(CredentialKeyLocation.Variable, before);
        }
    }
}
