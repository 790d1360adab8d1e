using System.Globalization;

namespace Tarnwick.Localisation;

/// <summary>What texts, sprites and values ask of the localisation manager.</summary>
internal interface ILocalisationManager
{
    string? CurrentLanguage { get; }

    /// <summary>The current language's record; none before a language is loaded.</summary>
    LanguageDetails? CurrentLanguageDetails => null;

    /// <summary>The writing direction of the current language.</summary>
    BidiMode GlobalBidiMode => CurrentLanguageDetails?.BidiMode ?? BidiMode.Off;

    /// <summary>The current language's culture (English's before a language is loaded).</summary>
    CultureInfo CultureInfo => (CurrentLanguageDetails ?? LocalisationManager.GetLanguageDetails(LocalisationManager.DEFAULT_LANGUAGE)).CultureInfo;

    Task ChangeLanguage(string language);

    List<string> SupportedLanguages { get; }

    /// <summary>The text of the key: empty for an empty key, "#" and the key when no table has it.</summary>
    string Translate(string id);

    /// <summary>As <see cref="Translate"/>, then formatted with the parameters ({0}, {1} ...).</summary>
    string TranslateWithParameter(string id, params object?[] parameters);

    bool TryTranslate(string id, out string result);

    bool TryTranslateWithParameter(string id, out string result, params object?[] parameters);

    ISpriteField? TranslateSprite(string id);
}
