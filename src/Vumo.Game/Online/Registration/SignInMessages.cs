using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Registration;

/// <summary>What the sign-in says, and why a sign-in was refused, told apart by the service's answer.</summary>
public static class SignInMessages
{
    /// <summary>The screen's title while signing in.</summary>
    public static readonly Bilingual Title = new("SIGN IN", "INICIAR SESIÓN");

    /// <summary>The instruction.</summary>
    public static readonly Bilingual Instruction = new(
        "Enter the email and the password of your account and press SIGN IN.",
        "Introduce el email y la contraseña de tu cuenta y pulsa ENTRAR.");

    /// <summary>Shown while the answer is on its way.</summary>
    public static readonly Bilingual Waiting = new("Signing in…", "Iniciando sesión…");

    /// <summary>An entry left empty, or an address without its at sign.</summary>
    public static readonly Bilingual Incomplete = new(
        "Enter your email and your password.",
        "Introduce tu email y tu contraseña.");

    /// <summary>No account has this e-mail and password.</summary>
    public static readonly Bilingual WrongCredentials = new(
        "The email or the password is not right. Check them and press SIGN IN again.",
        "El email o la contraseña no son correctos. Revísalos y vuelve a pulsar ENTRAR.");

    /// <summary>Too many wrong passwords for the account.</summary>
    public static readonly Bilingual Locked = new(
        "Too many failed attempts: the account is locked for a few minutes.",
        "Demasiados intentos fallidos: la cuenta queda bloqueada unos minutos.");

    /// <summary>The service refused the address for its form.</summary>
    public static readonly Bilingual EmailRefused = new(
        "The server does not accept that email. Check it and try again.",
        "El servidor no acepta ese email. Revísalo y vuelve a intentarlo.");

    /// <summary>No answer from the service.</summary>
    public static readonly Bilingual NoConnection = new(
        "No connection to the server. Check your internet connection and press SIGN IN again.",
        "Sin conexión con el servidor. Comprueba tu conexión a internet y vuelve a pulsar ENTRAR.");

    /// <summary>The service answered that it cannot serve now.</summary>
    public static readonly Bilingual ServerDown = new(
        "The server is not available right now. Press SIGN IN again in a while.",
        "El servidor no está disponible ahora. Vuelve a pulsar ENTRAR dentro de un rato.");

    /// <summary>Too many attempts in a short time.</summary>
    public static readonly Bilingual TooManyAttempts = new(
        "Too many attempts. Wait a minute and press SIGN IN again.",
        "Demasiados intentos. Espera un minuto y vuelve a pulsar ENTRAR.");

    /// <summary>Any other refusal.</summary>
    public static readonly Bilingual Failed = new(
        "Signing in did not work. Check your email and password and try again.",
        "No se pudo iniciar sesión. Revisa tu email y tu contraseña y vuelve a intentarlo.");

    /// <summary>The message for a refused sign-in; true when the password entry should be typed again.</summary>
    public static (Bilingual Message, bool RetypePassword) ForRefusal(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            { HttpStatus: 0 } => (NoConnection, false),
            { HttpStatus: >= 500 } => (ServerDown, false),
            { HttpStatus: 429 } => (TooManyAttempts, false),
            { ErrorCode: "invalid_credentials" } => (WrongCredentials, true),
            { ErrorCode: "account_locked" } => (Locked, false),
            { ErrorCode: "invalid_email" } => (EmailRefused, false),
            _ => (Failed, true),
        };
    }
}
