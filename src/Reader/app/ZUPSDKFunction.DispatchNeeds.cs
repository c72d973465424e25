using System.Collections;

namespace Reader;

// needed by the button taps: the model loaders the scan controller starts for a tapped model button or a
// finished mini-game, and the tap-switch wait. The loaders themselves come with the model loading; until
// then each step ends at once and loads nothing.
public partial class ZUPSDKFunction
{
    public virtual IEnumerator LoadUThreeDModel(string path) { yield break; }
    public virtual IEnumerator LoadNormalModel(string path) { yield break; }
    public virtual IEnumerator LoadPlaneModel(string path) { yield break; }
    public virtual IEnumerator LoadSphereModel(string path) { yield break; }
    public virtual IEnumerator CourseWareLoadUThreeDModel(string path) { yield break; }
    public virtual IEnumerator LoadGame(string path) { yield break; }
    public virtual IEnumerator LoadABBtnGame(string path) { yield break; }
    public virtual IEnumerator EnableCanTapToSwitch() { yield break; }
    public virtual IEnumerator GetCapture() { yield break; }
}
