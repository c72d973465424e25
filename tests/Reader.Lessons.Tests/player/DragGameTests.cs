/*
 * Exercises the word-tag drag game from its pure helpers up to whole games played with a simulated
 * finger. The early tests call static helpers, type registration and the two layout components
 * directly; cells for the layouts come from the nested fixture. The later ones build a lesson rig,
 * start the game, let simulated time pass, then drag words onto labels and read back progress
 * text, component state or drawn pixels. Time moves only when the simulation is run or stepped, so
 * each test must advance it before checking an effect that takes time. Each rig or simulation
 * belongs to the test that made it and is released by its using declaration.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Player;
using Reader;

namespace Tests.Player;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because the type registry, the raster switch and the current screen picture are static and
/// shared between tests.
/// </summary>
[Collection("Simulation")]
public sealed class DragGameTests
{
    /// <summary>
    /// Widening the mask by one 60-unit step, from 640 to 700, raises the count by one. The last
    /// case pins that the result is not clamped at zero: a 60-wide mask gives -4, so callers must
    /// cope with a negative count.
    /// </summary>
    [Theory]
    [InlineData(640f, 12)]
    [InlineData(700f, 13)]
    [InlineData(60f, -4)]
    public void The_pool_shows_words_whole_up_to_a_count_from_the_mask_width(float mask, int max)
        => Assert.Equal(max, WordTagDragControl.MaxCount(mask, 60f));

    /// <summary>
    /// The limit counts kept letters, not the dots: twelve letters pass unchanged, while thirteen
    /// become twelve plus "...", fifteen characters in all. An empty word comes back empty.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijkl", "abcdefghijkl")]
    [InlineData("abcdefghijklm", "abcdefghijkl...")]
    [InlineData("", "")]
    public void A_word_longer_than_twelve_is_cut_with_dots(string word, string shown)
        => Assert.Equal(shown, WordTagDragControl.CutWord(word, 12));

    [Fact]
    public void Words_sort_by_weighted_length_keeping_the_order_of_equals()
    {
        // "ab", "中" and "bc" tie, so they must keep their input order and only "a" moves to the
        // front. An unstable sort could swap the ties. The list is sorted in place.
        var list = new List<string> { "ab", "a", "中", "bc" };
        WordTagDragControl.SortList(list);
        Assert.Equal(["a", "ab", "中", "bc"], list);
        // The expected 3 fits half a unit for each Latin letter and one for each Chinese
        // character: 2 × 0.5 + 2 × 1. That is also why "ab" and "中" tie above.
        Assert.Equal(3f, WordTagDragControl.GetStringLength("ab中中"));
    }

    [Fact]
    public void The_drag_games_classes_keep_their_stored_names_and_restore_from_a_bundle()
    {
        using var sim = new Simulation();
        // Registration has to come before the lookups and the bundle round trip below, which go
        // through the stored names.
        TemplateLineTypes.Register();
        string[] stored = ["WordTagDragControl", "FreeLayoutGroup", "ParentSuit"];
        Type[] types = [typeof(WordTagDragControl), typeof(FreeLayoutGroup), typeof(ParentSuit)];
        Assert.Equal(stored, types.Select(TypeRegistry.NameOf));
        Assert.Equal(types, stored.Select(TypeRegistry.Resolve));

        var root = new SceneObject("Panel_WordTags");
        var game = root.Add<WordTagDragControl>();
        game.m_FreeLayoutGroup = root.Add<FreeLayoutGroup>();
        root.Add<ParentSuit>();
        var bytes = BundleFixtures.WriteBundle(root, compressed: false, root);
        foreach (var name in stored) Assert.True(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(name)), name);
        // The class name must be stored bare. A namespace-qualified name in the bytes would mean
        // that the stored form had changed.
        Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes("Reader.WordTagDragControl")));

        var restored = Assert.IsType<SceneObject>(AssetBundle.LoadFromMemory(bytes)!.MainAsset);
        var control = restored.Get<WordTagDragControl>();
        Assert.NotNull(control);
        Assert.NotNull(restored.Get<ParentSuit>());
        // The field must point at the very component restored on the same object, not at a second
        // copy or null.
        Assert.Same(restored.Get<FreeLayoutGroup>(), control!.m_FreeLayoutGroup);
    }

    /// <summary>
    /// An empty needle counts as found, since the span search then returns 0.
    /// </summary>
    private static bool Contains(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Builds a layout with one cell per given width, each 40 high, in either row or column mode.
    /// Nothing is placed until a test calls UpdateCell, so tests can change cells or settings
    /// first.
    /// </summary>
    private sealed class Pool : IDisposable
    {
        public Simulation Sim { get; } = new();
        public FreeLayoutGroup Layout { get; private set; } = null!;
        public List<UiRect> Cells { get; } = new();

        public Pool(float[] widths, bool rows = true)
        {
            Sim.Load(() =>
            {
                var o = new SceneObject("Pool");
                // The height starts at 0, so any height read later was set by the layout.
                o.Add<UiRect>().SizeDelta = new Vec2(330f, 0f);
                Layout = o.Add<FreeLayoutGroup>();
                Layout.spacing = new Vec2(10f, 10f);
                Layout.padding = new Padding(5, 0, 8, 0);
                if (rows) { Layout.height = 40f; Layout.const_total_width = 330f; }
                else { Layout.width = 100f; Layout.constColumn = 2; }
                foreach (var w in widths)
                {
                    var c = new SceneObject("c", o.Transform);
                    var r = c.Add<UiRect>();
                    c.Add<Image>();
                    r.SizeDelta = new Vec2(w, 40f);
                    Cells.Add(r);
                }
                // A child with a rectangle but no image, present beside the real cells. It is not
                // added to Cells, so the reported positions leave it out.
                new SceneObject("no image", o.Transform).Add<UiRect>();
            });
        }

        public (float x, float y)[] At => Cells.Select(c => (c.AnchoredPosition.x, c.AnchoredPosition.y)).ToArray();
        public float Height => Layout.Get<UiRect>()!.SizeDelta.y;
        public void Dispose() => Sim.Dispose();
    }

    [Fact]
    public void The_row_layout_wraps_cells_and_gives_the_same_result_twice()
    {
        using var pool = new Pool([100f, 100f, 100f, 100f, 100f]);
        // Cells start at x = 5 and advance by 100 + 10, so the third ends at 325, within 330, and
        // the fourth would start at 335 and wraps. Rows step down by 40 + 10, from -8 to -58.
        pool.Layout.UpdateCell();
        (float, float)[] expected = [(5f, -8f), (115f, -8f), (225f, -8f), (5f, -58f), (115f, -58f)];
        Assert.Equal(expected, pool.At);
        // 8 of top padding plus two rows of 40 + 10; the spacing after the last row is counted
        // too.
        Assert.Equal(108f, pool.Height);
        // A second pass must start from scratch; positions or height carried over from the first
        // would shift the cells or grow the total.
        pool.Layout.UpdateCell();
        Assert.Equal(expected, pool.At);
        Assert.Equal(108f, pool.Height);
    }

    [Fact]
    public void An_over_wide_first_cell_keeps_the_first_row_and_inactive_cells_are_skipped()
    {
        using var pool = new Pool([400f, 100f, 100f]);
        // If the hidden cell still took space, it would sit at (5, -58) and push the third cell to
        // x = 115. The 400-wide first cell exceeds the 330 row, yet must not wrap and leave an
        // empty row above it.
        pool.Cells[1].SceneObject.SetActive(false);
        pool.Layout.UpdateCell();
        Assert.Equal((5f, -8f), pool.At[0]);
        Assert.Equal((5f, -58f), pool.At[2]);
        Assert.Equal(108f, pool.Height);
    }

    [Fact]
    public void The_column_layout_goes_round_the_columns_each_cell_below_its_columns_last()
    {
        using var pool = new Pool([100f, 100f, 100f], rows: false);
        pool.Layout.UpdateCell();
        // With two columns the third cell returns to the first one, 40 + 10 below the cell already
        // there: 8 - 50 = -42.
        Assert.Equal([(5f, 8f), (115f, 8f), (5f, -42f)], pool.At);
        Assert.Equal(92f, pool.Height); // lowest bottom: −42 − 40 − 10
        // A single column is reported through the simulation's error log rather than by an
        // exception, so the test looks for the message there.
        pool.Layout.constColumn = 1;
        pool.Layout.UpdateCell();
        Assert.Contains(pool.Sim.Errors, e => e.Text == FreeLayoutGroup.ColumnError);
    }

    [Fact]
    public void A_pool_word_fits_its_frame_with_equal_margins()
    {
        using var sim = new Simulation();
        ParentSuit suit = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("w");
            suit = o.Add<ParentSuit>();
            var child = new SceneObject("frame", o.Transform).Add<UiRect>();
            child.SizeDelta = new Vec2(80f, 30f);
            child.AnchoredPosition = new Vec2(12f, 0f);
            suit.m_ChildRectTransform = child;
        });
        suit.Suit();
        // The child's left offset is mirrored on the right: 80 + 2 × 12 = 104. The height is the
        // child's own 30.
        Assert.Equal(new Vec2(104f, 30f), suit.Get<UiRect>()!.SizeDelta);
    }

    // ---- the game, with a finger -----------------------------------------------------------------------

    private static TemplateLessonRig Game(params string[] words)
    {
        // Shows the lesson, starts the game and runs 1.5 simulated seconds, so tests begin with a
        // game in progress. The caller must dispose the returned rig.
        var rig = new TemplateLessonRig(TemplateLessonRig.Plain(words));
        rig.Show();
        rig.Manager.StartGame();
        rig.Sim.RunFor(1.5);
        return rig;
    }

    [Fact]
    public void Starting_blanks_the_labels_and_fills_the_pool_shortest_first()
    {
        using var rig = Game("ab", "a", "中");
        Assert.True(rig.Manager.isGaming);
        Assert.Equal(["a", "ab", "中"], rig.PoolWords.Select(TemplateLessonRig.Text));
        // Blanking disables the text component of each label.
        Assert.All(rig.Labels, l => Assert.False(l.m_Text!.Enabled));
        Assert.Equal("Completed:  0/3", rig.Progress);
        Assert.False(rig.Drag.m_Btn_Submit!.ActiveSelf);
        Assert.True(rig.Player.IsGameing);
    }

    [Fact]
    public void The_labels_buttons_take_no_clicks_during_the_game_and_take_them_again_after_it()
    {
        using var rig = Game("ab", "a");
        // The buttons are collected once, so the check after exit looks at the same instances that
        // were disabled during the game.
        var buttons = Enumerable.Range(0, 2).Select(i => rig.Bg(i).Get<Button>()!).ToList();
        Assert.All(buttons, b => Assert.False(b.Enabled));
        rig.Drag.ExitGame();
        Assert.All(buttons, b => Assert.True(b.Enabled));
    }

    [Fact]
    public void A_word_dropped_on_an_empty_slot_fills_it_and_one_dropped_elsewhere_flies_back()
    {
        using var rig = Game("cat", "dog", "bird");
        rig.DragTo(rig.Word("cat"), 0);
        Assert.Equal("Completed:  1/3", rig.Progress);
        Assert.Equal("cat", rig.Label(0).m_Text!.Text);
        // A placed word stays in the pool list but is deactivated, which is how later lookups tell
        // used words from those still available.
        Assert.False(rig.PoolWords.First(w => TemplateLessonRig.Text(w) == "cat").ActiveSelf);

        var dog = rig.Word("dog");
        var from = TemplateLessonRig.Centre(dog.GetOrAdd<UiRect>());
        var to = TemplateLessonRig.Centre(rig.Bg(0).GetOrAdd<UiRect>());
        // Dragged by hand to stop the clock mid-flight: the drag ends at 0.3 s and the flight
        // lasts until about 0.7 s, so the checks at 0.5 s and 0.9 s fall during and after it. Slot
        // 0 already holds "cat", so the drop is refused.
        rig.Sim.Touch.Drag(from.x, from.y, to.x, to.y, 0.3);
        rig.Sim.RunFor(0.5);
        Assert.True(rig.Drag.isBacking); // flying back over 0.4 s
        Assert.False(dog.Get<Image>()!.Enabled);
        rig.Sim.RunFor(0.4);
        Assert.False(rig.Drag.isBacking);
        Assert.True(dog.Get<Image>()!.Enabled && dog.ActiveSelf);
        Assert.Null(rig.Drag.nowTagClone);
        Assert.Equal("Completed:  1/3", rig.Progress);

        rig.DragTo(rig.Word("dog"), new Vec2(5f, 5f)); // empty space
        Assert.Equal("Completed:  1/3", rig.Progress);
        Assert.True(rig.Word("dog").ActiveSelf);
    }

    [Fact]
    public void Submit_judges_full_words_counting_afresh_each_time_and_its_button_hides_at_exit_and_start()
    {
        using var rig = Game("cat", "cat", "a-very-long-word");
        // a wrong label first: both "cat" slots take the two "cat" words, the long word goes where it belongs
        rig.DragTo(rig.Word("cat"), 1);
        rig.DragTo(rig.Word("cat"), 0);
        // The pool shows thirteen letters and dots here, so the long word cannot be found by its
        // full text and is picked as the only word still active.
        Assert.Equal("a-very-long-w...", TemplateLessonRig.Text(rig.PoolWords.First(w => w.ActiveSelf)));
        Assert.False(rig.Drag.m_Btn_Submit!.ActiveSelf);
        rig.DragTo(rig.PoolWords.First(w => w.ActiveSelf), 2);
        Assert.Equal("Completed:  3/3", rig.Progress);
        Assert.True(rig.Drag.m_Btn_Submit.ActiveSelf);
        Assert.False(rig.Drag.m_Tip!.ActiveSelf);

        rig.Manager.WordTagSubmitSelect();
        // The long word scores as right although its tile shows a cut form, so judging uses the
        // full word.
        Assert.Equal("Correct:  100.0%", rig.Progress);
        rig.Manager.WordTagSubmitSelect();
        Assert.Equal("Correct:  100.0%", rig.Progress);

        rig.Drag.ExitGame();
        Assert.False(rig.Drag.m_Btn_Submit.ActiveSelf);
        Assert.False(rig.Manager.isGaming);
        Assert.Equal(["cat", "cat", "a-very-long-word"], rig.Labels.Select(l => l.m_Text!.Text));
        Assert.True(rig.Labels.All(l => l.m_Text!.Enabled));
        Assert.False(rig.Player.IsGameing);
        // Exit has already hidden the button, so it is switched on by hand; otherwise the check
        // after the restart would pass even if starting did not hide it.
        rig.Drag.m_Btn_Submit.SetActive(true);
        rig.Manager.StartGame();
        Assert.False(rig.Drag.m_Btn_Submit.ActiveSelf);
        Assert.Equal("Completed:  0/3", rig.Progress);
    }

    /// <summary>
    /// Each array entry is the slot that word receives, with -1 for a word left in the pool. In the
    /// last case "cat" and "dog" are swapped and only "bird" is right: 1/3 = 33.3%.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, "Correct:  100.0%")]
    [InlineData(new[] { 0, 1, -1 }, "Correct:  66.7%")]   // a slot left empty holds no answer
    [InlineData(new[] { 1, 0, 2 }, "Correct:  33.3%")]
    public void The_share_of_right_labels(int[] slotOfWord, string result)
    {
        using var rig = Game("cat", "dog", "bird");
        string[] words = ["cat", "dog", "bird"];
        for (int i = 0; i < 3; i++)
            if (slotOfWord[i] >= 0) rig.DragTo(rig.Word(words[i]), slotOfWord[i]);
        rig.Manager.WordTagSubmitSelect();
        Assert.Equal(result, rig.Progress);
        rig.Manager.WordTagSubmitSelect(); // a second submit counts from the labels again
        Assert.Equal(result, rig.Progress);
    }

    [Fact]
    public void An_empty_word_adds_no_pool_word_and_registers_no_label()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Plain("x"));
        // The counts are taken before the call, so the test holds whatever the rig itself has
        // already registered.
        int pool = rig.PoolWords.Count, labels = rig.Drag.wordTag_News!.Count;
        rig.Drag.Init("", rig.Label(0));
        Assert.Equal((pool, labels), (rig.PoolWords.Count, rig.Drag.wordTag_News.Count));
    }

    [Fact]
    public void A_pool_word_is_drawn_on_its_tile_centred_and_the_tile_shows_its_picture()
    {
        using var rig = Game("cat", "dog", "bird");
        // Rasterising must be on before the step, because the picture read next is drawn during
        // it.
        RenderSystem.RasterEnabled = true;
        rig.Sim.Step();
        var screen = ScreenPicture.Current;
        var word = rig.Word("cat");
        Assert.NotNull(word.Get<Image>()!.Sprite);
        var r = word.Get<UiRect>()!.ScreenRect;
        static bool Ink(Color32 c) => c.r < 120 && c.g < 90 && c.b < 60;
        int inside = 0, above = 0;
        float sumY = 0f, sumX = 0f;
        // Scans the tile and an equal height above it; screen y grows upwards, so rows past the
        // tile's height lie above it.
        for (int y = (int)r.y; y < (int)(r.y + 2 * r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                if (!Ink(screen.GetPixel(x, y))) continue;
                if (y < r.y + r.height) { inside++; sumX += x; sumY += y; }
                else above++;
            }
        // the word's dark ink lies on its tile, about its centre, and none of it above the tile
        Assert.True(inside > 40, $"{inside} ink pixels on the tile {r}");
        Assert.Equal(0, above);
        Assert.InRange(sumY / inside, r.y + r.height * 0.3f, r.y + r.height * 0.7f);
        Assert.InRange(sumX / inside, r.x + r.width * 0.3f, r.x + r.width * 0.7f);
        // the tile is the pale built-in tile, not a bare white rectangle
        var fill = screen.GetPixel((int)(r.x + 6), (int)(r.y + r.height / 2));
        // White has equal red and blue, so the required gap of more than 30 rules it out.
        Assert.True(fill.r > 200 && fill.b < 215 && fill.r - fill.b > 30, $"tile {fill}");
    }

    [Fact]
    public void A_labels_line_runs_from_the_label_to_its_point_and_not_away_from_it()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Plain("cat", "dog"));
        rig.Show();
        RenderSystem.RasterEnabled = true;
        rig.Sim.Step();
        var screen = ScreenPicture.Current;
        var panel = rig.Player.Transform.Find(BaseWordTagPlayer.PanelName)!.SceneObject.Get<UiRect>()!;
        // Converts canvas units to screen pixels, since label positions are in the first and
        // rectangles and samples in the second.
        float k = screen.Width / panel.CanvasRect.width;
        static bool Rim(Color32 c) => c.r > 200 && c.g is > 100 and < 180 && c.b < 90;
        foreach (var label in rig.Labels)
        {
            var at = new Vec2(label.Transform.LocalPosition.x, label.Transform.LocalPosition.y);
            var v = label.m_UIPosition_Point - at;
            // Guards the samples below: with a short line they would fall too close to the label
            // to tell one side from the other.
            Assert.True(v.magnitude > 100f, $"{label.Name}: the point lies {v.magnitude} from the label");
            // the line's rectangle reaches from the label's centre down to the point's height
            var line = label.m_Line!.ScreenRect;
            Assert.Equal(Math.Min(at.y, label.m_UIPosition_Point.y) * k, line.y, 2f);
            Assert.Equal(Math.Max(at.y, label.m_UIPosition_Point.y) * k, line.y + line.height, 2f);
            // drawn there in the label's rim colour, and nothing of it on the label's far side
            Color32 Sample(float t) => screen.GetPixel((int)((at.x + t * v.x) * k), (int)((at.y + t * v.y) * k));
            Assert.True(Rim(Sample(0.25f)), $"{label.Name}: {Sample(0.25f)} on the way to the point");
            Assert.False(Rim(Sample(-0.6f)), $"{label.Name}: {Sample(-0.6f)} beyond the label");
        }
    }

    [Fact]
    public void Judged_labels_show_the_right_plate_green_and_the_wrong_one_red()
    {
        using var rig = Game("cat", "dog", "bird");
        rig.DragTo(rig.Word("cat"), 0);   // right
        rig.DragTo(rig.Word("bird"), 1);  // wrong: the dog's label
        rig.DragTo(rig.Word("dog"), 2);   // wrong: the bird's label
        rig.Manager.WordTagSubmitSelect();
        RenderSystem.RasterEnabled = true;
        rig.Sim.Step();
        Color32 Plate(int i)
        {
            var r = rig.Bg(i).Get<UiRect>()!.ScreenRect;
            // Samples near the left edge at mid-height, to read the plate's colour rather than the
            // word in its middle.
            return ScreenPicture.Current.GetPixel((int)(r.x + r.width * 0.12f), (int)(r.y + r.height / 2));
        }
        var right = Plate(0);
        var wrong = Plate(1);
        Assert.True(right.g > right.r + 20 && right.g > right.b + 40, $"right {right}");
        Assert.True(wrong.r > wrong.g + 40 && wrong.r > wrong.b + 40, $"wrong {wrong}");
        // Ties the colours to their sprites: index 0 is the plate for a right answer and index 2
        // the one for a wrong answer.
        Assert.Same(rig.Label(0).m_BgSprite[0], rig.Bg(0).Get<Image>()!.Sprite);
        Assert.Same(rig.Label(1).m_BgSprite[2], rig.Bg(1).Get<Image>()!.Sprite);
    }
}
