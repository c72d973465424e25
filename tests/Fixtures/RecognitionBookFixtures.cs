/*
 * Builds small page-recognition books and plays the camera's part in tests of them. A book is a
 * config in XML, a recogniser file and, if wanted, a model package, all written below the content
 * root; a JSON descriptor sent to the scene then loads it. The two book builders share that path
 * and run half a second of frames before they return the bed. Tests then confirm or lose pages on
 * it and read the resulting controls through the globals.
 */
using Engine;
using Reader;

namespace Fixtures;

/// <summary>
/// Page-recognition books for the encyclopedia (template 22) and the class schedule (template 17): pages
/// "m0".."mN", a model button on every page but those listed as empty ("m2" of the encyclopedia) or audio
/// ("m3"), the recogniser file and the model package "others/cube5x_android.unity3d" (model "Owl").
/// </summary>
public static class RecognitionBookFixtures
{
    public const string EncyclopediaBook = "e1";
    public const string ScheduleBook = "s1";
    /// <summary>
    /// The leading slash lets the path follow a book id directly, giving
    /// "e1/others/cube5x_android.unity3d".
    /// </summary>
    public const string ModelPackage = "/others/cube5x_android.unity3d";

    /// <summary>
    /// Pages and events are joined by ids: tracking m{i} brings button b{i}, and touching b{i} runs
    /// action a{i}. With 4 pages, empty [2] and audio [3], all four pages are listed but only 0, 1
    /// and 3 get their two events, six in total. A page in both lists counts as empty, since that
    /// test comes first.
    /// </summary>
    public static string Config(int pages, int[]? empty = null, int[]? audio = null)
    {
        empty ??= [];
        audio ??= [];
        var sb = new System.Text.StringBuilder("<config><pages>");
        for (int i = 0; i < pages; i++) sb.Append($"<page><page_index>{i}</page_index><marker_id>m{i}</marker_id></page>");
        sb.Append("</pages><resources><models><model><id>owl</id><path>/others/cube.zupfbx</path></model></models></resources><events>");
        for (int i = 0; i < pages; i++)
        {
            if (Array.IndexOf(empty, i) >= 0) continue;
            bool isAudio = Array.IndexOf(audio, i) >= 0;
            sb.Append($"<event><event_type>DE_EVENT_TRACKED</event_type><marker_id>m{i}</marker_id><actions><group><list><action><id>b{i}</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><marker_id>m{i}</marker_id></parameters></action></list></group></actions></event>");
            string action = isAudio
                ? $"<action><id>a{i}</id><action_type>DE_ACTION_AUDIO</action_type><parameters><audio_id>au{i}</audio_id></parameters></action>"
                : $"<action><id>a{i}</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><model_id>owl</model_id><marker_id>m{i}</marker_id></parameters></action>";
            sb.Append($"<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>b{i}</action_id><actions><group><list>{action}</list></group></actions></event>");
        }
        sb.Append("</events></config>");
        return sb.ToString();
    }

    /// <summary>
    /// Two pages give the map {"0":"m0","1":"m1"}, whose marker ids must match those of the config.
    /// The extra text is inserted raw, so it must be empty or start with a comma.
    /// </summary>
    public static string Descriptor(string book, string template, int pages, string extra = "")
    {
        var map = string.Join(",", Enumerable.Range(0, pages).Select(i => $"\"{i}\":\"m{i}\""));
        return "{\"book_id\":\"" + book + "\",\"template_id\":\"" + template + "\",\"exist_model\":\"1\"" + extra + ",\"page\":{" + map + "}}";
    }

    /// <summary>An encyclopedia book of four entries (0, 1 models; 2 no button; 3 audio), loaded and scanning.</summary>
    public static ScanBed Encyclopedia(bool withPackage = true)
    {
        var bed = Book(EncyclopediaBook, Config(4, empty: [2], audio: [3]), withPackage);
        bed.LoadBook(Descriptor(EncyclopediaBook, "22", 4));
        bed.Sim.RunFor(0.5);
        return bed;
    }

    /// <summary>A class-schedule book of <paramref name="pages"/> model pages, loaded and scanning.</summary>
    public static ScanBed Schedule(int pages = 3, bool progressbar = true, bool withPackage = true)
    {
        var bed = Book(ScheduleBook, Config(pages), withPackage);
        bed.LoadBook(Descriptor(ScheduleBook, "17", pages, progressbar ? ",\"progressbar\":\"1\"" : ""));
        bed.Sim.RunFor(0.5);
        return bed;
    }

    /// <summary>
    /// The config and recogniser file are written in the prepare callback, before the scene is
    /// built. The package needs the finished bed, yet still precedes the callers' LoadBook.
    /// </summary>
    private static ScanBed Book(string book, string config, bool withPackage)
    {
        var bed = ScanBed.Create(root =>
        {
            BookFixtures.WriteConfig(root, book, config);
            BookFixtures.WriteFile(root, book + WordCardRecognition.RecogniserFile, "QEX recogniser 1\n0\n");
        });
        if (withPackage) bed.WritePackage(book + ModelPackage);
        return bed;
    }

    /// <summary>The camera loop confirms <paramref name="page"/>; frames run for <paramref name="seconds"/>.</summary>
    public static void Confirm(this ScanBed bed, int page, double seconds = 0.5)
    {
        // Set before the event, so a handler that reads the value finds the page being confirmed.
        if (GameGlobal.m_videocam) GameGlobal.m_videocam!.recognitionIDValue = page;
        TrackerEvents.ReadRecognitionEvent(page);
        bed.Sim.RunFor(seconds);
    }

    /// <summary>The camera loop reports the page lost.</summary>
    public static void LosePage(this ScanBed bed, double seconds = 0.1)
    {
        // Here -1 stands for no page, in both the value and the event.
        if (GameGlobal.m_videocam) GameGlobal.m_videocam!.recognitionIDValue = -1;
        TrackerEvents.ReadRecognitionLostEvent(-1);
        bed.Sim.RunFor(seconds);
    }

    /// <summary>
    /// The bed only selects this overload; the control comes from the global.
    /// </summary>
    public static RavAzBookControl Encyclopedia(this ScanBed _) => GameGlobal.m_baikebookcontrol!;

    public static ClassScheduleControl Schedule(this ScanBed _) => GameGlobal.m_classschedulecontrol!;

    public static int Reticle => RenZhiKaAimAtControl.instance ? RenZhiKaAimAtControl.instance!.State : -2;
}
