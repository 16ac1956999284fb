using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Registration;

/// <summary>
/// What the registration form says when a name breaks the service's rules at the name step, and
/// why a registration was refused, told apart by the service's answer.
/// </summary>
public static class RegisterMessages
{
    /// <summary>A name longer than the service takes.</summary>
    public static readonly Bilingual NameTooLong = new(
        "The name can´t have more than 25 characters.",
        "El nombre no puede tener más de 25 letras.");

    /// <summary>Said the moment the name field refuses a 26th character.</summary>
    public static readonly Bilingual NameAtLimit = new(
        "25 characters is the most a name can have.",
        "Un nombre puede tener como máximo 25 letras.");

    /// <summary>The name step's instruction (the form opens on it).</summary>
    public static readonly Bilingual NameStep = new(
        "Enter a nickname and press the green button. Don´t use your real name.",
        "Introduce un nombre y pulsa el botón verde. No uses tu nombre real.");

    /// <summary>The e-mail step's instruction.</summary>
    public static readonly Bilingual EmailStep = new(
        "Enter an email twice and press the green button. Is the only way we have to contact you, enter a valid email!",
        "Introduce tu email dos veces y pulsa el botón verde. Es la única manera de contactar contigo, ¡introduce uno válido!");

    /// <summary>The password step's instruction.</summary>
    public static readonly Bilingual PasswordStep = new(
        "Enter a password and press the check button.",
        "Introduce una contraseña y pulsa el botón verde.");

    /// <summary>The last step's instruction, before the register button.</summary>
    public static readonly Bilingual FinalStep = new(
        "Press the green button to complete the register. From now on, your records will be autosaved.",
        "Pulsa el botón verde para completar el registro. A partir de ahora tus records serán guardados automáticamente.");

    /// <summary>A name of blanks only.</summary>
    public static readonly Bilingual NameBlank = new(
        "The name can´t be only blanks.",
        "El nombre no puede ser solo espacios en blanco.");

    /// <summary>A name with characters that show nothing.</summary>
    public static readonly Bilingual NameInvisible = new(
        "The name can´t contain invisible characters.",
        "El nombre no puede tener caracteres invisibles.");

    /// <summary>Another player has the name.</summary>
    public static readonly Bilingual NameTaken = new(
        "That name is already taken. Enter another one and press the green button.",
        "Ese nombre ya está en uso. Introduce otro y pulsa el botón verde.");

    /// <summary>The service refused the name for its form.</summary>
    public static readonly Bilingual NameRefused = new(
        "The server does not accept that name. Enter another one of 3 to 25 characters.",
        "El servidor no acepta ese nombre. Introduce otro de 3 a 25 letras.");

    /// <summary>The service refused the e-mail address for its form.</summary>
    public static readonly Bilingual EmailRefused = new(
        "The server does not accept that email. Check it and enter it twice again.",
        "El servidor no acepta ese email. Revísalo e introdúcelo dos veces otra vez.");

    /// <summary>The service refused the password for its form.</summary>
    public static readonly Bilingual PasswordRefused = new(
        "The server does not accept that password. Enter another one of 6 to 128 characters.",
        "El servidor no acepta esa contraseña. Introduce otra de 6 a 128 caracteres.");

    /// <summary>No answer from the service: nothing is wrong with the entries.</summary>
    public static readonly Bilingual NoConnection = new(
        "No connection to the server. Check your internet connection and press the green button again.",
        "Sin conexión con el servidor. Comprueba tu conexión a internet y vuelve a pulsar el botón verde.");

    /// <summary>The service answered that it cannot serve now.</summary>
    public static readonly Bilingual ServerDown = new(
        "The server is not available right now. Press the green button again in a while.",
        "El servidor no está disponible ahora. Vuelve a pulsar el botón verde dentro de un rato.");

    /// <summary>The service turned away too many attempts in a short time.</summary>
    public static readonly Bilingual TooManyAttempts = new(
        "Too many attempts. Wait a minute and press the green button again.",
        "Demasiados intentos. Espera un minuto y vuelve a pulsar el botón verde.");

    /// <summary>An account with this e-mail exists already (and any refusal not told apart).</summary>
    public static readonly Bilingual AccountExists = new(
        "Something went wrong. If you already have a zorvani account in any other game, enter a different name or email. You can change them later through your profile.",
        "Algo falló. Si ya tienes una cuenta en un juego zorvani, introduce un nombre o email diferentes. Puedes cambiarlos después en tu perfil y poner el anterior.");

    /// <summary>Which form step a refused registration goes back to.</summary>
    public enum Step
    {
        /// <summary>Stay: the entries are fine, the same registration can be sent again.</summary>
        Stay,
        /// <summary>Back to the name.</summary>
        Name,
        /// <summary>Back to the e-mail.</summary>
        Email,
        /// <summary>Back to the password.</summary>
        Password,
        /// <summary>The whole form again, every entry emptied.</summary>
        Start,
    }

    /// <summary>The message and the step for a refused registration.</summary>
    public static (Bilingual Message, Step Step) ForRefusal(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            { HttpStatus: 0 } => (NoConnection, Step.Stay),
            { HttpStatus: >= 500 } => (ServerDown, Step.Stay),
            { HttpStatus: 429 } => (TooManyAttempts, Step.Stay),
            { ErrorCode: "username_taken" } => (NameTaken, Step.Name),
            { ErrorCode: "invalid_username" } => (NameRefused, Step.Name),
            { ErrorCode: "invalid_email" } => (EmailRefused, Step.Email),
            { ErrorCode: "invalid_password" } => (PasswordRefused, Step.Password),
            _ => (AccountExists, Step.Start),
        };
    }
}
