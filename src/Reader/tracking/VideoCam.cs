using Engine;

namespace Reader;

public class VideoCam : Behaviour
{
    // needed by the page lamp: the last recognisability value of the camera picture, 0..1
    public float nftStatsValue;
}
