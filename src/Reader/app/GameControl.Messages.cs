using System.Collections;
using System.Globalization;
using Engine;

namespace Reader;

// The host messages whose work comes with the tap, download, back, free-view, layout, page-video and
// camera areas of the controller. They are reachable now (the allow-list names them all); values the host
// hands over are kept, the rest is filled in with those areas.
public partial class GameControl
{
}
