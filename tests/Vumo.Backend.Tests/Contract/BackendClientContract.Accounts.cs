/*
 * Checks the account calls against whichever client a derived class supplies, as xUnit runs
 * inherited tests in each concrete subclass. The client answers through callbacks;
 * CallbackPump.Call works the queue and hands back the outcome, from which a test reads Ok or
 * Failed. Each test registers a new account, so changing its password or erasing it disturbs no
 * other.
 */
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;

namespace Vumo.Backend.Tests.Contract;

/// <summary>The account calls through each client: a new password, the player's data, the account's erasure.</summary>
public abstract partial class BackendClientContract
{
    [Fact]
    public void A_password_changed_through_the_client_ends_the_other_session_and_logs_in_alone()
    {
        var (client, email, _) = RegisterNew();
        var accounts = Assert.IsAssignableFrom<IAccountClient>(client);
        var other = NewTitledClient();
        // The ToString call only makes reading Ok a valid statement in C#; its text is not used.
        Login(other, email).Ok.ToString();

        var wrong = CallbackPump.Call<ChangePasswordResult>(Queue, (ok, fail) => accounts.ChangePassword(new ChangePasswordRequest { OldPassword = "not-it", NewPassword = "second-pass" }, ok, fail)).Failed;
        Assert.Equal((401, "invalid_credentials"), (wrong.HttpStatus, wrong.ErrorCode));

        CallbackPump.Call<ChangePasswordResult>(Queue, (ok, fail) => accounts.ChangePassword(new ChangePasswordRequest { OldPassword = "secret-pass", NewPassword = "second-pass" }, ok, fail)).Ok.ToString();

        // The other client's session ended with the change, while the one that made the change
        // goes on working below.
        Assert.Equal((401, "invalid_session"), (Statistics(other).Failed.HttpStatus, Statistics(other).Failed.ErrorCode));
        Statistics(client).Ok.ToString();
        Assert.Equal(401, Login(NewTitledClient(), email).Failed.HttpStatus);
        Login(NewTitledClient(), email, "second-pass").Ok.ToString();
    }

    [Fact]
    public void The_players_data_comes_through_the_client_as_one_document_without_secrets()
    {
        var (client, email, name) = RegisterNew();
        // Makes the display name differ from the username, so the export cannot pass with the two
        // mixed up.
        SetDisplayName(client, "X" + name).Ok.ToString();
        UpdateStats(client, VumoStats(77, 1, 1)).Ok.ToString();

        var json = CallbackPump.Call<PlayerDataResult>(Queue, ((IAccountClient)client).ExportPlayerData).Ok.Json;

        var export = JsonNode.Parse(json)!.AsObject();
        Assert.Equal((name, email), ((string?)export["player"]!["username"], (string?)export["player"]!["email"]));
        Assert.Equal("X" + name, (string?)export["titles"]![0]!["displayName"]);
        Assert.Contains(export["statistics"]!.AsArray(), s => (string?)s!["name"] == "VUMOPlayedTimesAll" && (int)s["value"]! == 1);
        Assert.NotEmpty(export["sessions"]!.AsArray());
        // pbkdf2 names a password hashing scheme; its absence, like that of the password itself,
        // shows that neither form is exported.
        Assert.DoesNotContain("pbkdf2", json, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secret-pass", json, StringComparison.Ordinal);
    }

    [Fact]
    public void An_account_erased_through_the_client_logs_it_out_and_logs_in_no_more()
    {
        var (client, email, _) = RegisterNew();
        var accounts = (IAccountClient)client;

        var wrong = CallbackPump.Call<DeleteAccountResult>(Queue, (ok, fail) => accounts.DeleteAccount(new DeleteAccountRequest { Password = "not-it" }, ok, fail)).Failed;
        Assert.Equal((401, "invalid_credentials"), (wrong.HttpStatus, wrong.ErrorCode));
        // A refused erasure must leave the session open, since the next request relies on it.
        Assert.True(client.IsLoggedIn);

        CallbackPump.Call<DeleteAccountResult>(Queue, (ok, fail) => accounts.DeleteAccount(new DeleteAccountRequest { Password = "secret-pass" }, ok, fail)).Ok.ToString();

        Assert.False(client.IsLoggedIn);
        // An erased account fails with the same code as a wrong password, so the answer does not
        // tell that it ever existed.
        Assert.Equal((401, "invalid_credentials"), (Login(NewTitledClient(), email).Failed.HttpStatus, Login(NewTitledClient(), email).Failed.ErrorCode));
    }
}
