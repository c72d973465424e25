/*
 * Turns the text files of a courseware package into record objects and back to text. A file
 * class's static Convert cuts the text into rows and passes them through Row to the Convert of a
 * nested record class; ToString writes the same layout, with nothing between the separators for an
 * empty slot. Sprites and clips do not come from the text: the Init methods add them afterwards by
 * index, so the lists they receive must run parallel to the rows, empty slots included. Camera
 * views have one text form, read through ViewPointData.Slot for view.txt, for actions and for the
 * view lists of DeEnCode.
 */
using Engine;
using Engine.Mathematics;
using static ZeRovu.Data.CoursewareText;

// The records of a 4D courseware package's text files. Every list read from a file keeps an empty slot (null) where
// a row yields no record, so that later rows keep their numbers; every user skips empty slots. A file that fails a
// number, boolean, vector or required field is refused whole (CoursewareFormatException naming file and row).

namespace ZeRovu.Data
{
    /// <summary>A camera view: angles, distance, model position and move time; text "angles/dist/pos/time".</summary>
    [Serializable]
    public class ViewPointData
    {
        public Vec3 m_AngleVector;
        public Vec3 m_PosVector;
        public float m_CamToModelDis;
        public float m_MoveTime;

        /// <summary>
        /// Leaves the vectors and the distance at zero, so IsNull counts a new object as no view
        /// until one of them is set.
        /// </summary>
        public ViewPointData() { }

        /// <summary>
        /// The parameters follow the order of the text form (angles, distance, position, time),
        /// which differs from the order of the fields.
        /// </summary>
        public ViewPointData(Vec3 angle, float distance, Vec3 position, float moveTime = 0f)
        {
            m_AngleVector = angle;
            m_CamToModelDis = distance;
            m_PosVector = position;
            m_MoveTime = moveTime;
        }

        /// <summary>A view in its text form; further "/" parts are ignored.</summary>
        public static ViewPointData Convert(string text)
        {
            // With A and P as vector texts, "A/5/P/1.5/x" gives distance 5 and move time 1.5, and
            // the fifth part is never read.
            var p = text.Split('/');
            // Must come before p[3] is read. The exception holds only the reason; a caller that
            // knows the source adds its name, as DeCodeCamViewDatas does.
            if (p.Length < 4) throw new FieldException($"view point \"{Excerpt(text)}\" needs four \"/\" parts");
            return new ViewPointData(Vector(p[0], "camera angles"), Float(p[1], "distance"), Vector(p[2], "model position"), Float(p[3], "move time"));
        }

        /// <summary>An empty text is an empty slot.</summary>
        internal static ViewPointData? Slot(string text) => text.Length == 0 ? null : Convert(text);

        /// <summary>No view at all: both vectors (0, 0, 0) and the distance exactly 0; the move time is not looked at.</summary>
        public static bool IsNull(ViewPointData? view) =>
            view is null || (view.m_AngleVector == Vec3.zero && view.m_PosVector == Vec3.zero && view.m_CamToModelDis == 0f);

        /// <summary>
        /// Keep the four parts in the order Convert reads them; view.txt, action.txt, animation
        /// payloads and encoded view lists all depend on it.
        /// </summary>
        public override string ToString() =>
            Write(m_AngleVector) + "/" + Write(m_CamToModelDis) + "/" + Write(m_PosVector) + "/" + Write(m_MoveTime);
    }

    /// <summary>The home view and the camera ranges of view.txt's first row.</summary>
    [Serializable]
    public class CamAnglePosValue
    {
        [Serializable]
        public class FloatRange
        {
            public float m_MinValue;
            public float m_MaxValue;

            public static FloatRange Convert(string text)
            {
                // An empty text still splits into one piece and is refused, so a range cannot be
                // left out the way a view can. The two ends are stored as read, without being
                // compared or sorted.
                var p = text.Split('/');
                if (p.Length < 2) throw new FieldException($"range \"{Excerpt(text)}\" needs \"min/max\"");
                return new FloatRange { m_MinValue = Float(p[0], "range minimum"), m_MaxValue = Float(p[1], "range maximum") };
            }

            public override string ToString() => Write(m_MinValue) + "/" + Write(m_MaxValue);
        }

        /// <summary>
        /// Null when the first field of the home row is empty.
        /// </summary>
        public ViewPointData? m_IdleViewData;
        /// <summary>
        /// Convert sets all four; they are null only in an object built another way, such as the
        /// default one in CameraViewData.
        /// </summary>
        public FloatRange? m_AngleRange, m_PosXRange, m_PosYRange, m_PosZRange;

        public static CamAnglePosValue Convert(string row)
        {
            // The home view may be empty, but each of the four ranges must hold "min/max", because
            // FloatRange.Convert has no empty slot.
            var f = Fields(row, 5, "the home row");
            return new CamAnglePosValue
            {
                m_IdleViewData = ViewPointData.Slot(f[0]),
                m_AngleRange = FloatRange.Convert(f[1]),
                m_PosXRange = FloatRange.Convert(f[2]),
                m_PosYRange = FloatRange.Convert(f[3]),
                m_PosZRange = FloatRange.Convert(f[4]),
            };
        }

        /// <summary>
        /// A missing home view still gets its empty first field, so the ranges stay in columns 1 to
        /// 4.
        /// </summary>
        public override string ToString() => string.Join('\t', m_IdleViewData?.ToString() ?? "", R(m_AngleRange), R(m_PosXRange), R(m_PosYRange), R(m_PosZRange));

        /// <summary>
        /// Writes a missing range as two zeros, since an empty field would make FloatRange.Convert
        /// throw when the text is read again.
        /// </summary>
        private static string R(FloatRange? r) => (r ?? new FloatRange()).ToString();
    }

    /// <summary>view.txt: the home row and the preset views.</summary>
    public class CameraViewData : DataAsset
    {
        public CamAnglePosValue m_AnglePosValue = new();
        public List<ViewPointData?> m_data = new();

        public const string File = "view.txt";

        /// <summary>None for an empty text; at least two rows (the second may be empty), rows after the second ignored.</summary>
        public static CameraViewData? Convert(string text)
        {
            CheckSize(text, File);
            if (text.Length == 0) return null;
            var rows = text.Split('\n');
            // Rows in the exception count from 1, as in the next check; 0 is used here because no
            // single row is at fault. Row, by contrast, is given the index from 0.
            if (rows.Length < 2) throw new CoursewareFormatException(File, 0, "needs the home row and the views row");
            if (rows[0].Length == 0) throw new CoursewareFormatException(File, 1, "the home row is empty");
            var home = Row(File, 0, () => CamAnglePosValue.Convert(rows[0]));
            // Splitting an empty row gives one empty piece, so an empty views row becomes a list
            // with one empty slot, not an empty list. "V", TAB, TAB, "W" gives three slots with
            // slot 1 null, and W stays number 2.
            var views = Row(File, 1, () => rows[1].Split('\t').Select(ViewPointData.Slot).ToList());
            return new CameraViewData { m_AnglePosValue = home, m_data = views };
        }

        public override string ToString() => m_AnglePosValue + "\n" + string.Join('\t', m_data.Select(v => v?.ToString() ?? ""));
    }

    /// <summary>action.txt: the lesson's actions; position = action number.</summary>
    public class ActionData : DataAsset
    {
        [Serializable]
        public class Data
        {
            /// <summary>
            /// Stays empty when the row has only three fields.
            /// </summary>
            public string m_ActionName = "";
            public int m_AvatarIndex;
            /// <summary>
            /// Kept as the raw field; it is not split or checked here.
            /// </summary>
            public string m_AnimListString = "";
            /// <summary>
            /// Starts with one empty slot, the same result Convert gives for an empty views field.
            /// </summary>
            public List<ViewPointData?> m_CamData = new() { null };

            /// <summary>Four fields (name, avatar, triggers, views) or three (no name); any other count: none.</summary>
            public static Data? Convert(string row)
            {
                var f = row.Split('\t');
                // The offset of the avatar field: with four fields the name is f[0] and the avatar
                // f[1], with three the avatar is f[0]. Other counts give an empty slot instead of
                // an error, and that covers an empty row, which splits into one field.
                int o = f.Length switch { 4 => 1, 3 => 0, _ => -1 };
                if (o < 0) return null;
                return new Data
                {
                    m_ActionName = o == 1 ? f[0] : "",
                    m_AvatarIndex = Int(f[o], "avatar number"),
                    m_AnimListString = f[o + 1],
                    m_CamData = f[o + 2].Split(';').Select(ViewPointData.Slot).ToList(),
                };
            }

            /// <summary>
            /// Writes four fields even without a name, so a three-field row comes back with a
            /// leading TAB and reads as the same action with an empty name.
            /// </summary>
            public override string ToString() =>
                string.Join('\t', m_ActionName, Write(m_AvatarIndex), m_AnimListString, string.Join(';', m_CamData.Select(v => v?.ToString() ?? "")));
        }

        public const string File = "action.txt";

        public List<Data?> m_ActionDatas = new();

        public static ActionData? Convert(string text)
        {
            CheckSize(text, File);
            if (text.Length == 0) return null;
            var rows = text.Split('\n');
            var list = new List<Data?>(rows.Length);
            // Needs no test for an empty row, unlike the other files, because Data.Convert itself
            // returns null for it.
            for (int i = 0; i < rows.Length; i++) list.Add(Row(File, i, () => Data.Convert(rows[i])));
            return new ActionData { m_ActionDatas = list };
        }

        public override string ToString() => string.Join('\n', m_ActionDatas.Select(d => d?.ToString() ?? ""));
    }

    /// <summary>audio.txt: narration clips; position = audio number.</summary>
    public class AudioClipData : DataAsset
    {
        [Serializable]
        public class Data
        {
            public string m_ClipName = "";
            /// <summary>
            /// Null after Convert; AudioClipData.Init fills it in.
            /// </summary>
            public AudioClip? m_Clip;
            public bool m_CanLoop;
            /// <summary>
            /// Run-time state only: neither Convert nor ToString touches it.
            /// </summary>
            public bool m_IsPlayed;

            public static Data Convert(string row)
            {
                var f = Fields(row, 2, "a clip row");
                return new Data { m_ClipName = f[0], m_CanLoop = Bool(f[1], "loop flag") };
            }

            public override string ToString() => m_ClipName + "\t" + Write(m_CanLoop);
        }

        public List<Data?> m_ClipDatas = new();

        public const string File = "audio.txt";

        /// <summary>
        /// An empty text gives an object with no rows, where ActionData.Convert gives null.
        /// </summary>
        public static AudioClipData Convert(string text) => new() { m_ClipDatas = Rows(text, File) };

        /// <summary>
        /// Shared with SoundClipData, which passes its own file name so that errors name the right
        /// file, and only the text after its music line.
        /// </summary>
        internal static List<Data?> Rows(string text, string file)
        {
            CheckSize(text, file);
            var list = new List<Data?>();
            if (text.Length == 0) return list;
            var rows = text.Split('\n');
            // Three rows with the second empty give three slots with slot 1 null. A line feed at
            // the end of the text adds one more empty slot.
            for (int i = 0; i < rows.Length; i++) list.Add(rows[i].Length == 0 ? null : Row(file, i, () => Data.Convert(rows[i])));
            return list;
        }

        /// <summary>Row i gets clip i.</summary>
        public void Init(IReadOnlyList<AudioClip?> clips)
        {
            // Stops at the shorter list, so rows beyond the clips keep the clip they had. A null
            // clip within range is assigned too and clears the earlier one.
            for (int i = 0; i < m_ClipDatas.Count && i < clips.Count; i++)
                if (m_ClipDatas[i] is { } d) d.m_Clip = clips[i];
        }

        public override string ToString() => string.Join('\n', m_ClipDatas.Select(d => d?.ToString() ?? ""));
    }

    /// <summary>sound.txt: the background music's name on the first line, then sound rows as in audio.txt.</summary>
    public class SoundClipData : AudioClipData
    {
        public string m_BGMName = "";
        public AudioClip? m_BGM;

        /// <summary>
        /// Hides the inherited constant; the class named in the code decides which file name is
        /// used.
        /// </summary>
        public new const string File = "sound.txt";

        /// <summary>
        /// Call it through SoundClipData: AudioClipData.Convert would read the music line as a clip
        /// row. An empty text gives an empty music name and no rows, not null.
        /// </summary>
        public static new SoundClipData Convert(string text)
        {
            CheckSize(text, File);
            // "theme", LF, "A" gives lf = 5, music "theme" and rest "A". Without a line feed the
            // whole text is the music name and there are no sound rows.
            int lf = text.IndexOf('\n');
            var music = lf < 0 ? text : text[..lf];
            var rest = lf < 0 ? "" : text[(lf + 1)..];
            // the sound rows are numbered from the file's second row
            List<Data?> rows;
            try
            {
                rows = Rows(rest, File);
            }
            catch (CoursewareFormatException e)
            {
                // Adds the music line that Rows was not given: its row 1 is row 2 of the file.
                throw new CoursewareFormatException(File, e.Row + 1, e.Reason);
            }
            return new SoundClipData { m_BGMName = music, m_ClipDatas = rows };
        }

        /// <summary>
        /// Use this overload to set the music as well; the inherited one with a single list fills
        /// only the sound rows.
        /// </summary>
        public void Init(AudioClip? bgm, IReadOnlyList<AudioClip?> soundClips)
        {
            m_BGM = bgm;
            Init(soundClips);
        }

        /// <summary>
        /// The line feed is written even without sound rows; Convert then finds an empty rest and
        /// returns no rows.
        /// </summary>
        public override string ToString() => m_BGMName + "\n" + base.ToString();
    }

    /// <summary>zhishidianbtn.txt: the knowledge-point buttons; row n belongs to action n.</summary>
    public class UIButtonData : DataAsset
    {
        [Serializable]
        public class Data
        {
            public string m_BtnImgName = "";
            /// <summary>
            /// Null until UIButtonData.Init makes a sprite from the texture with the same index.
            /// </summary>
            public Sprite? m_BtnImage;
            public string m_PonitName = "";

            public static Data Convert(string row)
            {
                var f = Fields(row, 2, "a button row");
                return new Data { m_BtnImgName = f[0], m_PonitName = f[1] };
            }

            public override string ToString() => m_BtnImgName + "\t" + m_PonitName;
        }

        public const string File = "zhishidianbtn.txt";

        /// <summary>
        /// Indexed like ActionData.m_ActionDatas, so removing a slot instead of setting it to null
        /// would shift the later buttons to other actions.
        /// </summary>
        public List<Data?> m_BtnDatas = new();

        public static UIButtonData? Convert(string text)
        {
            CheckSize(text, File);
            if (text.Length == 0) return null;
            var rows = text.Split('\n');
            var list = new List<Data?>(rows.Length);
            for (int i = 0; i < rows.Length; i++) list.Add(rows[i].Length == 0 ? null : Row(File, i, () => Data.Convert(rows[i])));
            return new UIButtonData { m_BtnDatas = list };
        }

        public void Init(IReadOnlyList<Texture2D?> textures)
        {
            // A missing texture is skipped and leaves the button's sprite as it was, whereas
            // AudioClipData.Init assigns null clips.
            for (int i = 0; i < m_BtnDatas.Count && i < textures.Count; i++)
                if (m_BtnDatas[i] is { } d && textures[i] is { } t) d.m_BtnImage = Reader.CommonHelper.TexToSprite(t);
        }

        public override string ToString() => string.Join('\n', m_BtnDatas.Select(d => d?.ToString() ?? ""));
    }

    /// <summary>The payload of a model button; its text form is the kind's full type name, ":" and the payload.</summary>
    [Serializable]
    public abstract class BaseModelBtnData
    {
        /// <summary>The base reads nothing.</summary>
        public static BaseModelBtnData? Convert(string text) => null;

        /// <summary>
        /// Does nothing, and the four kinds below do not override it.
        /// </summary>
        public virtual void Init(object? actor) { }

        /// <summary>
        /// Must not contain ":", because Entry reads only the piece between the first and second
        /// one, nor the backslash or line feed that ModelBtnDatas splits on.
        /// </summary>
        protected abstract string Payload { get; }

        /// <summary>
        /// The full type name is part of the file format: sound 3 is written as
        /// "ZeRovu.Data.SoundModelBtnData:3". Renaming a kind or moving it to another namespace
        /// makes Entry treat existing entries as unknown.
        /// </summary>
        public override string ToString() => GetType().FullName + ":" + Payload;

        /// <summary>One entry of a button's payload list; an unknown or empty type name is an empty slot.</summary>
        internal static BaseModelBtnData? Entry(string entry)
        {
            var p = entry.Split(':');
            string type = p[0];
            // A new kind has to be added both to this test and to the returns below; added only
            // here, it would be read as an audio number by the last return.
            bool known = type == typeof(AnimModelBtnData).FullName || type == typeof(SoundModelBtnData).FullName
                || type == typeof(EffectModelBtnData).FullName || type == typeof(AudioModelBtnData).FullName;
            if (!known) return null;
            // Checked after the type name, so an unknown name without ":" is an empty slot, while
            // a known one without it is an error.
            if (p.Length < 2) throw new FieldException($"the payload entry {type} has no \":\" and payload");
            string v = p[1];
            // The payload is a whole action row with its TABs and its ";" between views.
            if (type == typeof(AnimModelBtnData).FullName) return new AnimModelBtnData { m_Data = ActionData.Data.Convert(v) };
            if (type == typeof(SoundModelBtnData).FullName) return new SoundModelBtnData { m_SoundIndex = Int(v, "sound number") };
            if (type == typeof(EffectModelBtnData).FullName) return new EffectModelBtnData { m_EffID = Int(v, "effect number") };
            return new AudioModelBtnData { m_AudioIndex = Int(v, "audio number") };
        }
    }

    [Serializable]
    public class AnimModelBtnData : BaseModelBtnData
    {
        /// <summary>
        /// Null when the payload has neither three nor four fields. It is then written as an empty
        /// payload, which reads back as null.
        /// </summary>
        public ActionData.Data? m_Data;
        protected override string Payload => m_Data?.ToString() ?? "";
    }

    [Serializable]
    public class SoundModelBtnData : BaseModelBtnData
    {
        /// <summary>
        /// The number as read; Entry does not check that such a sound exists.
        /// </summary>
        public int m_SoundIndex;
        protected override string Payload => Write(m_SoundIndex);
    }

    [Serializable]
    public class EffectModelBtnData : BaseModelBtnData
    {
        public int m_EffID;
        protected override string Payload => Write(m_EffID);
    }

    [Serializable]
    public class AudioModelBtnData : BaseModelBtnData
    {
        public int m_AudioIndex;
        protected override string Payload => Write(m_AudioIndex);
    }

    /// <summary>modelbtn.txt: the 3-D buttons on the model; position = button number. Records CR LF, lines LF.</summary>
    public class ModelBtnDatas : DataAsset
    {
        /// <summary>
        /// Used both for new objects and for records whose first line gives no scale.
        /// </summary>
        public static readonly Vec3 DefaultScale = new(0.3f, 0.3f, 0.3f);

        [Serializable]
        public class ActBtnData
        {
            public Vec3 m_BtnLocalPos;
            public Vec3 m_BtnLocalScale = DefaultScale;
            public bool m_IsMuti;
            public List<BaseModelBtnData?> m_Datas = new();

            public static ActBtnData Convert(string record)
            {
                var lines = record.Split('\n');
                // Lines after the third are ignored. The third may be empty: it splits into one
                // empty entry, which becomes one empty slot.
                if (lines.Length < 3) throw new FieldException($"a button needs three lines, has {lines.Length}");
                // The scale is read only when there are exactly two parts; "P" alone, or three
                // parts, takes DefaultScale.
                var place = lines[0].Split(';');
                return new ActBtnData
                {
                    m_BtnLocalPos = Vector(place[0], "button position"),
                    m_BtnLocalScale = place.Length == 2 ? Vector(place[1], "button scale") : DefaultScale,
                    m_IsMuti = Bool(lines[1], "multi-use flag"),
                    m_Datas = lines[2].Split('\\').Select(BaseModelBtnData.Entry).ToList(),
                };
            }

            /// <summary>
            /// The scale is always written, so a record read without one gains the default
            /// explicitly and keeps its meaning.
            /// </summary>
            public override string ToString() =>
                Write(m_BtnLocalPos) + ";" + Write(m_BtnLocalScale) + "\n" + Write(m_IsMuti) + "\n" + string.Join('\\', m_Datas.Select(d => d?.ToString() ?? ""));
        }

        public const string File = "modelbtn.txt";

        public List<ActBtnData?> m_ActBtnDatas = new();

        public static ModelBtnDatas Convert(string text)
        {
            CheckSize(text, File);
            var list = new List<ActBtnData?>();
            // Splitting an empty text would give one empty record, so the test keeps the list
            // empty instead of holding one empty slot.
            if (text.Length > 0)
            {
                // Records must be cut apart before their lines, since the record separator itself
                // contains the line feed that ActBtnData.Convert splits on.
                var records = text.Split(RecordSeparator);
                for (int i = 0; i < records.Length; i++) list.Add(records[i].Length == 0 ? null : Row(File, i, () => ActBtnData.Convert(records[i])));
            }
            return new ModelBtnDatas { m_ActBtnDatas = list };
        }

        public override string ToString() => string.Join(RecordSeparator, m_ActBtnDatas.Select(d => d?.ToString() ?? ""));
    }

    /// <summary>Ground object names (not part of a package; the loader hands none over). Text: the names separated by TAB.</summary>
    public class ModelGroundData : DataAsset
    {
        public List<string> m_ModelGroundObjs = new();

        /// <summary>
        /// The length test matters because splitting an empty text would give a list with one empty
        /// name.
        /// </summary>
        public static ModelGroundData Convert(string text) => new() { m_ModelGroundObjs = text.Length == 0 ? new() : text.Split('\t').ToList() };

        public override string ToString() => string.Join('\t', m_ModelGroundObjs);
    }

    /// <summary>A linked courseware: its name and address ("name_url").</summary>
    public struct LinkKJName
    {
        public string name;
        public string url;
    }

    /// <summary>Texts of view lists and linked courseware names.</summary>
    public static class DeEnCode
    {
        /// <summary>Each slot's view text (nothing for an empty slot) followed by ";".</summary>
        public static string EnCodeCamViewDatas(IEnumerable<ViewPointData?>? views) =>
            string.Concat((views ?? []).Select(v => (v?.ToString() ?? "") + ";"));

        /// <summary>None for an empty text; otherwise a slot per ";" piece (so what the encoder wrote gains one empty slot at the end).</summary>
        public static List<ViewPointData?>? DeCodeCamViewDatas(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            CheckSize(text, "view list");
            try
            {
                return text.Split(';').Select(ViewPointData.Slot).ToList();
            }
            catch (FieldException e)
            {
                // Turns the field error into the exception type the file readers throw; "view
                // list" takes the place of a file name, and 0 says that no row is known.
                throw new CoursewareFormatException("view list", 0, e.Message);
            }
        }

        public static LinkKJName DeCodeKJName(string text)
        {
            // Only the first two pieces are used: "A_b_c" gives name "A" and url "b", and "A"
            // gives an empty url. A null text gives two empty strings.
            var p = (text ?? "").Split('_');
            return new LinkKJName { name = p[0], url = p.Length > 1 ? p[1] : "" };
        }

        /// <summary>
        /// The entries are structs, so an empty piece, as after a final ";", becomes an entry with
        /// empty name and url, not a null.
        /// </summary>
        public static List<LinkKJName>? DeCodeKJNames(string? text) =>
            string.IsNullOrEmpty(text) ? null : text.Split(';').Select(DeCodeKJName).ToList();
    }
}

namespace ZeRovu
{
    using ZeRovu.Data;

    /// <summary>The view behind one extra-view button of the knowledge-button panel.</summary>
    public class SeeViewData : Behaviour
    {
        public ViewPointData? viewData;

        /// <summary>
        /// Reads and writes viewData itself, so the field and the property cannot differ.
        /// </summary>
        public ViewPointData? ViewPD { get => viewData; set => viewData = value; }
    }
}

namespace Reader
{
    using ZeRovu.Data;
    using static ZeRovu.Data.CoursewareText;

    /// <summary>modeltag.txt: the labels on model parts (text, where it stands, where its line points).</summary>
    public class ModelTagData : DataAsset
    {
        /// <summary>
        /// Holds the targets as text, unlike Reader.ModelWordData, which holds transforms. Inside
        /// ModelTagData the short name means this nested class.
        /// </summary>
        [Serializable]
        public class ModelWordData
        {
            public string m_Text = "";
            public string m_TextTarget = "";
            public string m_LineTarget = "";

            public static ModelWordData Convert(string row)
            {
                var f = Fields(row, 3, "a label row");
                return new ModelWordData { m_Text = f[0], m_TextTarget = f[1], m_LineTarget = f[2] };
            }

            public override string ToString() => m_Text + "\t" + m_TextTarget + "\t" + m_LineTarget;
        }

        public const string File = "modeltag.txt";

        public List<ModelWordData?> m_ModelTagDatas = new();

        /// <summary>
        /// An empty text gives an object with no labels, not null, so an absent label list needs no
        /// null check on the result.
        /// </summary>
        public static ModelTagData Convert(string text)
        {
            CheckSize(text, File);
            var list = new List<ModelWordData?>();
            if (text.Length > 0)
            {
                var rows = text.Split('\n');
                // Empty rows are caught before Fields, which would otherwise ask them for three
                // fields; they keep their slot so later labels keep their numbers.
                for (int i = 0; i < rows.Length; i++) list.Add(rows[i].Length == 0 ? null : Row(File, i, () => ModelWordData.Convert(rows[i])));
            }
            return new ModelTagData { m_ModelTagDatas = list };
        }

        public override string ToString() => string.Join('\n', m_ModelTagDatas.Select(d => d?.ToString() ?? ""));
    }
}
