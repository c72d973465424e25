/*
 * Checks how PreProcessData reads the settings file of a lesson's common folder, with good, empty,
 * damaged and missing input. A test builds a ScanBed, writes a folder with Folder and lets Load
 * run the read inside the simulation. It then looks at the static record behind GetPreProcessData
 * and at the simulation's log. A failed read is expected to show as a null record plus an error
 * line, while trouble with the music alone leaves the record in place without a clip.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;

namespace Tests.Templates;

/// <summary>
/// Xunit does not run tests of one collection in parallel. The tests need that, because the
/// settings record they load and inspect is static.
/// </summary>
[Collection("Simulation")]
public sealed class PreProcessDataTests
{
    /// <summary>
    /// Sets its keys to values that differ from the defaults, so a key that is not read shows up as
    /// a failed assert. Vector parts are quoted text, and "postion" is the spelling the reader
    /// expects.
    /// </summary>
    private const string Full = """{"bgmName":"bg.wav","bornEffData":{"effName":"Grow"},"idleAnimName":"idle","editMode":1,"postion":{"x":"0","y":"-0.5","z":"5"},"angle":{"x":"0","y":"180","z":"0"},"scale":{"x":"2","y":"2","z":"2"},"deleteWords":["cat","dog"],"peopleSound":"hello.mp3","peoSoundType":2,"ttsStr":"hi"}""";

    /// <summary>
    /// Starts the read as a step and gives it 0.3 simulated seconds. Callers assert straight
    /// afterwards, so a read that needed longer would look like one that left no settings.
    /// </summary>
    private static void Load(ScanBed bed, string folder)
    {
        bed.Game.StartStep(PreProcessData.LoadPreProcessData(folder));
        bed.Sim.RunFor(0.3f);
    }

    /// <summary>
    /// A null settings text creates the folder without the file, which is how the missing-file case
    /// is made; an empty object is passed as "{}".
    /// </summary>
    private static string Folder(ScanBed bed, string name, string? settings)
    {
        var dir = Path.Combine(bed.Root, name);
        Directory.CreateDirectory(dir);
        if (settings is not null) File.WriteAllText(Path.Combine(dir, PreProcessData.FileName), settings);
        return dir;
    }

    [Fact]
    public void Every_key_of_the_settings_file_is_read_and_the_music_comes_from_the_BGM_folder()
    {
        using var bed = ScanBed.Create();
        var dir = Folder(bed, "common", Full);
        Directory.CreateDirectory(Path.Combine(dir, "BGM"));
        File.WriteAllBytes(Path.Combine(dir, "BGM", "bg.wav"), AudioBytes.Wav(8000, 1, 0.5));
        Load(bed, dir);
        var d = PreProcessData.GetPreProcessData()!;
        // The enums are stored as numbers: editMode 1 reads as CustomTemplete here, and
        // peoSoundType 2 reads as TTS further down.
        Assert.Equal(EditMode.CustomTemplete, d.editMode);
        Assert.Equal("idle", d.idleAnimName);
        Assert.Equal("Grow", d.bornEffData.effName);
        Assert.Equal(new Vec3(0f, -0.5f, 5f), d.postion.GetVector());
        Assert.Equal(new Vec3(0f, 180f, 0f), d.angle.GetVector());
        Assert.Equal(new Vec3(2f, 2f, 2f), d.scale.GetVector());
        Assert.Equal(["cat", "dog"], d.deleteWords);
        Assert.Equal("hello.mp3", d.peopleSound);
        Assert.Equal(PeopleSoundType.TTS, d.peoSoundType);
        Assert.Equal("hi", d.ttsStr);
        Assert.Equal(0.5f, d.GetBGMClip()!.Length, 3);
        bed.Sim.AssertNoErrors();
    }

    [Fact]
    public void An_empty_object_keeps_every_default()
    {
        using var bed = ScanBed.Create();
        Load(bed, Folder(bed, "common", "{}"));
        var d = PreProcessData.GetPreProcessData()!;
        Assert.Equal(EditMode.JoyStick, d.editMode);
        Assert.Null(d.bgmName);
        Assert.Null(d.GetBGMClip());
        Assert.True(string.IsNullOrEmpty(d.bornEffData.effName));
        Assert.Null(d.peopleSound);
        Assert.Equal(Vec3.zero, d.postion.GetVector());
        // The scale defaults to one, unlike the position, which defaults to zero; a zero scale
        // would shrink the model to nothing.
        Assert.Equal(Vec3.one, d.scale.GetVector());
        Assert.Empty(d.deleteWords);
        bed.Sim.AssertNoErrors();
    }

    // a failed read never leaves the settings of the book read before
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"editMode":"CustomTemplete"}""")]
    [InlineData("""{"bgMusic":"old.mp3","editMode":"2"}""")]
    [InlineData("""{"postion":{"x":"left"}}""")]
    [InlineData("""{"deleteWords":"cat"}""")]
    [InlineData("big")]
    public void A_failed_read_logs_its_error_and_leaves_no_settings(string? settings)
    {
        using var bed = ScanBed.Create();
        // A good record is loaded first, so the null after the second load proves that the failure
        // cleared it and not that it was empty all along.
        Load(bed, Folder(bed, "first", Full));
        Assert.NotNull(PreProcessData.GetPreProcessData());
        // Attribute arguments must be constants, so "big" stands for a text built here. It is
        // valid JSON with MaxBytes letters plus 13 characters around them, so its size is the one
        // thing wrong with it.
        string? text = settings == "big" ? "{\"ttsStr\":\"" + new string('a', (int)PreProcessData.MaxBytes) + "\"}" : settings;
        Load(bed, Folder(bed, "second", text));
        Assert.Null(PreProcessData.GetPreProcessData());
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Load PreProcessData Error: "));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    public void A_settings_file_that_is_no_regular_file_is_a_logged_error_never_a_wait(string kind)
    {
        using var bed = ScanBed.Create();
        using var special = new SpecialFiles();
        var dir = Folder(bed, "common", null);
        var target = special[kind];
        // Directory links and file links are different kinds on Windows, so the link has to match
        // its target.
        if (kind == "folder") Directory.CreateSymbolicLink(Path.Combine(dir, PreProcessData.FileName), target);
        else File.CreateSymbolicLink(Path.Combine(dir, PreProcessData.FileName), target);
        // Puts a record in place beforehand; without it the null check below could pass even if
        // the load did nothing.
        PreProcessData.s_PreProcessData = new PreProcessData();
        Load(bed, dir);
        Assert.Null(PreProcessData.GetPreProcessData());
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Load PreProcessData Error: "));
    }

    [Fact]
    public void Missing_music_is_logged_and_the_settings_stay_without_it()
    {
        using var bed = ScanBed.Create();
        Load(bed, Folder(bed, "common", """{"bgmName":"none.mp3","editMode":2}"""));
        var d = PreProcessData.GetPreProcessData()!;
        Assert.Equal(EditMode.NewCustomTemplete, d.editMode);
        Assert.Null(d.GetBGMClip());
        // Exactly one error: the missing clip is reported once and does not also fail the
        // settings.
        Assert.Single(bed.Sim.Errors);
    }

    [Fact]
    public void Music_named_outside_the_BGM_folder_is_refused()
    {
        using var bed = ScanBed.Create();
        var dir = Folder(bed, "common", """{"bgmName":"../secret.wav"}""");
        // Seen from the BGM folder, the name leads to this existing file in the common folder. The
        // log check below then tells a refusal from a plain missing file.
        File.WriteAllBytes(Path.Combine(dir, "secret.wav"), AudioBytes.Wav(8000, 1, 0.5));
        Load(bed, dir);
        Assert.Null(PreProcessData.GetPreProcessData()!.GetBGMClip());
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused background music"));
    }

    /// <summary>
    /// The final file check finds only leftovers named "txt-*" in the persistent data folder, so it
    /// has to follow if the prefix of the temporary copy changes.
    /// </summary>
    [Fact]
    public void A_common_folder_with_Chinese_characters_reads_its_settings_through_a_copy_and_its_music_directly()
    {
        using var bed = ScanBed.Create();
        var dir = Folder(bed, "公共", """{"bgmName":"bg.wav","editMode":1}""");
        Directory.CreateDirectory(Path.Combine(dir, "BGM"));
        File.WriteAllBytes(Path.Combine(dir, "BGM", "bg.wav"), AudioBytes.Wav(8000, 1, 0.25));
        Load(bed, dir);
        var d = PreProcessData.GetPreProcessData()!;
        Assert.Equal(EditMode.CustomTemplete, d.editMode);
        Assert.NotNull(d.GetBGMClip());
        // the temporary copy of the settings file is gone again
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "txt-*"));
        bed.Sim.AssertNoErrors();
    }
}
