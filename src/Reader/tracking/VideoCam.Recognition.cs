using Engine;

namespace Reader;

/// <summary>One candidate page of the similar-page vote.</summary>
public class MarkerRecognitionData
{
    public int markerIndex = -1;
    public int markerFraction;

    /// <summary>Vote frames in which this candidate was the best one, not counting the frame that added it.</summary>
    public int recognitionTrackCount;
}

/// <summary>
/// The page recognition filter: turns the recognizer's flickering per-frame page ids into a pre-recognition
/// per result, a confirmed recognition once a page was seen long enough, and a loss once it was missing long
/// enough. In the encyclopedia mode a vote over about three seconds confirms a dominant candidate or asks the
/// host to offer similar pages.
/// </summary>
public partial class VideoCam
{
    public const float VoteWindowSeconds = 3.0f;

    public int recognitionIDTemp = -1;
    public int recognitionTrackCount;
    public int recognitionLostCount;
    public int recognitionIDValue = -1;
    public int recognitionMarkerID = -1;
    public int templateModeValue;
    public List<MarkerRecognitionData>? maxMarkerRDatas;
    public float waitTime;
    public int MarkerNum = 10;
    public int testNum_1 = 15;
    public int testNum_2 = 80;

    /// <summary>Shows <see cref="MarkerNum"/> while it is tuned.</summary>
    public Action<string>? m_text;

    public int getRecognitionIDValue() => recognitionIDValue;

    public void setTemplateModeValue(int value) => templateModeValue = value;

    /// <summary>Confirms page <paramref name="index"/> without raising an event.</summary>
    public void ResetCount(int index)
    {
        recognitionTrackCount = 0;
        recognitionLostCount = 0;
        recognitionIDValue = recognitionMarkerID = index;
        maxMarkerRDatas?.Clear();
        waitTime = 0f;
    }

    public void add()
    {
        MarkerNum++;
        m_text?.Invoke(MarkerNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void munues()
    {
        MarkerNum--;
        m_text?.Invoke(MarkerNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The filter, for one new result while recognition runs.</summary>
    internal void RecognitionFilter()
    {
        int r = Results.RecognitionID;
        if (r < 0)
        {
            if (recognitionLostCount <= 4)
            {
                if (r != recognitionIDTemp) recognitionLostCount++;
                return;
            }
            recognitionLostCount = 0;
            if (recognitionIDTemp >= 0)
            {
                // Subscribers get the library's "no page" value, as they always have; none of them reads it.
                TrackerEvents.ReadRecognitionLostEvent(r);
                recognitionIDTemp = r;
                recognitionTrackCount = 0;
                recognitionIDValue = r;
            }
            return;
        }

        TrackerEvents.PreReadRecognitionEvent(r);
        recognitionLostCount = 0;
        if (r != recognitionIDTemp)
        {
            recognitionIDTemp = r;
            recognitionTrackCount = 0;
        }
        else
        {
            if (templateModeValue is 17 or 22 or 23 or 24) AimingGuide();
            if (!Confirm() && recognitionIDValue != recognitionIDTemp) recognitionTrackCount++;
        }
        Vote();
    }

    private void AimingGuide()
    {
        bool schedule = TrackingLinks.ReadingMode() == FolimoModes.ClassScheduleMode;
        int state = Results.IsRecognitionAim ? 1 : 0;
        if (schedule)
        {
            var c = GameGlobal.m_classschedulecontrol;
            if (c) c!.ShowAimAtUI(state, recognitionIDTemp);
        }
        else
        {
            var c = GameGlobal.m_baikebookcontrol;
            if (c) c!.ShowAimAtUI(state, recognitionIDTemp);
        }
        if (state == 0) recognitionTrackCount = 0;
    }

    /// <summary>Confirms the page when its count reached the mode's threshold; true when it did.</summary>
    private bool Confirm()
    {
        bool encyclopedia = TrackingLinks.ReadingMode() == FolimoModes.RavAzBookMode;
        int threshold = encyclopedia ? (TrackingLinks.IsRecognitionType() ? 1 : 35) : 5;
        if (recognitionTrackCount < threshold) return false;
        if (encyclopedia)
        {
            recognitionTrackCount = 0;
            maxMarkerRDatas?.Clear();
            waitTime = 0f;
            recognitionMarkerID = recognitionIDTemp;
            GameInteraction.MsgHideSimilarMarker();
        }
        recognitionTrackCount = 0;
        recognitionIDValue = recognitionIDTemp;
        TrackerEvents.ReadRecognitionEvent(recognitionIDValue);
        recognitionLostCount = 0;
        return true;
    }

    private void Vote()
    {
        if (TrackingLinks.ReadingMode() != FolimoModes.RavAzBookMode || recognitionTrackCount > 24 || recognitionMarkerID == recognitionIDTemp) return;

        var best = new MarkerRecognitionData();
        var ids = Results.SetRecognitionIDs;
        var scores = Results.setProIds;
        for (int i = 0; i < ids.Count && i < scores.Count; i++)
        {
            int s = scores[i];
            if (s > MarkerNum && s > best.markerFraction)
            {
                best.markerIndex = ids[i];
                best.markerFraction = s;
            }
        }

        maxMarkerRDatas ??= new List<MarkerRecognitionData>();
        var known = maxMarkerRDatas.Find(d => d.markerIndex == best.markerIndex);
        if (known is not null) known.recognitionTrackCount++;
        else if (best.markerIndex >= 0) maxMarkerRDatas.Add(best);

        if (maxMarkerRDatas.Count == 0)
        {
            waitTime = 0f;
            return;
        }
        waitTime += Time.DeltaTime;
        if (waitTime < VoteWindowSeconds) return;

        // a stable sort: among equal counts the earlier candidate stays first
        var sorted = maxMarkerRDatas.OrderBy(d => d.recognitionTrackCount).ToList();
        var top = sorted[^1];
        if (top.recognitionTrackCount > testNum_2 && top.markerIndex != recognitionMarkerID)
        {
            ResetCount(top.markerIndex);
            TrackerEvents.ReadRecognitionEvent(recognitionIDValue);
            GameInteraction.MsgHideSimilarMarker();
        }
        else
        {
            var similar = new List<int>(3);
            for (int k = sorted.Count - 1; k >= 0 && similar.Count < 3; k--)
                if (sorted[k].recognitionTrackCount >= testNum_1 && sorted[k].markerIndex != recognitionMarkerID)
                    similar.Add(sorted[k].markerIndex);
            if (similar.Count >= 2)
            {
                similar.Sort();
                while (similar.Count < 3) similar.Add(-1);
                GameInteraction.MsgShowSimilarMarker("[" + string.Join(",", similar) + "]");
            }
        }
        waitTime = 0f;
        maxMarkerRDatas.Clear();
    }
}
