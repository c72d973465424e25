/*
 * Fixes each player mode's number explicitly, so reordering keeps values; an unset field means
 * NewFourDCourseWare.
 */
namespace Reader;

/// <summary>The courseware player mode.</summary>
public enum NewCourseWareModes
{
    NewFourDCourseWare = 0,
    NewFourDModel = 1,
    ZeRovu_PML = 2,
    CustomTemplete_PML = 3,
    JoystickTemplete = 4,
    TwoStageNode = 5,
    HalvoModel = 6,
}
