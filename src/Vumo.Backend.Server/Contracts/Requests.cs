using System.Text.Json;

namespace Vumo.Backend.Server.Contracts;

/// <summary>Body of <c>POST /players/register</c>. The password stays out of <see cref="ToString"/>.</summary>
public sealed record RegisterRequest(string? Username, string? Email, string? Password)
{
    /// <inheritdoc />
    public override string ToString() => $"RegisterRequest {{ Username = {Username}, Email = {Email} }}";
}

/// <summary>Body of <c>POST /players/login</c>. The password stays out of <see cref="ToString"/>.</summary>
public sealed record LoginRequest(string? Email, string? Password)
{
    /// <inheritdoc />
    public override string ToString() => $"LoginRequest {{ Email = {Email} }}";
}

/// <summary>Body of <c>PUT /player/display-name</c>.</summary>
public sealed record DisplayNameRequest(string? DisplayName);

/// <summary>Body of <c>PUT /player/contact-email</c>.</summary>
public sealed record ContactEmailRequest(string? Email);

/// <summary>Body of <c>POST /functions/{name}</c>.</summary>
public sealed record FunctionRequest(JsonElement? Parameter, bool? RecordEvent);

/// <summary>Body of <c>POST /player/games</c> (optional): <c>"normal"</c> (the default) or <c>"daily"</c>.</summary>
public sealed record GameTicketRequest(string? Mode);
