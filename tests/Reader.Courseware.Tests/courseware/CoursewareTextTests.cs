/*
 * Pins down the text formats of the courseware files and the encoded strings, using literal texts
 * and no simulation. The Convert methods turn text into data objects, and ToString or the DeEnCode
 * methods write it back. Separators are matched exactly and a piece's position is its index, so
 * empty pieces often stay as null slots instead of being dropped. Values that cannot be read raise
 * CoursewareFormatException.
 */
using Engine.Mathematics;
using Reader;
using Xunit;
using ZeRovu.Data;

namespace Reader.Tests.Courseware;

public sealed class CoursewareTextTests
{
    /// <summary>
    /// One view: the angle vector, a number, a second vector and, last, the move time, separated by
    /// '/'.
    /// </summary>
    private const string View = "(1, 2, 3)/4/(5, 6, 7)/8";

    [Fact]
    public void Action_rows_keep_their_numbers_and_a_final_LF_adds_an_empty_slot()
    {
        // Three LFs make four slots. The ';' after the view likewise adds an empty second view to
        // row 0. A row with a single field is an empty slot and not an error, and so is the
        // nothing after the last LF.
        var a = ActionData.Convert("飞\t0\tfly;land\t" + View + ";\n1\tidle\t\nonlyonefield\n")!;
        Assert.Equal(4, a.m_ActionDatas.Count);
        var first = a.m_ActionDatas[0]!;
        Assert.Equal(("飞", 0, "fly;land"), (first.m_ActionName, first.m_AvatarIndex, first.m_AnimListString));
        Assert.Equal(2, first.m_CamData.Count);
        Assert.Equal(new Vec3(1, 2, 3), first.m_CamData[0]!.m_AngleVector);
        Assert.Null(first.m_CamData[1]);
        // three fields: no name; an empty view field is one empty slot (no default view)
        var second = a.m_ActionDatas[1]!;
        Assert.Equal(("", 1), (second.m_ActionName, second.m_AvatarIndex));
        Assert.Equal([null], second.m_CamData);
        Assert.Null(a.m_ActionDatas[2]);
        Assert.Null(a.m_ActionDatas[3]);
    }

    /// <summary>
    /// Unlike a row with too few fields, a value that is present but malformed refuses the file: a
    /// vector of two numbers, NaN as the avatar number, or a view of three parts. Rows are counted
    /// from 1, so the bad second row is reported as 2.
    /// </summary>
    [Theory]
    [InlineData("x\t0\ttrig\t(1, 2)/4/(5, 6, 7)/8", 1)]
    [InlineData("ok\t0\tt\t\nbad\tNaN\tt\t", 2)]
    [InlineData("ok\t0\tt\t(1, 2, 3)/4/(5, 6, 7)", 1)]
    public void A_bad_number_or_vector_refuses_the_whole_file_naming_the_row(string text, int row)
    {
        var e = Assert.Throws<CoursewareFormatException>(() => ActionData.Convert(text));
        Assert.Equal(("action.txt", row), (e.File, e.Row));
    }

    /// <summary>
    /// The first line is the music name even when it is empty, as in the third case. A final LF
    /// adds no row here, unlike in the action text.
    /// </summary>
    [Theory]
    [InlineData("bgm.wav", "bgm.wav", 0)]
    [InlineData("bgm.wav\n", "bgm.wav", 0)]
    [InlineData("\na.wav\tTrue\nb.wav\tfalse", "", 2)]
    [InlineData("", "", 0)]
    public void Sound_text_music_line_then_rows(string text, string music, int rows)
    {
        var s = SoundClipData.Convert(text);
        Assert.Equal(music, s.m_BGMName);
        Assert.Equal(rows, s.m_ClipDatas.Count);
    }

    [Fact]
    public void Audio_rows_booleans_in_any_case_and_a_CR_stays_in_the_last_field()
    {
        // Spaces round the boolean are accepted but a CR is not. Plain bool.Parse would not do for
        // this, since it trims all white space and would let "True\r" through.
        var a = AudioClipData.Convert("a.wav\t TRUE \nb.wav\tfalse\n\nc.wav\tTrue");
        Assert.True(a.m_ClipDatas[0]!.m_CanLoop);
        Assert.False(a.m_ClipDatas[1]!.m_CanLoop);
        Assert.Null(a.m_ClipDatas[2]);
        // "True\r" is not a boolean: CR is never removed in the LF files
        Assert.Throws<CoursewareFormatException>(() => AudioClipData.Convert("a.wav\tTrue\r\n"));
        // A lone field is refused here, whereas an action row with one field becomes an empty
        // slot.
        Assert.Throws<CoursewareFormatException>(() => AudioClipData.Convert("a.wav"));
    }

    /// <summary>
    /// The second row must exist but may be empty: the first text has no LF and is refused, while
    /// the second ends in one and gives a single view slot. In the third, two tabs in a row keep an
    /// empty slot between two views, making three. An empty first field leaves the idle view null.
    /// </summary>
    [Theory]
    [InlineData(View + "\t0/1\t0/1\t0/1\t0/1", false, 0)]
    [InlineData(View + "\t0/1\t0/1\t0/1\t0/1\n", true, 1)]
    [InlineData("\t0/1\t0/1\t0/1\t0/1\n" + View + "\t\t" + View, true, 3)]
    public void View_text_needs_its_second_row(string text, bool readable, int views)
    {
        if (!readable)
        {
            Assert.Throws<CoursewareFormatException>(() => CameraViewData.Convert(text));
            return;
        }
        var v = CameraViewData.Convert(text)!;
        Assert.Equal(views, v.m_data.Count);
        Assert.Equal(text.StartsWith('\t'), v.m_AnglePosValue.m_IdleViewData is null);
    }

    [Fact]
    public void Model_button_scale_only_with_two_pieces_and_unknown_payloads_are_empty_slots()
    {
        // Buttons are separated by CR LF and the lines within one by LF, so the final CR LF adds
        // the empty third slot. Payloads are split at a backslash: the unknown "Other:1" and the
        // empty piece after it keep slots 1 and 2 as null, which leaves the animation at 3. Three
        // vectors in the first line give the default scale, and the extra line is ignored.
        var b = ModelBtnDatas.Convert(
            "(0, 1, 0);(2, 2, 2)\nTrue\nZeRovu.Data.EffectModelBtnData:3\\Other:1\\\\ZeRovu.Data.AnimModelBtnData:0\tidle\t\r\n" +
            "(0, 1, 0);(2, 2, 2);(3, 3, 3)\nfalse\nZeRovu.Data.SoundModelBtnData:2\nextra line\r\n");
        Assert.Equal(3, b.m_ActBtnDatas.Count);
        var first = b.m_ActBtnDatas[0]!;
        Assert.Equal(new Vec3(2, 2, 2), first.m_BtnLocalScale);
        Assert.Equal(3, Assert.IsType<EffectModelBtnData>(first.m_Datas[0]).m_EffID);
        Assert.Null(first.m_Datas[1]);
        Assert.Null(first.m_Datas[2]);
        Assert.Equal("idle", Assert.IsType<AnimModelBtnData>(first.m_Datas[3]).m_Data!.m_AnimListString);
        Assert.Equal(ModelBtnDatas.DefaultScale, b.m_ActBtnDatas[1]!.m_BtnLocalScale);
        Assert.Null(b.m_ActBtnDatas[2]);
        // a known kind without ":" makes the file unreadable
        Assert.Throws<CoursewareFormatException>(() => ModelBtnDatas.Convert("(0, 0, 0)\nTrue\nZeRovu.Data.SoundModelBtnData"));
    }

    [Fact]
    public void UI_images_CR_LF_inside_a_group_makes_groups_of_one_and_the_frame_file_skips_its_mark()
    {
        var groups = new List<UIImageData?>();
        // Each CR LF starts a new group, so the text has four pieces: a.png, b.png and two empty
        // ones.
        UIImageData.ConvertFile("a.png\tModel/A\t0\r\nb.png\tModel/B\t1\r\n\r\n", UIImageData.File, UIImageData.Convert, groups);
        Assert.Equal(4, groups.Count);
        Assert.Single(groups[0]!.m_UIImages);
        Assert.Equal(ImgPosType.TopLeft, groups[1]!.m_UIImages[0]!.m_PosType);
        Assert.Null(groups[2]);

        // The three leading bytes are the UTF-8 byte order mark. Left in, it would become part of
        // "Model/A" and the link name would no longer match. The missing middle frame stays as an
        // empty string, so f2.png keeps index 2.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("Model/A\t2\tf0.png\t\tf2.png")).ToArray();
        var frames = new List<UIImageData_FrameAnim?>();
        UIImageData.ConvertFile(CoursewareText.Decode(bytes, skipBom: true), UIImageData_FrameAnim.File, UIImageData_FrameAnim.Convert, frames);
        var line = frames[0]!.m_UIImages[0]!;
        Assert.Equal("Model/A", line.m_LinkTransName);
        Assert.Equal(["f0.png", "", "f2.png"], line.m_ImageNames);
        // another file keeps a mark as part of its first field
        Assert.StartsWith("\uFEFF", CoursewareText.Decode(bytes, skipBom: false));
    }

    [Fact]
    public void A_bad_group_leaves_earlier_groups_in_place_and_empty_slots_after()
    {
        var groups = new List<UIImageData?>();
        Assert.Throws<CoursewareFormatException>(() =>
            UIImageData.ConvertFile("a.png\tA\t0\r\nb.png\tB\tx\r\nc.png\tC\t0", UIImageData.File, UIImageData.Convert, groups));
        // The list has a slot for each of the three groups although the second one failed, so a
        // caller that catches the exception finds the first group filled and the rest null.
        Assert.Equal(3, groups.Count);
        Assert.NotNull(groups[0]);
        Assert.Null(groups[1]);
        Assert.Null(groups[2]);
    }

    [Fact]
    public void IsNull_ignores_the_move_time()
    {
        Assert.True(ViewPointData.IsNull(ViewPointData.Convert("(0, 0, 0)/0/(0, 0, 0)/2")));
        // Vectors are compared with a tolerance: 0.000001 counts as zero, while 0.001 in the
        // number field below does not.
        Assert.True(ViewPointData.IsNull(new ViewPointData(new Vec3(0.000001f, 0, 0), 0f, Vec3.zero)));
        Assert.False(ViewPointData.IsNull(ViewPointData.Convert("(0, 0, 0)/0.001/(0, 0, 0)/0")));
    }

    [Fact]
    public void DeEnCode_adds_a_slot_when_decoding_what_it_encoded()
    {
        var v = ViewPointData.Convert(View);
        // A ';' is written after each entry, the null one included, so three entries split into
        // four on reading. The old indexes still hold, and the extra slot comes last. The empty
        // list is written as an empty string, which reads back as null and not as an empty list.
        var text = DeEnCode.EnCodeCamViewDatas([v, null, v]);
        Assert.Equal(v + ";;" + v + ";", text);
        var back = DeEnCode.DeCodeCamViewDatas(text)!;
        Assert.Equal(4, back.Count);
        Assert.Null(back[1]);
        Assert.Null(back[3]);
        Assert.Equal("", DeEnCode.EnCodeCamViewDatas([]));
        Assert.Null(DeEnCode.DeCodeCamViewDatas(""));
        var names = DeEnCode.DeCodeKJNames("鸟_http://a;鱼")!;
        Assert.Equal(("鸟", "http://a"), (names[0].name, names[0].url));
        Assert.Equal(("鱼", ""), (names[1].name, names[1].url));
    }

    [Fact]
    public void Writers_are_read_back_by_the_readers()
    {
        foreach (var (file, text) in Fixtures.CoursewareFixtures.Texts())
        {
            // The image files are converted one CR LF group at a time, so they are split and
            // joined again here. The last arm serves the frame file, whose leading mark has to be
            // trimmed because Convert gets text that skipped Decode.
            string again = file switch
            {
                "action.txt" => ActionData.Convert(text)!.ToString(),
                "audio.txt" => AudioClipData.Convert(text).ToString(),
                "sound.txt" => SoundClipData.Convert(text).ToString(),
                "view.txt" => CameraViewData.Convert(text)!.ToString(),
                "zhishidianbtn.txt" => UIButtonData.Convert(text)!.ToString(),
                "modelbtn.txt" => ModelBtnDatas.Convert(text).ToString(),
                "modeltag.txt" => ModelTagData.Convert(text).ToString(),
                "uiimage.txt" => string.Join("\r\n", text.Split("\r\n").Select(g => UIImageData.Convert(g).ToString())),
                _ => string.Join("\r\n", text.TrimStart('\uFEFF').Split("\r\n").Select(g => UIImageData_FrameAnim.Convert(g).ToString())),
            };
            // the written form reads to the same written form
            string twice = file switch
            {
                "action.txt" => ActionData.Convert(again)!.ToString(),
                "audio.txt" => AudioClipData.Convert(again).ToString(),
                "sound.txt" => SoundClipData.Convert(again).ToString(),
                "view.txt" => CameraViewData.Convert(again)!.ToString(),
                "zhishidianbtn.txt" => UIButtonData.Convert(again)!.ToString(),
                "modelbtn.txt" => ModelBtnDatas.Convert(again).ToString(),
                "modeltag.txt" => ModelTagData.Convert(again).ToString(),
                "uiimage.txt" => string.Join("\r\n", again.Split("\r\n").Select(g => UIImageData.Convert(g).ToString())),
                _ => string.Join("\r\n", again.Split("\r\n").Select(g => UIImageData_FrameAnim.Convert(g).ToString())),
            };
            // The two written forms are compared, not the source text, because writing normalises:
            // "true" becomes "True" and 1 becomes 1.0000.
            Assert.Equal(again, twice);
        }
        Assert.Equal("(1.0000, 2.0000, 3.0000)/4/(5.0000, 6.0000, 7.0000)/8", ViewPointData.Convert(View).ToString());
        Assert.Equal("a.wav\tTrue", AudioClipData.Convert("a.wav\ttrue").ToString());
    }

    [Fact]
    public void Oversized_text_is_refused()
    {
        // One character over the limit. For the action text the same letters in a short string
        // would be a one-field row and give an empty slot, so the exception can come only from the
        // length.
        var big = new string('a', CoursewareText.MaxChars + 1);
        Assert.Throws<CoursewareFormatException>(() => ModelTagData.Convert(big));
        Assert.Throws<CoursewareFormatException>(() => ActionData.Convert(big));
    }
}
