/*
 * Checks how the scan orientation is read from the host and remembered, and that the language
 * controller reports English. The tests start the reader scene through ReaderSims, some of them
 * with a RecordingHost that gives a scripted answer to GetScanOritation and counts the questions.
 * Both controllers are reached through static accessors, so one test also pins that an instance
 * lasts for one simulation and is replaced in the next.
 */
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public sealed class OritationControllerTests
{
    [Fact]
    public void Without_host_the_orientation_is_portrait()
    {
        using var sim = ReaderSims.Started();
        Assert.Equal(OritationController.Oritation_TYPE.Portrait, OritationController.GetInstace().GetOritationTYPE());
        Assert.False(GameGlobal.m_gamecontrol!.isHeng);
        Assert.True(sim.Log.Contains("===m_Oritation_TYPE===Portrait"));
    }

    [Fact]
    public void Landscape_sets_the_scan_controller_flag_and_is_not_asked_again()
    {
        var host = new RecordingHost();
        host.Answer("GetScanOritation", "Landscape");
        using var sim = ReaderSims.Started(host);
        var oc = OritationController.GetInstace();
        Assert.Equal(OritationController.Oritation_TYPE.Landscape, oc.GetOritationTYPE());
        Assert.True(GameGlobal.m_gamecontrol!.isHeng);
        // The host changes its mind after the first question. Landscape must stand and the call
        // count must remain one, because a recognised answer is kept.
        host.Answer("GetScanOritation", "Portrait");
        Assert.Equal(OritationController.Oritation_TYPE.Landscape, oc.GetOritationTYPE());
        Assert.Equal(1, host.CountOf("GetScanOritation"));
        // Both calls write the log line, including the one served from the kept value.
        Assert.Equal(2, sim.Log.Count("===m_Oritation_TYPE===Landscape"));
    }

    /// <summary>
    /// The answer is matched exactly: lower case, empty text or a trailing space each leave
    /// Default. Default is not kept, so the next call asks the host again and the count reaches
    /// two.
    /// </summary>
    [Theory]
    [InlineData("portrait")]
    [InlineData("")]
    [InlineData("Landscape ")]
    public void Another_answer_stays_default_and_the_host_is_asked_again(string answer)
    {
        var host = new RecordingHost();
        host.Answer("GetScanOritation", answer);
        using var sim = ReaderSims.Started(host);
        var oc = OritationController.GetInstace();
        Assert.Equal(OritationController.Oritation_TYPE.Default, oc.GetOritationTYPE());
        Assert.True(sim.Log.Contains("===m_Oritation_TYPE===Default"));
        host.Answer("GetScanOritation", "Portrait");
        Assert.Equal(OritationController.Oritation_TYPE.Portrait, oc.GetOritationTYPE());
        Assert.Equal(2, host.CountOf("GetScanOritation"));
        Assert.False(GameGlobal.m_gamecontrol!.isHeng);
    }

    [Fact]
    public void Instances_live_until_the_next_simulation()
    {
        // Declared outside the block so that it can be compared with the instance of the next
        // simulation.
        LanguageController first;
        using (ReaderSims.Started())
        {
            var oc = OritationController.GetInstace();
            oc.GetOritationTYPE();
            Assert.Same(oc, OritationController.GetInstace());
            first = LanguageController.Instant();
            Assert.Same(first, LanguageController.Instant());
        }
        // the scan controller's start-up asks for the language, so the next scene has its own instance already
        using var sim = ReaderSims.Built();
        // The field is read directly because GetOritationTYPE would resolve it. The first
        // simulation had already resolved its own, so Default here proves a fresh instance.
        Assert.Equal(OritationController.Oritation_TYPE.Default, OritationController.GetInstace().m_Oritation_TYPE);
        Assert.NotSame(first, LanguageController.Instant());
        // the sound table asks for the language when it is created, so the built scene has it set already
        Assert.Equal(LanguageController.LANGUAGE_TYPE.ENGLISH, LanguageController.Instant().m_LanguageType);
    }

    [Fact]
    public void Language_is_always_english()
    {
        using var sim = ReaderSims.Started();
        var lc = LanguageController.Instant();
        Assert.True(lc.isNeedChangeEnglish());
        Assert.Equal(LanguageController.LANGUAGE_TYPE.ENGLISH, lc.m_LanguageType);
        Assert.Equal(LanguageController.LANGUAGE_TYPE.ENGLISH, lc.GetLanguageType());
    }
}
