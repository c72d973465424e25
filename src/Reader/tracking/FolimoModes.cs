/*
 * Numbers the reading modes 0 to 14 without gaps, each value written out so that reordering or
 * inserting names does not shift the others.
 */
namespace Reader;

/// <summary>The reading mode of the current book.</summary>
public enum FolimoModes
{
    CustomBooksMode = 0,
    DrawBooksMode = 1,
    FourDExperienceMode = 2,
    PuzzleMode = 3,
    WordRecognitionMode = 4,
    MorvekCardMode = 5,
    RavAzBookMode = 6,
    VRGlassesMode = 7,
    ClassScheduleMode = 8,
    MagicMirrorMode = 9,
    CourseWareMode = 10,
    PanoramaBookMode = 11,
    DIY = 12,
    BookCoverMode = 13,
    WordRecognitionModeForBtnList = 14,
}
