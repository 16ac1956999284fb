using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Profile;

/// <summary>Why a change on the profile screen was refused, told apart by the service's answer.</summary>
public static class ProfileMessages
{
    /// <summary>A failed name change the service's answer does not tell apart.</summary>
    public static readonly Bilingual NameFailed = new(
        "Update Failed. If you already have a zorvani account in any other game, enter another name. You can change it later through your profile",
        "Registro fallido. Si ya tienes una cuenta en un juego zorvani, introduce otro nombre. Puedes cambiarlo después en tu perfil y poner el anterior.");

    /// <summary>A failed e-mail change the service's answer does not tell apart.</summary>
    public static readonly Bilingual EmailFailed = new(
        "Update Failed. If you already have a zorvani account in any other game, enter another email. You can change it later through your profile",
        "Registro fallido. Si ya tienes una cuenta en un juego zorvani, introduce otro email. Puedes cambiarlo después en tu perfil y poner el anterior.");

    /// <summary>The service took the new name (it replaces whatever an earlier refusal said).</summary>
    public static readonly Bilingual NameChanged = new("Your name is changed.", "Tu nombre ha cambiado.");

    /// <summary>The service took the new e-mail address.</summary>
    public static readonly Bilingual EmailChanged = new("Your email is changed.", "Tu email ha cambiado.");

    /// <summary>Another player has the name.</summary>
    public static readonly Bilingual NameTaken = new(
        "That name is already taken. Enter another one.",
        "Ese nombre ya está en uso. Introduce otro.");

    /// <summary>The service refused the name for its form.</summary>
    public static readonly Bilingual NameRefused = new(
        "The name must have 3 to 25 characters, not only blanks.",
        "El nombre debe tener de 3 a 25 letras, no solo espacios.");

    /// <summary>The service refused the e-mail address for its form.</summary>
    public static readonly Bilingual EmailRefused = new(
        "The server does not accept that email. Check it and try again.",
        "El servidor no acepta ese email. Revísalo e inténtalo de nuevo.");

    /// <summary>No answer from the service.</summary>
    public static readonly Bilingual NoConnection = new(
        "No connection to the server. Try again when you are online.",
        "Sin conexión con el servidor. Inténtalo de nuevo cuando tengas conexión.");

    /// <summary>The service answered that it cannot serve now.</summary>
    public static readonly Bilingual ServerDown = new(
        "The server is not available right now. Try again in a while.",
        "El servidor no está disponible ahora. Inténtalo de nuevo dentro de un rato.");

    /// <summary>The message for a refused name change.</summary>
    public static Bilingual ForNameRefusal(BackendError error) => Common(error) ?? error.ErrorCode switch
    {
        "display_name_taken" or "username_taken" => NameTaken,
        "invalid_display_name" => NameRefused,
        _ => NameFailed,
    };

    /// <summary>The message for a refused e-mail change.</summary>
    public static Bilingual ForEmailRefusal(BackendError error) => Common(error) ?? error.ErrorCode switch
    {
        "invalid_email" => EmailRefused,
        _ => EmailFailed,
    };

    private static Bilingual? Common(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.HttpStatus switch
        {
            0 => NoConnection,
            >= 500 => ServerDown,
            _ => null,
        };
    }
}
