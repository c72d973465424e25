using Engine;

namespace Reader;

/// <summary>The language of user-visible textures, sounds and texts; this build always picks English.</summary>
public sealed class LanguageController
{
    public enum LANGUAGE_TYPE { CHINESE = 0, ENGLISH = 1, DEFAULT = 2 }

    public const string CHINESE = "Chinese";
    public const string ENGHISH = "English";

    public static LanguageController? languageController;

    public LANGUAGE_TYPE m_LanguageType = LANGUAGE_TYPE.DEFAULT;

    public static LanguageController Instant() => languageController ??= new LanguageController();

    /// <summary>Sets English and answers true: callers switch to their English set.</summary>
    public bool isNeedChangeEnglish()
    {
        m_LanguageType = LANGUAGE_TYPE.ENGLISH;
        return true;
    }

    public LANGUAGE_TYPE GetLanguageType()
    {
        m_LanguageType = LANGUAGE_TYPE.ENGLISH;
        return m_LanguageType;
    }

    [StaticReset]
    private static void ResetStatics() => languageController = null;
}
