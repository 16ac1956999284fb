/*
 * Holds the fixed English and Spanish texts that ProfileAccount puts on its info line, and builds
 * the ones that carry a path or a reason. ProfileAccount picks the language when it shows a
 * message, so nothing here depends on the saved setting. Prompts and results are used directly,
 * while a failed backend call goes through ForRefusal, which turns its status and error code into
 * one of these texts or a general one from ProfileMessages.
 */
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Profile;

/// <summary>What the profile screen's account panel says, in both languages.</summary>
public static class AccountMessages
{
    public static readonly Bilingual PasswordPrompt = new(
        "Enter your current password and a new one.",
        "Introduce tu contraseña actual y una nueva.");

    public static readonly Bilingual DeletePrompt = new(
        "To delete your account and all its data, enter your password and press DELETE.",
        "Para borrar tu cuenta y todos sus datos, introduce tu contraseña y pulsa BORRAR.");

    /// <summary>
    /// Shown on the first DELETE press, which only arms the deletion; a refused call disarms it, so
    /// two presses are needed again.
    /// </summary>
    public static readonly Bilingual DeleteConfirm = new(
        "This cannot be undone. Press DELETE again to erase your account for good.",
        "No se puede deshacer. Pulsa BORRAR otra vez para borrar tu cuenta para siempre.");

    public static readonly Bilingual PasswordChanged = new(
        "Your password is changed. Your other devices must log in again.",
        "Tu contraseña ha cambiado. Tus otros dispositivos deben iniciar sesión de nuevo.");

    public static readonly Bilingual AccountDeleted = new(
        "Your account and all its data are deleted.",
        "Tu cuenta y todos sus datos se han borrado.");

    public static readonly Bilingual Exporting = new("Getting your data...", "Obteniendo tus datos...");

    public static readonly Bilingual WrongPassword = new("The password is wrong.", "La contraseña no es correcta.");

    public static readonly Bilingual Locked = new(
        "Too many wrong passwords. Try again in a few minutes.",
        "Demasiadas contraseñas incorrectas. Inténtalo de nuevo en unos minutos.");

    /// <summary>
    /// The limits are only words here: ProfileAccount sends the new password unchecked, and this
    /// appears when the answer is "invalid_password".
    /// </summary>
    public static readonly Bilingual NewPasswordRefused = new(
        "The new password must have 6 to 128 characters.",
        "La nueva contraseña debe tener de 6 a 128 caracteres.");

    public static readonly Bilingual Failed = new(
        "That did not work. Try again in a while.",
        "No ha funcionado. Inténtalo de nuevo dentro de un rato.");

    /// <summary>
    /// Serves two cases: no call was made because nobody is logged in, or the service answered
    /// "invalid_session".
    /// </summary>
    public static readonly Bilingual NotOnline = new(
        "Log in with your account first.",
        "Inicia sesión con tu cuenta primero.");

    /// <summary>
    /// Same wording as Profile shows when its gate opens, since Cancel returns to that data panel.
    /// </summary>
    public static readonly Bilingual Back = new("You can change your name and email address.", "Puedes cambiar tu nombre y dirección de email.");

    /// <summary>Where the copy of the player's data was saved.</summary>
    public static Bilingual Saved(string path) => new($"Your data is saved in {path}", $"Tus datos están guardados en {path}");

    /// <summary>Why the copy could not be saved.</summary>
    public static Bilingual NotSaved(string reason) => new($"Your data could not be saved: {reason}", $"No se han podido guardar tus datos: {reason}");

    /// <summary>The message for a refused account call.</summary>
    public static Bilingual ForRefusal(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // The status is judged before the code, so a 503 carrying "account_locked" gives
        // ServerDown, while a 403 with it gives Locked. An unlisted code below 500 gives Failed.
        return error.HttpStatus switch
        {
            0 => ProfileMessages.NoConnection,
            >= 500 => ProfileMessages.ServerDown,
            _ => error.ErrorCode switch
            {
                "invalid_credentials" => WrongPassword,
                "account_locked" => Locked,
                "invalid_password" => NewPasswordRefused,
                "invalid_session" => NotOnline,
                _ => Failed,
            },
        };
    }
}
